using System.Data.Common;
using System.Globalization;
using System.Security.Cryptography;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using Quorvale.Backend.Db;

namespace Quorvale.Backend.Store;

/// <summary>One purchase: what was bought, by whom, at what price, and whether the app has confirmed it.</summary>
internal sealed record StoreTransaction(string Id, string Account, string StoreId, bool Consumable, string State,
                                        decimal Price, string Currency, DateTimeOffset PurchasedAt, string? Device = null);

/// <summary>
/// The sandbox store's transactions, one row per purchase in the backend's database (store_tx), so every process
/// sharing it knows every purchase. A transaction is "deferred" (waiting for approval), "pending" (charged, not yet
/// confirmed by the app) or "confirmed". A consumable's first receipt check claims it for the checking device (its
/// "device"), so of several devices of one account only that one is granted it. Changes to an account's
/// transactions hold the account's lock, so a purchase's look for an owned one and its new row are one step in
/// every process. A ledger file of the data folder from before (DATA/store.db) is imported once and renamed
/// "store.db.imported".
/// Every call takes one database connection, and at most an eighth of the pool's are the ledger's at once: a burst of
/// purchases waits here, without a thread, instead of queueing for the pool in front of other routes' reads and writes.
/// </summary>
internal sealed class StoreLedger(SqlStore store)
{
    readonly SemaphoreSlim share = new(store.PoolSize is int n ? Math.Max(1, n / 8) : int.MaxValue);

    async Task<T> InShare<T>(Func<Task<T>> call)
    {
        await share.WaitAsync();
        try { return await call(); }
        finally { share.Release(); }
    }

    public const string Pending = "pending", Confirmed = "confirmed", Deferred = "deferred";
    public const string LegacyFile = "store.db";

    const string Columns = "id, account, store_id, consumable, state, price, currency, purchased_at, seq, device";

    static string LockOf(string account) => "store:" + account;

    /// <summary>
    /// Records a purchase of <paramref name="product"/> unless it is a non-consumable the account owns: answers the
    /// owned transaction, or the new one in the state <paramref name="state"/> gives (no purchase when it gives null).
    /// </summary>
    public async Task<(StoreTransaction? Owned, StoreTransaction? Added)> BuyAsync(string account, StoreProduct product, string currency,
                                                                                 Func<string?> state, DateTimeOffset at)
    {
        var (ownedId, added) = await InShare(() => store.WriteAsync([LockOf(account)], async w =>
        {
            if (!product.Consumable && await w.QueryAsync(
                    "SELECT id FROM store_tx WHERE account = @a AND store_id = @s AND state <> @d ORDER BY seq LIMIT 1",
                    ("a", account), ("s", product.StoreId), ("d", Deferred)) is string owned)
                return ((string?)owned, (StoreTransaction?)null);
            if (state() is not { } st) return ((string?)null, (StoreTransaction?)null);
            var tx = new StoreTransaction("T" + Convert.ToHexString(RandomNumberGenerator.GetBytes(10)), account, product.StoreId,
                                          product.Consumable, st, product.Prices[currency], currency, at);
            await w.QueryAsync($"INSERT INTO store_tx ({Columns}) VALUES (@id, @a, @s, @c, @st, @p, @cur, @at, " +
                               "(SELECT COALESCE(MAX(seq), 0) + 1 FROM store_tx WHERE account = @a), NULL)",
                ("id", tx.Id), ("a", account), ("s", tx.StoreId), ("c", tx.Consumable ? 1 : 0), ("st", st),
                ("p", tx.Price.ToString(CultureInfo.InvariantCulture)), ("cur", currency), ("at", at.ToString("O", CultureInfo.InvariantCulture)));
            return ((string?)null, (StoreTransaction?)tx);
        }));
        return (ownedId == null ? null : await FindAsync(ownedId), added);
    }

    /// <summary>Moves a transaction of the account from one state to another; false when it was not in that state.</summary>
    public async Task<bool> MoveAsync(string account, string id, string from, string to) =>
        await InShare(() => store.WriteAsync([LockOf(account)], w => w.QueryAsync(
            "UPDATE store_tx SET state = @to WHERE id = @id AND account = @a AND state = @from RETURNING id",
            ("to", to), ("id", id), ("a", account), ("from", from)))) != null;

    /// <summary>Claims a transaction for a device: true when it was unclaimed (now the device's) or is the device's already.</summary>
    public async Task<bool> ClaimAsync(string account, string id, string device) =>
        await InShare(() => store.WriteAsync([LockOf(account)], w => w.QueryAsync(
            "UPDATE store_tx SET device = @dev WHERE id = @id AND (device IS NULL OR device = @dev) RETURNING id",
            ("dev", device), ("id", id)))) != null;

    public async Task<StoreTransaction?> FindAsync(string id) => (await QueryAsync("WHERE id = @p", id)).FirstOrDefault();

    /// <summary>Every transaction of the account, oldest first.</summary>
    public Task<List<StoreTransaction>> OfAccountAsync(string account) => QueryAsync("WHERE account = @p ORDER BY seq", account);

    Task<List<StoreTransaction>> QueryAsync(string where, string p) => InShare(async () =>
    {
        await using var c = await store.OpenConnectionAsync();
        await using var cmd = Sql.Command(c, null, $"SELECT {Columns} FROM store_tx " + where, ("p", p));
        await using var r = await cmd.ExecuteReaderAsync();
        var list = new List<StoreTransaction>();
        while (await r.ReadAsync()) list.Add(Row(r));
        return list;
    });

    static StoreTransaction Row(DbDataReader r) =>
        new(r.GetString(0), r.GetString(1), r.GetString(2), Convert.ToInt64(r.GetValue(3)) != 0, r.GetString(4),
            decimal.Parse(r.GetString(5), CultureInfo.InvariantCulture), r.GetString(6),
            DateTimeOffset.Parse(r.GetString(7), CultureInfo.InvariantCulture), r.IsDBNull(9) ? null : r.GetString(9));

    /// <summary>
    /// Imports the data folder's ledger file, when there is one, into the database (a transaction already there is
    /// kept as it is, so a second import adds nothing), then renames the file. Answers how many it added.
    /// </summary>
    public async Task<int> ImportAsync(string dataDir, ILogger log)
    {
        string file = Path.Combine(dataDir, LegacyFile);
        if (!File.Exists(file)) return 0;
        var rows = new List<(string, object?)[]>();
        var csb = new SqliteConnectionStringBuilder { DataSource = file, Mode = SqliteOpenMode.ReadWrite, Pooling = false, DefaultTimeout = 30 };
        using (var c = new SqliteConnection(csb.ToString()))
        {
            try { c.Open(); }
            catch (SqliteException) when (!File.Exists(file)) { return 0; } // another process sharing the folder imported it
            bool hasTable = Convert.ToInt64(Sql.Scalar(c, null, "SELECT COUNT(*) FROM sqlite_master WHERE type = 'table' AND name = 'store_tx'")) > 0;
            // Ledgers written before claims have no device column; their transactions are unclaimed.
            bool hasDevice = hasTable && Convert.ToInt64(Sql.Scalar(c, null, "SELECT COUNT(*) FROM pragma_table_info('store_tx') WHERE name = 'device'")) > 0;
            if (hasTable)
            {
                using var cmd = Sql.Command(c, null, "SELECT id, account, store_id, consumable, state, price, currency, purchased_at, seq, " +
                                                     (hasDevice ? "device" : "NULL") + " FROM store_tx");
                using var r = cmd.ExecuteReader();
                while (r.Read())
                    rows.Add([("id", r.GetString(0)), ("a", r.GetString(1)), ("s", r.GetString(2)), ("c", r.GetInt64(3)), ("st", r.GetString(4)),
                              ("p", r.GetString(5)), ("cur", r.GetString(6)), ("at", r.GetString(7)), ("q", r.GetInt64(8)),
                              ("dev", r.IsDBNull(9) ? null : r.GetString(9))]);
            }
        }
        int added = 0;
        const int chunk = 500;
        for (int start = 0; start < rows.Count; start += chunk)
        {
            var part = rows.Skip(start).Take(chunk).ToList();
            added += await store.WriteAsync(["store:import"], async w =>
            {
                int n = 0;
                foreach (var ps in part)
                    if (await w.QueryAsync($"INSERT INTO store_tx ({Columns}) VALUES (@id, @a, @s, @c, @st, @p, @cur, @at, @q, @dev) " +
                                           "ON CONFLICT (id) DO NOTHING RETURNING id", ps) != null)
                        n++;
                return n;
            });
        }
        foreach (var suffix in new[] { "", "-wal", "-shm" })
        {
            if (!File.Exists(file + suffix)) continue;
            try { File.Move(file + suffix, file + ".imported" + suffix, overwrite: true); }
            catch (IOException) { } // another process sharing the folder moved it first
        }
        log.LogInformation("store: {Added} of the {Count} transactions of {File} imported into the database; the file is now {File}.imported",
            added, rows.Count, file, file);
        return added;
    }
}
