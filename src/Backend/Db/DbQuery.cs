/*
 * Turns the query string of a read into one checked set of options, then tests values against its
 * range. Parse is the way in: it reads each parameter through One, decodes it with Flag,
 * ParseLimit or ParseValue, and throws BadRequestException at the first bad value or forbidden
 * combination. Its setters are private and used only there, so a returned query no longer changes.
 * InRange applies the bounds and relies on the checks Parse made; limits, shallow and count are
 * only carried here for the caller.
 */
using System.Globalization;
using System.Text.Json;
using Microsoft.AspNetCore.Http;

namespace Quorvale.Backend.Db;

/// <summary>The query parameters of a read: ordering, range, limits, shallow and count.</summary>
internal sealed class DbQuery
{
    /// <summary>"$key", "$value", or a child path such as "Score".</summary>
    public string? OrderBy { get; private set; }
    public Tree? StartAt { get; private set; }
    public Tree? EndAt { get; private set; }
    /// <summary>
    /// Kept apart from StartAt because a null bound alone can't tell "not given" from a parsed
    /// value that is null.
    /// </summary>
    public bool HasStart { get; private set; }
    public bool HasEnd { get; private set; }
    public int? LimitToFirst { get; private set; }
    public int? LimitToLast { get; private set; }
    public bool Shallow { get; private set; }
    public bool Count { get; private set; }
    public bool Silent { get; private set; }
    public bool Pretty { get; private set; }

    public bool IsOrdered => OrderBy != null;
    /// <summary>
    /// Parse refuses both limits together, so the order of the two operands never decides the
    /// result; null means no limit.
    /// </summary>
    public int? Limit => LimitToFirst ?? LimitToLast;
    public bool FromEnd => LimitToLast != null;

    public static DbQuery Parse(IQueryCollection q)
    {
        var r = new DbQuery();
        // Null means the parameter is absent; one given without a value becomes "", which Flag,
        // ParseLimit and ParseValue then refuse.
        string? One(string name)
        {
            if (!q.TryGetValue(name, out var v)) return null;
            if (v.Count != 1) throw new BadRequestException($"{name} is given more than once.");
            return v[0] ?? "";
        }

        var print = One("print");
        if (print != null)
        {
            if (print == "silent") r.Silent = true;
            else if (print == "pretty") r.Pretty = true;
            else throw new BadRequestException("print must be pretty or silent.");
        }
        r.Shallow = Flag(One("shallow"), "shallow");
        r.Count = Flag(One("count"), "count");

        var orderBy = One("orderBy");
        if (orderBy != null)
        {
            // The value is JSON, so the quotes belong to it: orderBy="Score" passes, while a bare
            // Score fails in ParseValue.
            if (ParseValue(orderBy, "orderBy") is not { Kind: TreeKind.Text } o || o.Text.Length == 0)
                throw new BadRequestException("orderBy must be a valid JSON encoded path");
            r.OrderBy = o.Text;
            if (r.OrderBy == "$priority") throw new BadRequestException("orderBy \"$priority\" is not supported.");
            // CheckKey refuses '$', so $key and $value must skip it, and any other $ name is
            // rejected here.
            if (r.OrderBy is not ("$key" or "$value")) foreach (var k in r.OrderBy.Split('/', StringSplitOptions.RemoveEmptyEntries)) DbPath.CheckKey(k);
        }

        var start = One("startAt");
        var end = One("endAt");
        var equal = One("equalTo");
        if (equal != null && (start != null || end != null)) throw new BadRequestException("equalTo cannot be combined with startAt or endAt.");
        // Both bounds are inclusive in InRange, so setting them to one value leaves just what
        // compares equal to it.
        if (equal != null) { r.StartAt = r.EndAt = ParseValue(equal, "equalTo"); r.HasStart = r.HasEnd = true; }
        if (start != null) { r.StartAt = ParseValue(start, "startAt"); r.HasStart = true; }
        if (end != null) { r.EndAt = ParseValue(end, "endAt"); r.HasEnd = true; }

        r.LimitToFirst = ParseLimit(One("limitToFirst"), "limitToFirst");
        r.LimitToLast = ParseLimit(One("limitToLast"), "limitToLast");
        if (r.LimitToFirst != null && r.LimitToLast != null) throw new BadRequestException("limitToFirst and limitToLast cannot both be set.");

        bool filtered = r.HasStart || r.HasEnd || r.Limit != null || r.Count;
        if (filtered && r.OrderBy == null) throw new BadRequestException("orderBy must be defined when other query parameters are defined");
        // Limits and bounds already need orderBy, so refusing orderBy and count here keeps shallow
        // apart from every filter.
        if (r.Shallow && (r.OrderBy != null || r.Count)) throw new BadRequestException("Mixing 'shallow' and querying parameters is not supported");
        // The else belongs to the inner if: its Text reads are reached only once the given bounds
        // are known to be texts, which InRange needs too.
        if (r.OrderBy == "$key")
            if ((r.HasStart && r.StartAt is not { Kind: TreeKind.Text }) || (r.HasEnd && r.EndAt is not { Kind: TreeKind.Text }))
                throw new BadRequestException("orderBy \"$key\" needs text bounds.");
            else if ((r.HasStart && r.StartAt!.Text.Contains('\0')) || (r.HasEnd && r.EndAt!.Text.Contains('\0')))
                throw new BadRequestException("orderBy \"$key\" bounds may not contain NUL."); // no key does, and SQL text cannot
        return r;
    }

    private static bool Flag(string? v, string name) => v switch
    {
        null or "false" => false,
        "true" => true,
        _ => throw new BadRequestException($"{name} must be true or false."),
    };

    private static int? ParseLimit(string? v, string name)
    {
        if (v == null) return null;
        // NumberStyles.None takes digits only, so "+5", "-1" and " 5" fail, as does 2147483648 by
        // overflow; "0" parses but is below 1.
        if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < 1)
            throw new BadRequestException($"{name} must be a positive integer.");
        return n;
    }

    private static Tree? ParseValue(string text, string name)
    {
        if (text.Length > 4096) throw new BadRequestException($"{name} is too long.");
        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 4 });
            if (doc.RootElement.ValueKind is JsonValueKind.Object or JsonValueKind.Array)
                throw new BadRequestException($"{name} must be a JSON primitive.");
            return Tree.FromJson(doc.RootElement, 0);
        }
        catch (JsonException) { throw new BadRequestException($"{name} must be a valid JSON value."); }
    }

    /// <summary>Whether a value passes the range of this query (values compared in the ordering of the database).</summary>
    public bool InRange(Tree? v, string key)
    {
        if (OrderBy == "$key")
        {
            // Sort keys make integer keys compare by value: "9" becomes 02147483657 and "10"
            // becomes 02147483658, so startAt "9" keeps "10", which plain text order would drop.
            string sk = DbPath.SortKey(key);
            if (HasStart && string.CompareOrdinal(sk, DbPath.SortKey(StartAt!.Text)) < 0) return false;
            if (HasEnd && string.CompareOrdinal(sk, DbPath.SortKey(EndAt!.Text)) > 0) return false;
            return true;
        }
        if (HasStart && Tree.CompareValues(v, StartAt) < 0) return false;
        if (HasEnd && Tree.CompareValues(v, EndAt) > 0) return false;
        return true;
    }
}
