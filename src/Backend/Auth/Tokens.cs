using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Quorvale.Backend.Auth;

/// <summary>
/// Expired is told only of a token whose signature holds, so a caller can ask for a renewal rather
/// than treat the token as broken.
/// </summary>
internal enum TokenState { Valid, Expired, Invalid }

/// <summary>
/// Id tokens: HS256-signed JWTs naming the account (sub) and an expiry, with the id of the key that signed them
/// ("kid" in the header) from the ring every process shares. Refresh tokens: random texts, kept only as their
/// SHA-256 in the store.
/// </summary>
internal sealed class Tokens(KeyRing keys, TimeProvider time)
{
    public static readonly TimeSpan Lifetime = TimeSpan.FromHours(1);
    private const int MaxTokenLength = 4096;

    /// <summary>Tokens over one key of their own (tests and tools).</summary>
    public Tokens(byte[] key, TimeProvider time) : this(KeyRing.Fixed(key, time), time) { }

    public async ValueTask<string> IssueIdTokenAsync(string uid)
    {
        var key = await keys.SigningKeyAsync();
        return Sign(key, uid, time.GetUtcNow(), time.GetUtcNow() + Lifetime);
    }

    /// <summary>A token signed now with the ring's signing key (tests and tools of a fixed ring).</summary>
    public string IssueIdToken(string uid) => IssueIdTokenAsync(uid).AsTask().GetAwaiter().GetResult();

    internal string Sign(string uid, DateTimeOffset issued, DateTimeOffset expires) =>
        Sign(keys.SigningKeyAsync().AsTask().GetAwaiter().GetResult(), uid, issued, expires);

    internal static string Sign(SigningKey key, string uid, DateTimeOffset issued, DateTimeOffset expires)
    {
        string header = B64(JsonSerializer.SerializeToUtf8Bytes(new Dictionary<string, string> { ["alg"] = "HS256", ["kid"] = key.Kid, ["typ"] = "JWT" }));
        string payload = B64(JsonSerializer.SerializeToUtf8Bytes(new Dictionary<string, object>
        {
            ["iss"] = "quorvale", ["aud"] = "quorvale", ["sub"] = uid, ["user_id"] = uid,
            ["iat"] = issued.ToUnixTimeSeconds(), ["exp"] = expires.ToUnixTimeSeconds(),
            ["firebase"] = new Dictionary<string, object> { ["sign_in_provider"] = "anonymous" },
        }));
        string signed = header + "." + payload;
        return signed + "." + B64(HMACSHA256.HashData(key.Secret, Encoding.ASCII.GetBytes(signed)));
    }

    public async ValueTask<(TokenState State, string? Uid)> VerifyAsync(string? token)
    {
        if (string.IsNullOrEmpty(token) || token.Length > MaxTokenLength) return (TokenState.Invalid, null);
        var parts = token.Split('.');
        if (parts.Length != 3) return (TokenState.Invalid, null);
        byte[]? sig = FromB64(parts[2]);
        byte[]? header = FromB64(parts[0]);
        if (sig == null || header == null || !KeyIdOf(header, out string? kid)) return (TokenState.Invalid, null);
        // A token of before key ids names none: any key that still verifies may have signed it.
        byte[] signed = Encoding.ASCII.GetBytes(parts[0] + "." + parts[1]);
        bool good = false;
        foreach (var key in await keys.VerifyingAsync(kid))
            good |= CryptographicOperations.FixedTimeEquals(sig, HMACSHA256.HashData(key.Secret, signed));
        if (!good) return (TokenState.Invalid, null);
        byte[]? payload = FromB64(parts[1]);
        if (payload == null) return (TokenState.Invalid, null);
        try
        {
            using var doc = JsonDocument.Parse(payload);
            var root = doc.RootElement;
            if (!root.TryGetProperty("sub", out var sub) || sub.ValueKind != JsonValueKind.String || sub.GetString() is not { Length: > 0 } s)
                return (TokenState.Invalid, null);
            if (!root.TryGetProperty("exp", out var exp) || !exp.TryGetInt64(out long e)) return (TokenState.Invalid, null);
            if (time.GetUtcNow().ToUnixTimeSeconds() >= e) return (TokenState.Expired, null);
            return (TokenState.Valid, s);
        }
        catch (JsonException) { return (TokenState.Invalid, null); }
    }

    /// <summary>The header's key id (null when it names none); false for a header that is not a JSON object.</summary>
    private static bool KeyIdOf(byte[] header, out string? kid)
    {
        kid = null;
        try
        {
            using var doc = JsonDocument.Parse(header);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return false;
            if (!doc.RootElement.TryGetProperty("kid", out var k)) return true;
            if (k.ValueKind != JsonValueKind.String) return false;
            kid = k.GetString();
            return true;
        }
        catch (JsonException) { return false; }
    }

    public static string NewRefreshToken() => B64(RandomNumberGenerator.GetBytes(48));

    public static string NewUid()
    {
        const string chars = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";
        return RandomNumberGenerator.GetString(chars, 28);
    }

    public static string Hash(string refreshToken) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(refreshToken)));

    private static string B64(byte[] b) => Convert.ToBase64String(b).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    private static byte[]? FromB64(string s)
    {
        if (s.Length > MaxTokenLength) return null;
        string t = s.Replace('-', '+').Replace('_', '/');
        switch (t.Length % 4) { case 2: t += "=="; break; case 3: t += "="; break; case 1: return null; }
        try { return Convert.FromBase64String(t); }
        catch (FormatException) { return null; }
    }
}
