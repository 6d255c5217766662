using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Quorvale.Backend.Auth;

namespace Quorvale.Backend.Store;

/// <summary>What a receipt says: the transaction, its account and product.</summary>
internal sealed record ReceiptClaim(string TransactionId, string Account, string StoreId);

/// <summary>
/// Receipts of the sandbox store: the transaction's id, account and product as JSON, and an HMAC-SHA256 of
/// them with the store's key (shared by every process in the database's key ring), both base64url, joined by ".".
/// </summary>
internal sealed class Receipts(KeyRing keys)
{
    const int MaxLength = 4096;

    public string Sign(ReceiptClaim c)
    {
        string payload = B64(JsonSerializer.SerializeToUtf8Bytes(new Dictionary<string, string>
        {
            ["tid"] = c.TransactionId, ["account"] = c.Account, ["storeId"] = c.StoreId,
        }));
        return payload + "." + B64(HMACSHA256.HashData(keys.FixedSigner.Secret, Encoding.ASCII.GetBytes(payload)));
    }

    /// <summary>The claim of a receipt whose signature is the store's; null for anything else.</summary>
    public async ValueTask<ReceiptClaim?> OpenAsync(string? receipt)
    {
        if (string.IsNullOrEmpty(receipt) || receipt.Length > MaxLength) return null;
        var parts = receipt.Split('.');
        if (parts.Length != 2) return null;
        var sig = FromB64(parts[1]);
        if (sig == null) return null;
        byte[] signed = Encoding.ASCII.GetBytes(parts[0]);
        bool Signed() => keys.AllVerifying.Any(k => CryptographicOperations.FixedTimeEquals(sig, HMACSHA256.HashData(k.Secret, signed)));
        // A key another process imported after this one loaded its keys is looked up once before the receipt is refused.
        if (!Signed() && !(await keys.LookAgainAsync() && Signed())) return null;
        var payload = FromB64(parts[0]);
        if (payload == null) return null;
        try
        {
            var map = JsonSerializer.Deserialize<Dictionary<string, string>>(payload);
            if (map == null || !map.TryGetValue("tid", out var tid) || !map.TryGetValue("account", out var account) || !map.TryGetValue("storeId", out var id))
                return null;
            return new ReceiptClaim(tid, account, id);
        }
        catch (JsonException) { return null; }
    }

    static string B64(byte[] b) => Convert.ToBase64String(b).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    static byte[]? FromB64(string s)
    {
        string t = s.Replace('-', '+').Replace('_', '/');
        switch (t.Length % 4) { case 2: t += "=="; break; case 3: t += "="; break; case 1: return null; }
        try { return Convert.FromBase64String(t); }
        catch (FormatException) { return null; }
    }
}
