using System.Text.Json;
using Microsoft.AspNetCore.Http;

namespace Quorvale.Backend.Db;

/// <summary>
/// The hosted database's server-side increment, <c>PUT /db/UserCnt.json</c> with <c>{".sv": {"increment": 1}}</c>:
/// the server reads the counter and writes it one higher in one transaction under the counter's lock, and answers
/// the new value. However many first launches come at once, each takes one turn and none is refused, where a read
/// and a conditional write would have all but one of them conflict and go round again. The conditional write stays
/// for clients that use it.
/// </summary>
internal sealed partial class DatabaseApi
{
    /// <summary>The value a player counter that was never written starts from, as a new store seeds it.</summary>
    public const int CounterStart = 1;

    /// <summary>The step of a server-value increment body, or null when the body is a plain value.</summary>
    private static double? ServerIncrement(JsonElement body)
    {
        if (body.ValueKind != JsonValueKind.Object) return null;
        JsonElement sv;
        // A key that does not decode (a lone surrogate) is refused by the ordinary reading of the value.
        try { if (!body.TryGetProperty(".sv", out sv)) return null; }
        catch (InvalidOperationException) { return null; }
        if (body.EnumerateObject().Count() != 1 || sv.ValueKind != JsonValueKind.Object || sv.EnumerateObject().Count() != 1
            || !Tree.Decode(() => sv.EnumerateObject().First().Name).Equals("increment", StringComparison.Ordinal)
            || sv.GetProperty("increment") is not { ValueKind: JsonValueKind.Number } by
            || !by.TryGetDouble(out double step) || !double.IsFinite(step))
            throw new BadRequestException("Invalid data; a server value is {\".sv\": {\"increment\": NUMBER}}.");
        return step;
    }

    private async Task Increment(HttpContext ctx, string[] keys, DbQuery query, string? uid, string? ifMatch, double by, bool wantsTag)
    {
        if (query.IsOrdered || query.Shallow) throw new BadRequestException("Queries are for reads.");
        if (ifMatch != null) throw new BadRequestException("if-match cannot be combined with an increment.");
        if (uid == null) throw new DeniedException("writes need a signed-in account");
        if (Rules.WriteRecord(keys) is not { Kind: RecordKind.Counter } r)
            throw new BadRequestException("Invalid data; only the player counter is incremented by the server.");
        var after = await store.WriteAsync(r.LockKeys, async tx =>
        {
            var before = await tx.ReadRecordAsync(r) ?? Tree.FromNumber(CounterStart);
            if (before.Kind != TreeKind.Number || !Rules.IsInteger(before.Number))
                throw new BadRequestException("Invalid data; the player counter is not a number.");
            var next = Tree.FromNumber(before.Number + by);
            if (Rules.Check(r, before, next, conditional: true) is string reason) throw new DeniedException(reason);
            tx.ReplaceRecords([(r, next)]);
            return next;
        });
        await AnswerWrite(ctx, query, WriteOutcome.Ok, after, wantsTag);
    }
}
