using System.Globalization;
using System.Security.Cryptography;
using Microsoft.Data.Sqlite;

namespace Quorvale.Backend.Store;

/// <summary>One purchase: what was bought, by whom, at what price, and whether the app has confirmed it.</summary>
internal sealed record StoreTransaction(string Id, string Account, string StoreId, bool Consumable, string State,
                                        decimal Price, string Currency, DateTimeOffset PurchasedAt, string? Device = null);

/// <summary>
/// The sandbox store's transactions, one row per purchase, in DATA/store.db (SQLite, whatever store the
/// database uses). A transaction is "deferred" (waiting for approval), "pending" (charged, not yet confirmed by
/// the app) or "confirmed". A consumable's first receipt check claims it for the checking device (its "device"),
/// so of several devices of one account only that one is granted it.
/// </summary>
internal sealed class StoreLedger
{
    public const string Pending = "pending", Confirmed = "confirmed", Deferred = "deferred";

    readonly string connectionString;
    // One writer at a time, waited for without holding a thread; reads go beside it (WAL).
    readonly SemaphoreSlim gate = new(1, 1);

    public StoreLedger(string dataDir)
    {
        connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = Path.Combine(dataDir, "store.db"),
            Mode = SqliteOpenMode.ReadWriteCreate,
            DefaultTimeout = 30,
        }.ToString();
        using var c = Open();
        Exec(c, "PRAGMA journal_mode=WAL");
        Exec(c, """
            CREATE TABLE IF NOT EXISTS store_tx (
              id TEXT PRIMARY KEY, account TEXT NOT NULL, store_id TEXT NOT NULL, consumable INTEGER NOT NULL,
              state TEXT NOT NULL, price TEXT NOT NULL, currency TEXT NOT NULL, purchased_at TEXT NOT NULL, seq INTEGER NOT NULL)
            """);
        Exec(c, "CREATE INDEX IF NOT EXISTS store_tx_account ON store_tx (account, seq)");
        // Ledgers written before claims have no device column; their transactions are unclaimed.
        using var cols = c.CreateCommand();
        cols.CommandText = "SELECT COUNT(*) FROM pragma_table_info('store_tx') WHERE name = 'device'";
        if ((long)cols.ExecuteScalar()! == 0) Exec(c, "ALTER TABLE store_tx ADD COLUMN device TEXT");
    }

    SqliteConnection Open()
    {
        var c = new SqliteConnection(connectionString);
        c.Open();
        return c;
    }

    static void Exec(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    public async Task<StoreTransaction> AddAsync(string account, StoreProduct product, string currency, string state, DateTimeOffset at)
    {
        var tx = new StoreTransaction("T" + Convert.ToHexString(RandomNumberGenerator.GetBytes(10)), account, product.StoreId,
                                      product.Consumable, state, product.Prices[currency], currency, at);
        await gate.WaitAsync();
        try
        {
            using var c = Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = """
                INSERT INTO store_tx (id, account, store_id, consumable, state, price, currency, purchased_at, seq)
                VALUES ($id, $account, $store, $consumable, $state, $price, $currency, $at, (SELECT COALESCE(MAX(seq), 0) + 1 FROM store_tx))
                """;
            cmd.Parameters.AddWithValue("$id", tx.Id);
            cmd.Parameters.AddWithValue("$account", account);
            cmd.Parameters.AddWithValue("$store", tx.StoreId);
            cmd.Parameters.AddWithValue("$consumable", tx.Consumable ? 1 : 0);
            cmd.Parameters.AddWithValue("$state", state);
            cmd.Parameters.AddWithValue("$price", tx.Price.ToString(CultureInfo.InvariantCulture));
            cmd.Parameters.AddWithValue("$currency", currency);
            cmd.Parameters.AddWithValue("$at", at.ToString("O", CultureInfo.InvariantCulture));
            cmd.ExecuteNonQuery();
        }
        finally { gate.Release(); }
        return tx;
    }

    /// <summary>Moves a transaction of the account from one state to another; false when it was not in that state.</summary>
    public async Task<bool> MoveAsync(string account, string id, string from, string to)
    {
        await gate.WaitAsync();
        try
        {
            using var c = Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "UPDATE store_tx SET state = $to WHERE id = $id AND account = $account AND state = $from";
            cmd.Parameters.AddWithValue("$to", to);
            cmd.Parameters.AddWithValue("$id", id);
            cmd.Parameters.AddWithValue("$account", account);
            cmd.Parameters.AddWithValue("$from", from);
            return cmd.ExecuteNonQuery() == 1;
        }
        finally { gate.Release(); }
    }

    /// <summary>Claims a transaction for a device: true when it was unclaimed (now the device's) or is the device's already.</summary>
    public async Task<bool> ClaimAsync(string id, string device)
    {
        await gate.WaitAsync();
        try
        {
            using var c = Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "UPDATE store_tx SET device = $device WHERE id = $id AND (device IS NULL OR device = $device)";
            cmd.Parameters.AddWithValue("$device", device);
            cmd.Parameters.AddWithValue("$id", id);
            return cmd.ExecuteNonQuery() == 1;
        }
        finally { gate.Release(); }
    }

    public StoreTransaction? Find(string id) => Query("WHERE id = $p", id).FirstOrDefault();

    /// <summary>Every transaction of the account, oldest first.</summary>
    public List<StoreTransaction> OfAccount(string account) => Query("WHERE account = $p ORDER BY seq", account);

    List<StoreTransaction> Query(string where, string p)
    {
        {
            using var c = Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "SELECT id, account, store_id, consumable, state, price, currency, purchased_at, device FROM store_tx " + where;
            cmd.Parameters.AddWithValue("$p", p);
            using var r = cmd.ExecuteReader();
            var list = new List<StoreTransaction>();
            while (r.Read())
                list.Add(new StoreTransaction(r.GetString(0), r.GetString(1), r.GetString(2), r.GetInt64(3) != 0, r.GetString(4),
                    decimal.Parse(r.GetString(5), CultureInfo.InvariantCulture), r.GetString(6),
                    DateTimeOffset.Parse(r.GetString(7), CultureInfo.InvariantCulture), r.IsDBNull(8) ? null : r.GetString(8)));
            return list;
        }
    }
}
