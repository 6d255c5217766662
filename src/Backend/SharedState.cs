using System.Text;
using Microsoft.Extensions.Logging;
using Quorvale.Backend.Auth;
using Quorvale.Backend.Db;
using Quorvale.Backend.Store;

namespace Quorvale.Backend;

/// <summary>
/// What every process on one database must agree on, kept in that database: the keys that sign id tokens (rotating),
/// store receipts and ad tickets, and the store's ledger. Key files and the ledger file of a data folder from before
/// are imported when the backend opens.
/// </summary>
internal sealed record SharedState(Tokens Tokens, KeyRing ReceiptKeys, byte[] AdKey, StoreLedger Ledger)
{
    public const string TokenKeyFile = "token-key.txt", ReceiptKeyFile = "store-key.txt", AdKeyFile = "ad-key.txt";

    public static SharedState Open(BackendOptions o, SqlStore store, ILogger log, TimeProvider time)
    {
        // Id tokens live an hour, so a key verifies an hour after it stops signing. Receipts and ad tickets are kept
        // by clients across restarts and carry no key id: their key does not rotate.
        var tokenKeys = Ring(KeyRing.IdTokens, TokenKeyFile, o.TokenKeyPeriod, Tokens.Lifetime);
        var receiptKeys = Ring(KeyRing.Receipts, ReceiptKeyFile, null, TimeSpan.Zero);
        var adKeys = Ring(KeyRing.AdTickets, AdKeyFile, null, TimeSpan.Zero);
        var ledger = new StoreLedger(store);
        ledger.ImportAsync(o.DataDir, log).GetAwaiter().GetResult(); // at start, before any request
        return new SharedState(new Tokens(tokenKeys, time), receiptKeys, adKeys.FixedSigner.Secret, ledger);

        KeyRing Ring(string purpose, string name, TimeSpan? period, TimeSpan verifiesAfter)
        {
            string file = Path.Combine(o.DataDir, name);
            byte[]? imported;
            try { imported = KeyRing.ReadKeyFile(file); }
            catch (Exception e) when (o.RepairDamaged && e is FormatException or InvalidDataException or DecoderFallbackException)
            {
                // What the old key signed stops passing; clients sign in again with their refresh tokens.
                BackendHost.MoveAside(file, e.Message, log, time);
                imported = null;
            }
            var ring = KeyRing.OpenAsync(store, purpose, time, period, verifiesAfter, imported, file).GetAwaiter().GetResult();
            if (imported != null) log.LogInformation("{File} imported into the database's {Purpose} keys", file, purpose);
            return ring;
        }
    }
}
