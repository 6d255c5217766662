/*
 * Answers the sign-up and token-refresh requests of anonymous accounts in JSON. Sign-up stores a
 * new uid with the hash of a fresh refresh token; a refresh hashes the token it is given and looks
 * the uid up by that hash, so it works only for an account stored earlier. Both then have the id
 * token issued for that uid. Bad input is answered through one error helper with status 400, while
 * a failure of the store or of issuing a token is not caught here.
 */
using System.Text.Json;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Quorvale.Backend.Db;

namespace Quorvale.Backend.Auth;

/// <summary>
/// Anonymous accounts: sign-up makes an account and answers its id token and refresh token; the token
/// endpoint trades a refresh token for a fresh id token. Tokens are never logged.
/// </summary>
internal sealed class AuthApi(SqlStore store, Tokens tokens, ILogger log)
{
    private const int MaxRefreshLength = 512;

    /// <summary>POST /v1/accounts:signUp with a JSON body (its fields are not needed).</summary>
    public async Task<IResult> SignUp(HttpRequest req)
    {
        if (!await BodyIsJsonOrEmpty(req)) return Error(400, "INVALID_JSON_PAYLOAD");
        string uid = Tokens.NewUid();
        string refresh = Tokens.NewRefreshToken();
        // Only the hash is stored, so the answer below is the one place the client gets the plain
        // token. The account is written first: if issuing the id token then throws, the account
        // stays.
        await store.AddAccountAsync(uid, Tokens.Hash(refresh));
        log.LogInformation("new anonymous account {Uid}", uid);
        return Results.Json(new Dictionary<string, object>
        {
            ["kind"] = "identitytoolkit#SignupNewUserResponse",
            ["localId"] = uid,
            ["idToken"] = await tokens.IssueIdTokenAsync(uid),
            ["refreshToken"] = refresh,
            ["expiresIn"] = ((int)Tokens.Lifetime.TotalSeconds).ToString(),
        });
    }

    /// <summary>POST /v1/token with grant_type=refresh_token and refresh_token (form or JSON).</summary>
    public async Task<IResult> Refresh(HttpRequest req)
    {
        string? grant, refresh;
        try
        {
            if (req.HasFormContentType)
            {
                var form = await req.ReadFormAsync();
                grant = form["grant_type"].ToString();
                refresh = form["refresh_token"].ToString();
            }
            else
            {
                // Unlike sign-up, an empty body fails to parse here and is answered as invalid
                // JSON.
                using var doc = await JsonDocument.ParseAsync(req.Body, new JsonDocumentOptions { MaxDepth = 4 });
                grant = Text(doc.RootElement, "grant_type");
                refresh = Text(doc.RootElement, "refresh_token");
            }
        }
        catch (Exception e) when (e is JsonException or InvalidDataException or IOException or BadHttpRequestException or InvalidOperationException)
        {
            return Error(400, "INVALID_JSON_PAYLOAD");
        }
        if (grant != "refresh_token") return Error(400, "INVALID_GRANT_TYPE");
        if (string.IsNullOrEmpty(refresh)) return Error(400, "MISSING_REFRESH_TOKEN");
        // A token of 513 characters or more skips the hash and the lookup, and gets the same
        // answer as an unknown one.
        string? uid = refresh.Length > MaxRefreshLength ? null : await store.AccountByRefreshAsync(Tokens.Hash(refresh));
        if (uid == null)
        {
            log.LogWarning("token refresh refused: unknown refresh token");
            return Error(400, "INVALID_REFRESH_TOKEN");
        }
        return Results.Json(new Dictionary<string, object>
        {
            ["user_id"] = uid,
            ["id_token"] = await tokens.IssueIdTokenAsync(uid),
            ["refresh_token"] = refresh,
            ["expires_in"] = ((int)Tokens.Lifetime.TotalSeconds).ToString(),
            ["token_type"] = "Bearer",
        });
    }

    /// <summary>
    /// Gives null for a root that is not an object and for a missing or non-string field, so a body
    /// of [] parses but ends as INVALID_GRANT_TYPE.
    /// </summary>
    private static string? Text(JsonElement e, string name) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    private static async Task<bool> BodyIsJsonOrEmpty(HttpRequest req)
    {
        try
        {
            using var ms = new MemoryStream();
            await req.Body.CopyToAsync(ms);
            // Zero bytes count as valid, but whitespace alone goes on to the parser and is
            // refused.
            if (ms.Length == 0) return true;
            using var doc = JsonDocument.Parse(ms.ToArray(), new JsonDocumentOptions { MaxDepth = 8 });
            return doc.RootElement.ValueKind == JsonValueKind.Object;
        }
        catch (Exception e) when (e is JsonException or IOException or BadHttpRequestException) { return false; }
    }

    private static IResult Error(int status, string message) =>
        Results.Json(new { error = new { code = status, message } }, statusCode: status);
}
