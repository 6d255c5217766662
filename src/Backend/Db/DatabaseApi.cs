/*
 * Serves one HTTP request against the JSON store and answers in JSON. Handle wraps Serve, which
 * parses the path and query, verifies the token and branches on the method; refusals below it are
 * thrown and become an error answer in one place. Reads pass the access rules first, then go to
 * the store query that fits the requested order, or to sorting in memory. Plain writes meet in
 * Write, which groups them by record and applies them in one store transaction. A failed condition
 * comes back as a WriteOutcome, which AnswerWrite turns into a 412.
 */
using System.Text.Json;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.Logging;
using Quorvale.Backend.Auth;

namespace Quorvale.Backend.Db;

/// <summary>
/// The JSON database over HTTP, in the REST shape of the hosted realtime database: BASE/db/PATH.json
/// with GET, PUT, PATCH and DELETE, ordered queries, ETags and conditional writes.
/// </summary>
internal sealed partial class DatabaseApi(SqlStore store, Tokens tokens, ILogger log)
{
    /// <summary>
    /// RawPath demands this prefix followed by a slash, so a request for /db alone is refused as an
    /// invalid path.
    /// </summary>
    public const string Prefix = "/db";
    // What one request may cost the single writer (a few milliseconds): the paths one PATCH names (the game's name
    // one) and the values, objects and primitives, one write carries and one record holds (the game's hold about 20).
    public const int MaxUpdatePaths = 200;
    /// <summary>
    /// Applied to the values a request brings and again, in Write, to the record after merging,
    /// since a row of small updates could otherwise grow a record past it.
    /// </summary>
    public const int MaxWriteValues = 500;
    // And the bytes one record holds, as JSON: a one-key update reads and writes its record whole, so a record that
    // grew by large values would make every later write of it, and the writes queued behind, slow.
    public const int MaxRecordBytes = 128 * 1024;

    /// <summary>Why a write to a board is refused now (the running event's board outside its window); null lets it through.</summary>
    public Func<string, string?>? BoardGate { get; init; }
    /// <summary>
    /// The message is for the log: Handle answers with "Permission denied" instead, so a client is
    /// not told which rule refused it.
    /// </summary>
    private sealed class DeniedException(string message) : BadRequestException(message, 401);
    // A condition that does not hold: the transaction is undone (a device is claimed only by a write that commits).
    private sealed class ConflictException(Tree? current) : Exception("ETag mismatch")
    {
        /// <summary>
        /// The value found in place of the expected one, null when nothing is stored there; it
        /// travels back to the client with the 412.
        /// </summary>
        public Tree? Current => current;
    }

    /// <summary>
    /// Turns refused requests and unreadable bodies into error answers. Other exceptions pass
    /// through to the caller.
    /// </summary>
    public async Task Handle(HttpContext ctx)
    {
        try
        {
            await Serve(ctx);
        }
        catch (BadRequestException e)
        {
            await Fail(ctx, e.Status, e is DeniedException ? "Permission denied" : e.Message, e.Message);
        }
        catch (BadHttpRequestException e)
        {
            await Fail(ctx, e.StatusCode, "Request body could not be read.", e.Message);
        }
    }

    /// <summary>
    /// Logs the full reason and sends the client the answer text. Once the response has started,
    /// its status and headers can no longer change, so then the log line is the only trace.
    /// </summary>
    private async Task Fail(HttpContext ctx, int status, string answer, string reason)
    {
        log.LogWarning("{Method} {Path} -> {Status}: {Reason}", ctx.Request.Method, ctx.Request.Path.Value, status, reason);
        if (ctx.Response.HasStarted) return;
        // Drops what a half-built answer has already set, such as the ETag header Get adds before
        // writing its body.
        ctx.Response.Clear();
        ctx.Response.StatusCode = status;
        ctx.Response.ContentType = "application/json; charset=utf-8";
        await ctx.Response.WriteAsync(JsonSerializer.Serialize(new { error = answer }));
    }

    /// <summary>
    /// Takes the target as the client sent it, before the server's own decoding, so escapes reach
    /// DbPath.Parse untouched. For example, /db/a%2Fb.json?auth=x gives a%2Fb.json. A target that
    /// does not begin with the prefix is refused.
    /// </summary>
    private static string RawPath(HttpContext ctx)
    {
        string raw = ctx.Features.Get<IHttpRequestFeature>()?.RawTarget ?? ctx.Request.Path.Value ?? "";
        int q = raw.IndexOf('?');
        if (q >= 0) raw = raw[..q];
        if (!raw.StartsWith(Prefix + "/", StringComparison.Ordinal)) throw new BadRequestException("Invalid path.");
        return raw[(Prefix.Length + 1)..];
    }

    /// <summary>
    /// Path, query and token are checked before the method is looked at and before a body is read,
    /// so a bad one is refused whatever the method.
    /// </summary>
    private async Task Serve(HttpContext ctx)
    {
        var req = ctx.Request;
        string[] keys = DbPath.Parse(RawPath(ctx));
        var query = DbQuery.Parse(req.Query);
        string? uid = await Authenticate(req);
        bool wantsTag = string.Equals(req.Headers["X-Firebase-ETag"], "true", StringComparison.OrdinalIgnoreCase);
        string? ifMatch = req.Headers.IfMatch.Count > 0 ? req.Headers.IfMatch.ToString() : null;
        // A tag stands for the full value at the path, while an ordered or shallow read answers
        // with something else, so the tag would not describe the answer.
        if ((wantsTag || ifMatch != null) && (query.IsOrdered || query.Shallow))
            throw new BadRequestException("ETag and if-match cannot be combined with queries.");

        switch (req.Method)
        {
            case "GET":
                if (ifMatch != null) throw new BadRequestException("if-match is for writes.");
                await Get(ctx, keys, query, uid, wantsTag);
                break;
            case "PUT":
            case "DELETE":
            {
                if (query.IsOrdered || query.Shallow) throw new BadRequestException("Queries are for reads.");
                // DELETE reads no body and leaves this null; from here on it takes the same way
                // through Write as a PUT.
                Tree? value = null;
                if (req.Method == "PUT")
                {
                    using var doc = await ReadBody(req);
                    // An increment body is handled entirely by Increment, condition included; the
                    // break leaves the switch, so the plain write below does not run as well.
                    if (ServerIncrement(doc.RootElement) is double by)
                    {
                        await Increment(ctx, keys, query, uid, ifMatch, by, wantsTag);
                        break;
                    }
                    value = Tree.FromJson(doc.RootElement, keys.Length);
                    CheckSize(value?.Size() ?? 0);
                }
                var outcome = await Write(uid, [(keys, value)], ifMatch);
                await AnswerWrite(ctx, query, outcome, value, wantsTag);
                break;
            }
            case "PATCH":
            {
                if (query.IsOrdered || query.Shallow) throw new BadRequestException("Queries are for reads.");
                if (ifMatch != null) throw new BadRequestException("if-match is not supported on PATCH.");
                using var doc = await ReadBody(req);
                if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new BadRequestException("Invalid data; couldn't parse JSON object. PATCH needs an object.");
                var writes = new List<(string[] Keys, Tree? Value)>();
                Tree? echo = null;
                // Handed to each SetAt call that builds the echo. It compares nodes by identity,
                // so two subtrees with equal content still count as different nodes.
                var echoOwned = new HashSet<Tree>(ReferenceEqualityComparer.Instance);
                int values = 0;
                foreach (var p in doc.RootElement.EnumerateObject())
                {
                    // Tested before the path is added, so 200 paths pass and the 201st is refused
                    // without parsing the rest.
                    if (writes.Count == MaxUpdatePaths) throw new BadRequestException($"Invalid data; an update names at most {MaxUpdatePaths} paths.");
                    // A property name may itself be a path: at /db/A.json the body {"B/C": 1}
                    // writes A/B/C. The name is read inside the lambda, so its unescaping runs
                    // under Decode.
                    var rel = DbPath.ParseRelative(Tree.Decode(() => p.Name));
                    if (rel.Length == 0) throw new BadRequestException("Invalid data; an update path is empty.");
                    string[] target = [.. keys, .. rel];
                    if (target.Length > DbPath.MaxDepth) throw new BadRequestException("Path is too deep.");
                    var v = Tree.FromJson(p.Value, target.Length);
                    writes.Add((target, v));
                    // Each path counts one on top of its value's size, so removals count too: a
                    // null at three paths adds 3.
                    values += 1 + (v?.Size() ?? 0);
                    // Builds the answer from the values sent, with paths relative to the request's
                    // own. Removed paths do not appear in it.
                    if (v != null) echo = Tree.SetAt(echo, rel, 0, v, echoOwned);
                }
                CheckSize(values);
                // Must pass before Write: with one path inside another, the result would depend on
                // the order in which they are applied.
                CheckNoOverlap(writes.Select(w => w.Keys).ToList());
                // An empty object writes nothing, so no transaction is opened. It is answered with
                // an empty object, as is an update made only of removals.
                var outcome = writes.Count == 0 ? WriteOutcome.Ok : await Write(uid, writes, null);
                await AnswerWrite(ctx, query, outcome, echo ?? Tree.NewObject(), false);
                break;
            }
            case "POST":
            {
                if (query.IsOrdered || query.Shallow) throw new BadRequestException("Queries are for reads.");
                if (ifMatch != null) throw new BadRequestException("if-match is not supported on POST.");
                // The generated name adds one level below the request's path, so the limit is
                // tested for the child.
                if (keys.Length + 1 > DbPath.MaxDepth) throw new BadRequestException("Path is too deep.");
                using var doc = await ReadBody(req);
                string name = PushIds.Next();
                var value = Tree.FromJson(doc.RootElement, keys.Length + 1);
                CheckSize(value?.Size() ?? 0);
                // The outcome needs no look: without if-match there is no condition to fail, so
                // Write either succeeds or throws.
                var outcome = await Write(uid, [([.. keys, name], value)], null);
                if (query.Silent) { ctx.Response.StatusCode = 204; break; }
                await Answer(ctx, query, w => { w.WriteStartObject(); w.WriteString("name", name); w.WriteEndObject(); });
                break;
            }
            default:
                throw new BadRequestException("Method not allowed.", 405);
        }
    }

    /// <summary>
    /// Gives null when no token is sent; reads then go to the rules without an account and Write
    /// refuses. A token that is sent but does not verify is an error and never falls back to
    /// anonymous.
    /// </summary>
    private async ValueTask<string?> Authenticate(HttpRequest req)
    {
        if (!req.Query.TryGetValue("auth", out var values)) return null;
        if (values.Count != 1) throw new BadRequestException("auth is given more than once.");
        var (state, uid) = await tokens.VerifyAsync(values[0]);
        return state switch
        {
            TokenState.Valid => uid,
            TokenState.Expired => throw new BadRequestException("Auth token is expired", 401),
            _ => throw new BadRequestException("Could not parse auth token.", 401),
        };
    }

    /// <summary>
    /// Buffers the whole body, then parses it. The caller owns the returned document and must
    /// dispose it after the values have been taken out.
    /// </summary>
    private static async Task<JsonDocument> ReadBody(HttpRequest req)
    {
        using var ms = new MemoryStream();
        // Broken framing (a chunk size out of range, say) surfaces here as an I/O error of the body.
        try { await req.Body.CopyToAsync(ms); }
        catch (IOException) { throw new BadRequestException("Request body could not be read."); }
        if (ms.Length > BackendHost.MaxBodyBytes) throw new BadRequestException("Request body is larger than 1 MB.", 413);
        try
        {
            // The document keeps reading from the array it is given, so it gets its own copy
            // rather than the stream's buffer. Nesting deeper than MaxDepth here raises a
            // JsonException and is answered like malformed JSON.
            return JsonDocument.Parse(ms.ToArray(), new JsonDocumentOptions { MaxDepth = DbPath.MaxDepth + 2 });
        }
        catch (JsonException) { throw new BadRequestException("Invalid data; couldn't parse JSON object, array, or value."); }
        catch (ArgumentException) { throw new BadRequestException("Invalid data; couldn't parse JSON object, array, or value."); }
    }

    private static void CheckSize(int values)
    {
        if (values > MaxWriteValues) throw new BadRequestException($"Invalid data; a write carries at most {MaxWriteValues} values.");
    }

    // Sorted neighbours are not enough: "X-" sorts between "X" and "X/Name".
    private static void CheckNoOverlap(List<string[]> paths)
    {
        // The first pass fills the set and catches a path named twice. The second looks up every
        // proper ancestor of each path: for "X/Name" it looks up "X", and finds it if the same
        // update also names "X".
        var all = new HashSet<string>(StringComparer.Ordinal);
        foreach (var keys in paths)
            if (!all.Add(DbPath.Join(keys))) throw Overlap();
        foreach (var keys in paths)
            for (int n = 1; n < keys.Length; n++)
                if (all.Contains(DbPath.Join(keys.Take(n)))) throw Overlap();
        static BadRequestException Overlap() => new("Invalid data; one update path is an ancestor of another.");
    }

    // ---- reads ----

    private async Task Get(HttpContext ctx, string[] keys, DbQuery q, string? uid, bool wantsTag)
    {
        // The owner matters only on a device's path and for a signed-in reader; otherwise the
        // lookup is spared and the rules see a null owner.
        string? device = Rules.ReadDevice(keys);
        string? owner = device != null && uid != null ? await store.OwnerOfAsync(device) : null;
        if (!Rules.CanRead(keys, uid, owner)) throw new DeniedException("read denied");
        string path = DbPath.Join(keys);

        if (q.Shallow) { await Answer(ctx, q, await Shallow(path)); return; }
        if (!q.IsOrdered)
        {
            var value = await store.ReadAsync(path);
            // Has to come before Answer, which starts the response and thereby fixes the headers.
            if (wantsTag) ctx.Response.Headers.ETag = Tree.ETag(value);
            await Answer(ctx, q, w => Tree.Write(w, value));
            return;
        }
        // One board ordered by Score or by key has its own store queries, and key order outside
        // the ranking uses the store's child listing. Whatever is left, such as a board ordered by
        // another field, is read whole by QueryInMemory.
        if (keys.Length == 2 && keys[0] == "Ranking" && q.OrderBy == "Score") { await QueryBoard(ctx, keys[1], q); return; }
        if (keys.Length == 2 && keys[0] == "Ranking" && q.OrderBy == "$key") { await QueryBoardByKey(ctx, keys[1], q); return; }
        if (q.OrderBy == "$key" && !SqlStore.InRanking(path)) { await QueryByKey(ctx, path, q); return; }
        await QueryInMemory(ctx, path, q);
    }

    /// <summary>
    /// Does its store reads first and returns a callback that only writes, because Answer's writer
    /// is synchronous.
    /// </summary>
    private async Task<Action<Utf8JsonWriter>> Shallow(string path)
    {
        // Matches the ranking root and a single board: "Ranking/B" has one slash, while
        // "Ranking/B/id" has two and falls to the next case. The root passes null to list the
        // boards.
        if (path == "Ranking" || (path.StartsWith("Ranking/", StringComparison.Ordinal) && path.Count(ch => ch == '/') == 1))
        {
            var keys = await store.RankingKeysAsync(path == "Ranking" ? null : DbPath.LastKey(path));
            return w =>
            {
                if (keys == null) { w.WriteNullValue(); return; }
                w.WriteStartObject();
                foreach (var k in keys) w.WriteBoolean(k, true);
                w.WriteEndObject();
            };
        }
        if (SqlStore.InRanking(path))
        {
            var node = await store.ReadAsync(path);
            return w => WriteShallowNode(w, node);
        }
        var children = await store.ChildrenAsync(path, null, null, null, false);
        // No children means a primitive or nothing at all; reading the path tells which, and
        // nothing is written as null.
        if (children.Count == 0)
        {
            var value = await store.ReadAsync(path);
            return w => Tree.Write(w, value);
        }
        return w =>
        {
            w.WriteStartObject();
            foreach (var (key, value) in children)
            {
                w.WritePropertyName(key);
                // A null value marks a child that is an object. Otherwise it is the stored JSON
                // text of a primitive, written without validation, so the store must hold
                // well-formed JSON there.
                if (value == null) w.WriteBooleanValue(true); else w.WriteRawValue(value, skipInputValidation: true);
            }
            w.WriteEndObject();
        };
    }

    /// <summary>
    /// Cuts a node to one level: {"Name":"a","Pos":{"X":1}} becomes {"Name":"a","Pos":true}. A
    /// primitive or null is written as it is.
    /// </summary>
    private static void WriteShallowNode(Utf8JsonWriter w, Tree? node)
    {
        if (node is not { IsObject: true }) { Tree.Write(w, node); return; }
        w.WriteStartObject();
        foreach (var (key, child) in node.Children!)
        {
            w.WritePropertyName(key);
            if (child.IsObject) w.WriteBooleanValue(true); else Tree.Write(w, child);
        }
        w.WriteEndObject();
    }

    /// <summary>A board ordered by score: every entry there has an integer Score, so the range is a range of integers.</summary>
    private async Task QueryBoard(HttpContext ctx, string board, DbQuery q)
    {
        // A null bound leaves that side open; a range that can match nothing is marked by empty
        // and answered without asking the store.
        long? lo = null, hi = null;
        bool empty = false;
        if (q.HasStart) (lo, empty) = LowerBound(q.StartAt);
        // Skipped when the lower bound has already emptied the range, since the assignment would
        // overwrite that result.
        if (q.HasEnd && !empty) { bool e2; (hi, e2) = UpperBound(q.EndAt); empty = e2; }
        // Rounding can cross the bounds: from 5.2 to 5.8 gives lo 6 and hi 5, and no integer score
        // lies between.
        if (lo != null && hi != null && lo > hi) empty = true;
        if (q.Count)
        {
            long n = empty ? 0 : await store.CountBoardAsync(board, lo, hi);
            // The limit caps the count too: 120 matches with a limit of 50 count as 50.
            if (q.Limit is int limit) n = Math.Min(n, limit);
            await Answer(ctx, q, w => w.WriteNumberValue(n));
            return;
        }
        var rows = empty ? [] : await store.BoardAsync(board, lo, hi, q.Limit, q.FromEnd);
        await Answer(ctx, q, w =>
        {
            w.WriteStartObject();
            foreach (var (id, entry) in rows) { w.WritePropertyName(id); w.WriteRawValue(entry, skipInputValidation: true); }
            w.WriteEndObject();
        });
    }

    // Values below all numbers (null, booleans) put no lower limit; values above them (texts, objects) leave nothing.
    private static (long? Bound, bool Empty) LowerBound(Tree? v)
    {
        // Rank 3 is a number; the bound is rounded up because scores are integers, so 10.2 becomes
        // 11. Numbers far outside the range of long are settled before the cast: 1e30 leaves
        // nothing, -1e30 sets no limit.
        int rank = Tree.TypeRank(v);
        if (rank < 3) return (null, false);
        if (rank > 3) return (null, true);
        double d = Math.Ceiling(v!.Number);
        return d > long.MaxValue ? (null, true) : d < long.MinValue ? (null, false) : ((long)d, false);
    }

    private static (long? Bound, bool Empty) UpperBound(Tree? v)
    {
        // The mirror of LowerBound: a value below all numbers leaves nothing, one above them sets
        // no limit, and a fraction is rounded down, so 10.8 becomes 10.
        int rank = Tree.TypeRank(v);
        if (rank < 3) return (null, true);
        if (rank > 3) return (null, false);
        double d = Math.Floor(v!.Number);
        return d < long.MinValue ? (null, true) : d > long.MaxValue ? (null, false) : ((long)d, false);
    }

    private async Task QueryBoardByKey(HttpContext ctx, string board, DbQuery q)
    {
        // Bounds are turned into sort keys, the form the store compares, while exact below stays
        // the plain key.
        string? lo = q.HasStart ? DbPath.SortKey(q.StartAt!.Text) : null;
        string? hi = q.HasEnd ? DbPath.SortKey(q.EndAt!.Text) : null;
        // equalTo names one entry: found by its key alone.
        string? exact = q.HasStart && q.HasEnd && q.StartAt!.Text == q.EndAt!.Text ? q.StartAt.Text : null;
        if (q.Count)
        {
            long n = await store.CountBoardByKeyAsync(board, lo, hi, exact);
            if (q.Limit is int limit) n = Math.Min(n, limit);
            await Answer(ctx, q, w => w.WriteNumberValue(n));
            return;
        }
        var rows = await store.BoardByKeyAsync(board, lo, hi, exact, q.Limit, q.FromEnd);
        await Answer(ctx, q, w =>
        {
            w.WriteStartObject();
            foreach (var (id, entry) in rows) { w.WritePropertyName(id); w.WriteRawValue(entry, skipInputValidation: true); }
            w.WriteEndObject();
        });
    }

    private async Task QueryByKey(HttpContext ctx, string path, DbQuery q)
    {
        string? lo = q.HasStart ? DbPath.SortKey(q.StartAt!.Text) : null;
        string? hi = q.HasEnd ? DbPath.SortKey(q.EndAt!.Text) : null;
        if (q.Count)
        {
            long n = await store.CountChildrenAsync(path, lo, hi);
            if (q.Limit is int limit) n = Math.Min(n, limit);
            await Answer(ctx, q, w => w.WriteNumberValue(n));
            return;
        }
        var children = await store.ChildrenAsync(path, lo, hi, q.Limit, q.FromEnd);
        // The listing carries primitives with it, but an object child comes without a value and
        // costs a read of its own, so the query's limit also bounds the number of reads. At the
        // root the path is empty and the key stands alone, without a leading slash.
        var values = new List<(string Key, Tree? Value)>(children.Count);
        foreach (var c in children)
            values.Add((c.Key, c.Value != null ? Tree.FromStoredPrimitive(c.Value) : await store.ReadAsync(path.Length == 0 ? c.Key : path + "/" + c.Key)));
        await Answer(ctx, q, w =>
        {
            w.WriteStartObject();
            foreach (var (key, value) in values) { w.WritePropertyName(key); Tree.Write(w, value); }
            w.WriteEndObject();
        });
    }

    /// <summary>Orders without an index: the node is read whole (up to the read limit) and ordered here.</summary>
    private async Task QueryInMemory(HttpContext ctx, string path, DbQuery q)
    {
        var node = await store.ReadAsync(path);
        var children = node is { IsObject: true } ? node.Children!.ToList() : [];
        // An empty path sorts by the child itself. "A/B" sorts by that field inside each child,
        // and a child that is a primitive then has a null sort value.
        string[] orderPath = q.OrderBy == "$value" ? [] : q.OrderBy!.Split('/', StringSplitOptions.RemoveEmptyEntries);
        Tree? SortValue(Tree child) => orderPath.Length == 0 ? child : child.IsObject ? child.At(orderPath) : null;
        // Filters by range, then sorts by value with ties broken by key, so that the limits below
        // cut the same entries each time the data is the same.
        var ordered = children
            .Select(c => (c.Key, c.Value, Sort: SortValue(c.Value)))
            .Where(c => q.InRange(c.Sort, c.Key))
            .OrderBy(c => c.Sort, Comparer<Tree?>.Create(Tree.CompareValues))
            .ThenBy(c => c.Key, KeyOrder.Comparer)
            .ToList();
        if (q.LimitToFirst is int first) ordered = ordered.Take(first).ToList();
        // Keeps the tail in ascending order: of 10 children with a limit of 3, 7 are skipped. With
        // fewer children than the limit, nothing is skipped.
        if (q.LimitToLast is int last) ordered = ordered.Skip(Math.Max(0, ordered.Count - last)).ToList();
        if (q.Count) { await Answer(ctx, q, w => w.WriteNumberValue(ordered.Count)); return; }
        await Answer(ctx, q, w =>
        {
            w.WriteStartObject();
            foreach (var c in ordered) { w.WritePropertyName(c.Key); Tree.Write(w, c.Value); }
            w.WriteEndObject();
        });
    }

    /// <summary>
    /// Builds the whole body in memory before touching the response. That gives the content length,
    /// and if write throws, Fail can still send a proper error.
    /// </summary>
    private static async Task Answer(HttpContext ctx, DbQuery q, Action<Utf8JsonWriter> write)
    {
        using var ms = new MemoryStream();
        // The writer has to be disposed before the length is read, as disposing flushes its last
        // bytes into the stream.
        using (var w = new Utf8JsonWriter(ms, Tree.WriterOptions with { Indented = q.Pretty })) write(w);
        ctx.Response.StatusCode = 200;
        ctx.Response.ContentType = "application/json; charset=utf-8";
        ctx.Response.ContentLength = ms.Length;
        // The stream's buffer can be larger than its content, so only the written part is sent.
        await ctx.Response.Body.WriteAsync(ms.GetBuffer().AsMemory(0, (int)ms.Length));
    }

    // ---- writes ----

    private sealed record WriteOutcome(bool Conflict, Tree? Current)
    {
        public static readonly WriteOutcome Ok = new(false, null);
    }

    /// <summary>
    /// Applies all writes or none. Refusals are thrown, while a failed condition is returned. The
    /// condition is compared only with the value at the first write's path, so a call with ifMatch
    /// should carry a single write.
    /// </summary>
    private async Task<WriteOutcome> Write(string? uid, List<(string[] Keys, Tree? Value)> writes, string? ifMatch)
    {
        if (uid == null) throw new DeniedException("writes need a signed-in account");
        var groups = new List<(RecordRef Record, List<(string[] Keys, Tree? Value)> Writes)>();
        var groupOf = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var w in writes)
        {
            // Each path is checked before the store is asked for anything, so one forbidden path
            // refuses the whole update.
            var r = Rules.WriteRecord(w.Keys) ?? throw new DeniedException("no one may write at /" + DbPath.Join(w.Keys));
            if (r.Kind == RecordKind.Counter && ifMatch == null) throw new DeniedException("the player counter is written only with if-match");
            if (r.Kind == RecordKind.RankEntry && BoardGate?.Invoke(r.Board!) is string closed) throw new DeniedException(closed);
            // groupOf holds each record's index in groups. Two fields of one record land in one
            // group, so that record is read, checked and stored once with both changes.
            if (groupOf.TryGetValue(r.Path, out int g)) groups[g].Writes.Add(w);
            else { groupOf[r.Path] = groups.Count; groups.Add((r, [w])); }
        }

        // A condition that does not hold on the value as stored now is answered at once, without the record's lock:
        // a crowd racing for the counter queues only the writes that can still win. Others' devices are left to the
        // locked path, which refuses them before any value is shown.
        if (ifMatch != null && groups.Count == 1 && (groups[0].Record.DeviceId is not string device || await store.OwnerOfAsync(device) == uid))
        {
            var current = await store.ReadAsync(DbPath.Join(groups[0].Writes[0].Keys));
            // Only a mismatch is final here. After a match the value can still change before the
            // lock is held, so the tag is compared again inside the transaction.
            if (Tree.ETag(current) != ifMatch) return new WriteOutcome(true, current);
        }

        try
        {
            // The locks of all touched records are taken for one transaction, and an exception
            // from the callback undoes it. It is asked to be durable as soon as one record is
            // something other than a board entry.
            return await store.WriteAsync(groups.SelectMany(g => g.Record.LockKeys), async tx =>
            {
                var records = new List<(RecordRef, Tree?)>(groups.Count);
                foreach (var (r, ws) in groups)
                {
                    // Yields the device's owner after the attempt: this account if the device was
                    // free or already its own, otherwise the other account, which ends the write.
                    if (r.DeviceId != null && await tx.ClaimOwnerAsync(r.DeviceId, uid) != uid)
                        throw new DeniedException($"device {r.DeviceId} belongs to another account");
                    // A write that replaces the whole record needs its old value only for a condition or the counter.
                    bool whole = ifMatch == null && r.Kind != RecordKind.Counter && ws.All(w => w.Keys.Length == r.Keys.Length);
                    // For a whole replacement before is null even if a record exists, so
                    // Rules.Check cannot compare with the old one. A new rule that needs the old
                    // value must also change the condition for whole.
                    var before = whole ? null : await tx.ReadRecordAsync(r);
                    if (ifMatch != null)
                    {
                        // Skips the record's own keys: for a record two keys deep and a write
                        // three keys deep, only the third key is looked up.
                        var current = before?.At(ws[0].Keys, r.Keys.Length);
                        if (Tree.ETag(current) != ifMatch) throw new ConflictException(current);
                    }
                    var after = before;
                    // Fresh for each record and shared by its SetAt calls. Rules.Check gets both
                    // before and after, so edits must not reach into before.
                    var owned = new HashSet<Tree>(ReferenceEqualityComparer.Instance);
                    foreach (var (keys, value) in ws) after = Tree.SetAt(after, keys, r.Keys.Length, value, owned);
                    // A whole replacement was already measured by the caller. Here stored and new
                    // values add up: 490 stored and 20 added make 510, which is refused.
                    if (after != null && !whole && after.Size() > MaxWriteValues)
                        throw new BadRequestException($"Invalid data; a record holds at most {MaxWriteValues} values.");
                    // Measured on the serialized record, so it also holds for whole replacements
                    // and for a few very long texts.
                    if (after != null && Tree.ToJsonBytes(after).Length > MaxRecordBytes)
                        throw new BadRequestException($"Invalid data; a record holds at most {MaxRecordBytes / 1024} KB.", 413);
                    // A null reason means the rules agree. The counter answers as a denial with
                    // 401, other records as invalid data.
                    if (Rules.Check(r, before, after, ifMatch != null) is string reason)
                        throw r.Kind == RecordKind.Counter ? new DeniedException(reason) : new BadRequestException("Invalid data; " + reason + ".");
                    records.Add((r, after));
                }
                // Reached only after every record has passed its checks.
                tx.ReplaceRecords(records);
                return WriteOutcome.Ok;
            }, durable: groups.Any(g => g.Record.Kind != RecordKind.RankEntry));
        }
        catch (ConflictException c) { return new WriteOutcome(true, c.Current); }
    }

    /// <summary>
    /// A conflict is answered even to a silent request, with the current value and its tag, so the
    /// client can retry without reading again. On success the body and tag come from the value that
    /// was sent, not from a new read.
    /// </summary>
    private async Task AnswerWrite(HttpContext ctx, DbQuery q, WriteOutcome outcome, Tree? written, bool wantsTag)
    {
        if (outcome.Conflict)
        {
            log.LogInformation("{Method} {Path} -> 412: ETag mismatch", ctx.Request.Method, ctx.Request.Path.Value);
            ctx.Response.Headers.ETag = Tree.ETag(outcome.Current);
            var body = Tree.ToJsonBytes(outcome.Current);
            ctx.Response.StatusCode = 412;
            ctx.Response.ContentType = "application/json; charset=utf-8";
            await ctx.Response.Body.WriteAsync(body);
            return;
        }
        if (q.Silent) { ctx.Response.StatusCode = 204; return; }
        if (wantsTag) ctx.Response.Headers.ETag = Tree.ETag(written);
        await Answer(ctx, q, w => Tree.Write(w, written));
    }
}
