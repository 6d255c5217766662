using System.Data.Common;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Quorvale.Backend.Db;

namespace Quorvale.Backend.Points;

/// <summary>One exchange of points for an item: "open" until the app confirms it has granted it, then "done".</summary>
internal sealed record PointsExchange(string Id, string User, string Item, string Kind, long Nums, long Points, string State, DateTimeOffset At);

/// <summary>A portal account: the points it holds and the points its missions gave that wait to be collected.</summary>
internal sealed record PointsAccount(string Id, long Balance, long Waiting);

/// <summary>
/// The portal's state in the backend's database, so every process on one database agrees: accounts (one per
/// sign-in provider subject), secrets (sign-in tokens, session cookies and the provider's one-time codes, each stored
/// only as its SHA-256), each account's mission progress with the service's day it counts for, and the exchanges.
/// Every change of an account holds the account's lock, so two processes changing it at once take turns.
/// </summary>
internal sealed class PointsStore(SqlStore store)
{
    public const string Open = "open", Done = "done";
    public const string TokenKind = "token", SessionKind = "session", CodeKind = "code";

    const string ExchangeColumns = "id, user_id, item, kind, nums, points, state, created";
    const string Alphanumerics = "0123456789ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz";

    static string LockOf(string user) => "points:" + user;

    /// <summary>A random text of letters and digits (about 5.95 bits a character).</summary>
    public static string NewSecret(int length = 43) => RandomNumberGenerator.GetString(Alphanumerics, length);

    /// <summary>An exchange id: 16 decimal digits, the first not 0, so an app that reads ids as numbers reads every one.</summary>
    static string NewExchangeId() => RandomNumberGenerator.GetString("123456789", 1) + RandomNumberGenerator.GetString("0123456789", 15);

    static string Hash(string secret) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(secret)));

    static string Stamp(DateTimeOffset at) => at.ToUniversalTime().ToString("O", CultureInfo.InvariantCulture);

    /// <summary>The account of a provider subject, made with <paramref name="startPoints"/> the first time it signs in.</summary>
    public Task<string> AccountOfSubjectAsync(string subject, long startPoints, DateTimeOffset now) =>
        store.WriteAsync(["points:subject:" + subject], async w =>
        {
            if (await w.QueryAsync("SELECT id FROM points_users WHERE subject = @s", ("s", subject)) is string known) return known;
            string id = "P" + NewSecret(19);
            await w.QueryAsync("INSERT INTO points_users (id, subject, balance, waiting, created) VALUES (@id, @s, @b, 0, @t) RETURNING id",
                ("id", id), ("s", subject), ("b", startPoints), ("t", Stamp(now)));
            return id;
        });

    /// <summary>Keeps a secret (its hash) for its owner until <paramref name="expires"/>; expired secrets are dropped on the way.</summary>
    public Task KeepSecretAsync(string kind, string secret, string owner, DateTimeOffset expires, DateTimeOffset now, bool video = false) =>
        store.WriteAsync([], async w =>
        {
            w.Defer("DELETE FROM points_secrets WHERE expires < @now", ("now", now.ToUnixTimeSeconds()));
            await w.QueryAsync("INSERT INTO points_secrets (hash, kind, owner, expires, video) VALUES (@h, @k, @o, @e, @v) RETURNING hash",
                ("h", Hash(secret)), ("k", kind), ("o", owner), ("e", expires.ToUnixTimeSeconds()), ("v", video ? 1 : 0));
            return 0;
        });

    /// <summary>The owner of a live secret of that kind (and whether a reward video was ready when it was made); null when none.</summary>
    public async Task<(string Owner, bool Video)?> FindSecretAsync(string kind, string secret, DateTimeOffset now)
    {
        if (secret.Length == 0) return null;
        await using var c = await store.OpenConnectionAsync();
        await using var cmd = Sql.Command(c, null, "SELECT owner, video FROM points_secrets WHERE hash = @h AND kind = @k AND expires >= @now",
            ("h", Hash(secret)), ("k", kind), ("now", now.ToUnixTimeSeconds()));
        await using var r = await cmd.ExecuteReaderAsync();
        if (!await r.ReadAsync()) return null;
        return (r.GetString(0), Convert.ToInt64(r.GetValue(1)) != 0);
    }

    /// <summary>Takes a one-time code: answers its owner and removes it, so of two uses at once only one gets it.</summary>
    public async Task<string?> TakeCodeAsync(string code, DateTimeOffset now) =>
        code.Length == 0 ? null : (string?)await store.WriteAsync([], w => w.QueryAsync(
            "DELETE FROM points_secrets WHERE hash = @h AND kind = @k AND expires >= @now RETURNING owner",
            ("h", Hash(code)), ("k", CodeKind), ("now", now.ToUnixTimeSeconds())));

    public async Task<PointsAccount?> AccountAsync(string user)
    {
        await using var c = await store.OpenConnectionAsync();
        await using var cmd = Sql.Command(c, null, "SELECT balance, waiting FROM points_users WHERE id = @u", ("u", user));
        await using var r = await cmd.ExecuteReaderAsync();
        return await r.ReadAsync() ? new PointsAccount(user, r.GetInt64(0), r.GetInt64(1)) : null;
    }

    /// <summary>The account's progress of every mission on <paramref name="day"/> (missions without progress that day are absent).</summary>
    public async Task<Dictionary<string, long>> ProgressAsync(string user, string day)
    {
        await using var c = await store.OpenConnectionAsync();
        await using var cmd = Sql.Command(c, null, "SELECT mission, progress FROM points_missions WHERE user_id = @u AND day = @d",
            ("u", user), ("d", day));
        await using var r = await cmd.ExecuteReaderAsync();
        var map = new Dictionary<string, long>(StringComparer.Ordinal);
        while (await r.ReadAsync()) map[r.GetString(0)] = r.GetInt64(1);
        return map;
    }

    /// <summary>
    /// Counts <paramref name="add"/> actions of a mission on <paramref name="day"/> (progress of an earlier day counts
    /// as none). The action that reaches the goal puts the mission's points with those waiting to be collected; a
    /// mission already complete that day changes nothing. Answers whether it is complete and its progress.
    /// </summary>
    public Task<(bool Complete, long Progress)> ActAsync(string user, PointsMission mission, long add, string day) =>
        store.WriteAsync([LockOf(user)], async w =>
        {
            long progress = 0;
            // "day progress" in one value; a day other than this one (an earlier day) counts as no progress.
            if (await w.QueryAsync("SELECT day || ' ' || CAST(progress AS TEXT) FROM points_missions WHERE user_id = @u AND mission = @m",
                    ("u", user), ("m", mission.Key)) is string stored && stored.Split(' ') is [var d, var p] && d == day)
                progress = long.Parse(p, CultureInfo.InvariantCulture);
            if (progress >= mission.Goal) return (true, progress);
            long now = Math.Min(mission.Goal, progress + Math.Max(1, add));
            w.Defer("INSERT INTO points_missions (user_id, mission, day, progress) VALUES (@u, @m, @d, @p) " +
                    "ON CONFLICT (user_id, mission) DO UPDATE SET day = excluded.day, progress = excluded.progress",
                ("u", user), ("m", mission.Key), ("d", day), ("p", now));
            if (now < mission.Goal) { await w.FlushAsync(); return (false, now); }
            await w.QueryAsync("UPDATE points_users SET waiting = waiting + @p WHERE id = @u RETURNING id", ("p", mission.Points), ("u", user));
            return (true, now);
        });

    /// <summary>Moves the points waiting into the balance; answers how many moved.</summary>
    public Task<long> CollectAsync(string user) =>
        store.WriteAsync([LockOf(user)], async w =>
        {
            long waiting = Convert.ToInt64(await w.QueryAsync("SELECT waiting FROM points_users WHERE id = @u", ("u", user)) ?? 0L);
            if (waiting > 0)
                await w.QueryAsync("UPDATE points_users SET balance = balance + @p, waiting = 0 WHERE id = @u RETURNING id", ("p", waiting), ("u", user));
            return waiting;
        });

    /// <summary>Takes the item's price from the balance and records an open exchange; null (nothing taken) when the balance is short.</summary>
    public Task<PointsExchange?> ExchangeAsync(string user, PointsItem item, DateTimeOffset now) =>
        store.WriteAsync([LockOf(user)], async w =>
        {
            if (await w.QueryAsync("UPDATE points_users SET balance = balance - @p WHERE id = @u AND balance >= @p RETURNING balance",
                    ("p", item.Points), ("u", user)) == null)
                return null;
            var x = new PointsExchange(NewExchangeId(), user, item.Id, item.Kind, item.Nums, item.Points, Open, now);
            await w.QueryAsync($"INSERT INTO points_exchanges ({ExchangeColumns}, seq) VALUES (@id, @u, @i, @k, @n, @p, @s, @t, " +
                               "(SELECT COALESCE(MAX(seq), 0) + 1 FROM points_exchanges WHERE user_id = @u)) RETURNING id",
                ("id", x.Id), ("u", user), ("i", x.Item), ("k", x.Kind), ("n", x.Nums), ("p", x.Points), ("s", Open), ("t", Stamp(now)));
            return (PointsExchange?)x;
        });

    /// <summary>
    /// Marks the account's exchange done; answers it as it now stands, or null when the account has no exchange of
    /// that id. Confirming one already done changes nothing.
    /// </summary>
    public async Task<PointsExchange?> ConfirmAsync(string user, string id)
    {
        await store.WriteAsync([LockOf(user)], w => w.QueryAsync(
            "UPDATE points_exchanges SET state = @done WHERE id = @id AND user_id = @u AND state = @open RETURNING id",
            ("done", Done), ("id", id), ("u", user), ("open", Open)));
        return await ExchangeOfAsync(user, id);
    }

    /// <summary>The account's exchange of that id; null when there is none (another account's counts as none).</summary>
    public async Task<PointsExchange?> ExchangeOfAsync(string user, string id) =>
        (await ExchangesAsync("WHERE id = @id AND user_id = @u", ("id", id), ("u", user))).FirstOrDefault();

    /// <summary>The account's latest exchanges, newest first.</summary>
    public Task<List<PointsExchange>> HistoryAsync(string user, int limit = 100) =>
        ExchangesAsync("WHERE user_id = @u ORDER BY seq DESC LIMIT " + limit.ToString(CultureInfo.InvariantCulture), ("u", user));

    async Task<List<PointsExchange>> ExchangesAsync(string where, params (string, object?)[] ps)
    {
        await using var c = await store.OpenConnectionAsync();
        await using var cmd = Sql.Command(c, null, $"SELECT {ExchangeColumns} FROM points_exchanges " + where, ps);
        await using var r = await cmd.ExecuteReaderAsync();
        var list = new List<PointsExchange>();
        while (await r.ReadAsync()) list.Add(Row(r));
        return list;
    }

    static PointsExchange Row(DbDataReader r) =>
        new(r.GetString(0), r.GetString(1), r.GetString(2), r.GetString(3), r.GetInt64(4), r.GetInt64(5), r.GetString(6),
            DateTimeOffset.Parse(r.GetString(7), CultureInfo.InvariantCulture));
}
