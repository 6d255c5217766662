using System.Data.Common;
using System.Security.Cryptography;
using Quorvale.Backend.Db;

namespace Quorvale.Backend.Auth;

/// <summary>One signing key: its id, its secret, and when it signs (null: without end).</summary>
internal sealed record SigningKey(string Kid, byte[] Secret, long SignsFrom, long? SignsUntil);

/// <summary>
/// The signing keys of one purpose, kept in the database so every process sharing it signs and verifies alike.
/// A rotating ring (id tokens) has a key per period, named after it, which every process makes alike when the
/// period begins: a new key signs, an older one verifies until what it signed has expired. A fixed ring (receipts,
/// ad tickets) has one key that signs for ever; keys imported beside it keep verifying. A key file of the data
/// folder from before the database held keys is imported once and then renamed "NAME.imported". Secrets never
/// reach a log.
/// </summary>
internal sealed class KeyRing
{
    public const string IdTokens = "id-token", Receipts = "receipt", AdTickets = "ad-ticket";
    // A token naming a key this process has not seen makes it look again, at most this often.
    static readonly TimeSpan ReloadEvery = TimeSpan.FromSeconds(1);

    readonly SqlStore? store;
    readonly string purpose;
    readonly TimeProvider time;
    readonly TimeSpan? period;
    readonly TimeSpan verifiesAfter;
    volatile SigningKey[] keys;
    long nextReload;
    readonly SemaphoreSlim reloading = new(1, 1);

    KeyRing(SqlStore? store, string purpose, TimeProvider time, TimeSpan? period, TimeSpan verifiesAfter, SigningKey[] keys)
    {
        this.store = store;
        this.purpose = purpose;
        this.time = time;
        this.period = period;
        this.verifiesAfter = verifiesAfter;
        this.keys = keys;
    }

    /// <summary>A ring of one key that is never stored (tests and tools sign with a key of their own).</summary>
    public static KeyRing Fixed(byte[] secret, TimeProvider time, string kid = "fixed") =>
        new(null, "fixed", time, null, TimeSpan.Zero, [new SigningKey(kid, secret, 0, null)]);

    /// <summary>
    /// Opens the ring of <paramref name="purpose"/>: imports <paramref name="importFile"/> when it holds a key (the
    /// file is renamed once its key is stored), makes the first key when the ring has none, and loads them all.
    /// </summary>
    /// <param name="period">How long each key of a rotating ring signs; null for a fixed ring.</param>
    /// <param name="verifiesAfter">How long a key verifies after it stops signing (what it signed lives that long).</param>
    public static async Task<KeyRing> OpenAsync(SqlStore store, string purpose, TimeProvider time, TimeSpan? period,
                                                TimeSpan verifiesAfter, byte[]? imported, string? importFile)
    {
        if (period is { } p && p < TimeSpan.FromMinutes(1)) throw new ArgumentOutOfRangeException(nameof(period), "a key signs for a minute at least");
        var ring = new KeyRing(store, purpose, time, period, verifiesAfter, []);
        long now = ring.Now;
        await store.WriteAsync(["keys:" + purpose], async w =>
        {
            if (imported != null)
            {
                // Named after its secret, so importing it again (another process, the same file) adds nothing. On a
                // rotating ring it signs for the rest of the period, as the key tokens already carry.
                string kid = "f" + Convert.ToHexString(SHA256.HashData(imported))[..16].ToLowerInvariant();
                await w.QueryAsync("INSERT INTO signing_keys (purpose, kid, secret, signs_from, signs_until) VALUES (@p, @k, @s, @f, @u) " +
                                   "ON CONFLICT (purpose, kid) DO NOTHING",
                    ("p", purpose), ("k", kid), ("s", Convert.ToBase64String(imported)), ("f", now), ("u", period == null ? null : ring.PeriodEnd(now)));
            }
            if (period == null && await w.QueryAsync("SELECT kid FROM signing_keys WHERE purpose = @p LIMIT 1", ("p", purpose)) == null)
                await w.QueryAsync("INSERT INTO signing_keys (purpose, kid, secret, signs_from, signs_until) VALUES (@p, @k, @s, @f, NULL)",
                    ("p", purpose), ("k", "r" + Convert.ToHexString(RandomNumberGenerator.GetBytes(8)).ToLowerInvariant()),
                    ("s", Convert.ToBase64String(RandomNumberGenerator.GetBytes(32))), ("f", now));
            return 0;
        });
        if (imported != null && importFile != null && File.Exists(importFile))
        {
            try { File.Move(importFile, importFile + ".imported", overwrite: true); }
            catch (IOException) { } // another process sharing the folder renamed it first
        }
        await ring.LoadAsync();
        if (period != null) await ring.SigningKeyAsync(); // the period's key, made now rather than at the first sign-in
        return ring;
    }

    long Now => time.GetUtcNow().ToUnixTimeSeconds();
    long PeriodSeconds => (long)period!.Value.TotalSeconds;
    long PeriodEnd(long at) => (at / PeriodSeconds + 1) * PeriodSeconds;

    bool Signs(SigningKey k, long now) => k.SignsFrom <= now && (k.SignsUntil == null || now < k.SignsUntil);
    bool Verifies(SigningKey k, long now) => k.SignsUntil == null || now < k.SignsUntil + (long)verifiesAfter.TotalSeconds;

    SigningKey? Signer(long now)
    {
        var live = keys.Where(k => Signs(k, now));
        // A rotating ring signs with its newest key; a fixed ring with its first, so every process picks the same.
        return period == null
            ? live.OrderBy(k => k.SignsFrom).ThenBy(k => k.Kid, StringComparer.Ordinal).FirstOrDefault()
            : live.OrderByDescending(k => k.SignsFrom).ThenByDescending(k => k.Kid, StringComparer.Ordinal).FirstOrDefault();
    }

    /// <summary>The key that signs now; on a rotating ring, the period's key is made (by whichever process comes first) when it begins.</summary>
    public async ValueTask<SigningKey> SigningKeyAsync()
    {
        long now = Now;
        if (Signer(now) is { } k) return k;
        if (store == null || period == null) throw new InvalidOperationException($"no {purpose} key signs now");
        long n = now / PeriodSeconds;
        await store.WriteAsync(["keys:" + purpose], async w => await w.QueryAsync(
            "INSERT INTO signing_keys (purpose, kid, secret, signs_from, signs_until) VALUES (@p, @k, @s, @f, @u) ON CONFLICT (purpose, kid) DO NOTHING",
            ("p", purpose), ("k", $"k{PeriodSeconds}-{n}"), ("s", Convert.ToBase64String(RandomNumberGenerator.GetBytes(32))),
            ("f", n * PeriodSeconds), ("u", (n + 1) * PeriodSeconds)));
        await LoadAsync();
        return Signer(now) ?? throw new InvalidOperationException($"no {purpose} key signs now");
    }

    /// <summary>The key that signs now on a fixed ring (always there once opened).</summary>
    public SigningKey FixedSigner => Signer(Now) ?? throw new InvalidOperationException($"no {purpose} key signs now");

    /// <summary>
    /// The keys that may have signed what names <paramref name="kid"/> (every verifying key when it names none). A
    /// kid this process has not seen (a key another process just made) makes it look again.
    /// </summary>
    public async ValueTask<IReadOnlyList<SigningKey>> VerifyingAsync(string? kid)
    {
        var found = Matching(kid, Now);
        if (found.Count > 0 || kid == null || !await LookAgainAsync()) return found;
        return Matching(kid, Now);
    }

    /// <summary>Every key that verifies now.</summary>
    public IReadOnlyList<SigningKey> AllVerifying => Matching(null, Now);

    /// <summary>Loads the keys again, at most once a second (whatever asks: a forged kid costs no more); false when it did not.</summary>
    public async ValueTask<bool> LookAgainAsync()
    {
        if (store == null || time.GetTimestamp() < Interlocked.Read(ref nextReload)) return false;
        await reloading.WaitAsync();
        try
        {
            if (time.GetTimestamp() < Interlocked.Read(ref nextReload)) return true; // another caller just did
            await LoadAsync();
            Interlocked.Exchange(ref nextReload, time.GetTimestamp() + (long)(ReloadEvery.TotalSeconds * time.TimestampFrequency));
            return true;
        }
        finally { reloading.Release(); }
    }

    List<SigningKey> Matching(string? kid, long now) =>
        keys.Where(k => (kid == null || k.Kid == kid) && Verifies(k, now)).ToList();

    async Task LoadAsync()
    {
        await using DbConnection c = await store!.OpenConnectionAsync();
        await using var cmd = Sql.Command(c, null, "SELECT kid, secret, signs_from, signs_until FROM signing_keys WHERE purpose = @p", ("p", purpose));
        await using var r = await cmd.ExecuteReaderAsync();
        var list = new List<SigningKey>();
        while (await r.ReadAsync())
            list.Add(new SigningKey(r.GetString(0), Convert.FromBase64String(r.GetString(1)), r.GetInt64(2), r.IsDBNull(3) ? null : r.GetInt64(3)));
        keys = list.ToArray();
    }

    /// <summary>
    /// The key of a key file (base64 of 16 bytes or more); null when there is no file. A file that is there but holds
    /// no key throws (<see cref="FormatException"/> or <see cref="InvalidDataException"/>).
    /// </summary>
    public static byte[]? ReadKeyFile(string file)
    {
        string text;
        try { text = File.ReadAllText(file).Trim(); }
        catch (FileNotFoundException) { return null; } // none, or another process imported it a moment ago
        var k = Convert.FromBase64String(text);
        if (k.Length < 16) throw new InvalidDataException($"the key in {file} is shorter than 16 bytes");
        return k;
    }
}
