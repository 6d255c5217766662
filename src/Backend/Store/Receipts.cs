using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Quorvale.Backend.Store;

/// <summary>What a receipt says: the transaction, its account and product.</summary>
internal sealed record ReceiptClaim(string TransactionId, string Account, string StoreId);

/// <summary>
/// Receipts of the sandbox store: the transaction's id, account and product as JSON, and an HMAC-SHA256 of
/// them with the store's key (DATA/store-key.txt, made on first start, owner-only), both base64url, joined by ".".
/// </summary>
internal sealed class Receipts(byte[] key)
{
    const int MaxLength = 4096;

    public string Sign(ReceiptClaim c)
    {
        string payload = B64(JsonSerializer.SerializeToUtf8Bytes(new Dictionary<string, string>
        {
            ["tid"] = c.TransactionId, ["account"] = c.Account, ["storeId"] = c.StoreId,
        }));
        return payload + "." + B64(HMACSHA256.HashData(key, Encoding.ASCII.GetBytes(payload)));
    }

    /// <summary>The claim of a receipt whose signature is the store's; null for anything else.</summary>
    public ReceiptClaim? Open(string? receipt)
    {
        if (string.IsNullOrEmpty(receipt) || receipt.Length > MaxLength) return null;
        var parts = receipt.Split('.');
        if (parts.Length != 2) return null;
        var sig = FromB64(parts[1]);
        if (sig == null || !CryptographicOperations.FixedTimeEquals(sig, HMACSHA256.HashData(key, Encoding.ASCII.GetBytes(parts[0])))) return null;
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
