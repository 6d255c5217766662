using System.Collections;
using System.Text.Json.Nodes;
using Quorvale.Engine;
using Quorvale.Engine.Web;

namespace Quorvale.Platform.Auth;

/// <summary>The signed-in anonymous account. Its id token goes with database calls; it is never logged.</summary>
public sealed class AuthUser
{
    internal AuthUser(string userId, string idToken, DateTime issuedUtc)
    {
        UserId = userId;
        IdToken = idToken;
        IssuedUtc = issuedUtc;
    }

    public string UserId { get; }
    internal string IdToken { get; }
    internal DateTime IssuedUtc { get; }

    public override string ToString() => "AuthUser(" + UserId + ")";
}

/// <summary>
/// Anonymous sign-in to the sign-in service. The first sign-in makes an account; its refresh token is kept sealed
/// in the preference store, so every later launch signs in to the same account. A refused refresh token (the
/// account is gone) makes a new account; a sign-in that fails for the network keeps the stored one for next time.
/// </summary>
public sealed class AnonymousAuth
{
    internal const string RefreshKey = "authRefreshToken";
    static readonly TimeSpan TokenLife = TimeSpan.FromMinutes(55);

    /// <summary>The service the app signs in to; set by <see cref="OnlineServices.Configure"/> (until then it reaches nothing).</summary>
    public static AnonymousAuth DefaultInstance { get; set; } =
        new("", new SecretBox(Convert.ToBase64String(System.Security.Cryptography.RandomNumberGenerator.GetBytes(32))), new SystemClock());

    readonly string baseUrl;
    readonly SecretBox box;
    readonly IClock clock;

    /// <param name="baseUrl">the sign-in service's address (its paths "/v1/accounts:signUp" and "/v1/token" follow it)</param>
    /// <param name="box">seals the refresh token in the preference store</param>
    /// <param name="clock">wall clock, for the id token's age</param>
    public AnonymousAuth(string baseUrl, SecretBox box, IClock clock)
    {
        this.baseUrl = baseUrl.TrimEnd('/');
        this.box = box;
        this.clock = clock;
    }

    public int TimeoutSeconds { get; set; } = 60;

    /// <summary>The account of the last successful sign-in on this run; null before.</summary>
    public AuthUser? CurrentUser { get; private set; }

    public ServiceTask<AuthUser> SignInAnonymously() => ServiceTask<AuthUser>.Run(SignIn);

    IEnumerator SignIn(ServiceTask<AuthUser> task)
    {
        var sealedText = PlayerPrefs.GetString(RefreshKey, "");
        var stored = box.Open(sealedText);
        // Said once: the new account's sign-in replaces what could not be read.
        if (stored == null && sealedText.Length > 0)
            Debug.LogWarning("Sign-in: the stored sign-in (" + RefreshKey + ") cannot be read; making a new account");
        if (stored != null)
        {
            var refresh = Refresh(stored);
            yield return refresh;
            if (refresh.IsSucceeded) { task.Succeed(refresh.Result!); yield break; }
            if (!refresh.Error!.Contains("INVALID_REFRESH_TOKEN")) { task.Fail(refresh.Error); yield break; }
            Debug.LogWarning("Sign-in: the stored account was refused; making a new one");
        }
        var req = WebRequest.Create("POST", baseUrl + "/v1/accounts:signUp", "{\"returnSecureToken\":true}", "application/json");
        req.timeout = TimeoutSeconds;
        yield return req.Send();
        var o = Answer(req, out var error);
        var user = o == null ? null : Keep(o["localId"], o["idToken"], o["refreshToken"]);
        if (user == null) task.Fail(error ?? "sign-up answer lacks its fields");
        else task.Succeed(user);
    }

    ServiceTask<AuthUser> Refresh(string refreshToken) => ServiceTask<AuthUser>.Run(t => RefreshRoutine(t, refreshToken));

    IEnumerator RefreshRoutine(ServiceTask<AuthUser> task, string refreshToken)
    {
        var req = WebRequest.Post(baseUrl + "/v1/token", new Dictionary<string, string>
        {
            ["grant_type"] = "refresh_token",
            ["refresh_token"] = refreshToken,
        });
        req.timeout = TimeoutSeconds;
        yield return req.Send();
        var o = Answer(req, out var error);
        var user = o == null ? null : Keep(o["user_id"], o["id_token"], o["refresh_token"]);
        if (user == null) task.Fail(error ?? "token answer lacks its fields");
        else task.Succeed(user);
    }

    /// <summary>
    /// The id token for a database call: the current one while it is young, else a fresh one from the refresh
    /// token. Null when not signed in or when the refresh fails (the call then goes without a token).
    /// </summary>
    public ServiceTask<string?> GetIdToken() => ServiceTask<string?>.Run(TokenRoutine);

    IEnumerator TokenRoutine(ServiceTask<string?> task)
    {
        var user = CurrentUser;
        if (user == null) { task.Succeed(null); yield break; }
        if (clock.UtcNow - user.IssuedUtc < TokenLife) { task.Succeed(user.IdToken); yield break; }
        var stored = box.Open(PlayerPrefs.GetString(RefreshKey, ""));
        if (stored == null) { task.Succeed(null); yield break; }
        var refresh = Refresh(stored);
        yield return refresh;
        if (refresh.IsFaulted) Debug.LogWarning("Sign-in: token refresh failed: " + refresh.Error);
        task.Succeed(refresh.Result?.IdToken);
    }

    /// <summary>Makes the next database call fetch a fresh id token (the server said the current one expired).</summary>
    public void ExpireToken()
    {
        if (CurrentUser is { } u) CurrentUser = new AuthUser(u.UserId, u.IdToken, DateTime.MinValue);
    }

    AuthUser? Keep(JsonNode? userId, JsonNode? idToken, JsonNode? refreshToken)
    {
        if (Text(userId) is not { } uid || Text(idToken) is not { } id || Text(refreshToken) is not { } rt) return null;
        PlayerPrefs.SetString(RefreshKey, box.Seal(rt));
        PlayerPrefs.Save();
        return CurrentUser = new AuthUser(uid, id, clock.UtcNow);
    }

    static string? Text(JsonNode? n) =>
        n is JsonValue v && v.TryGetValue(out string? s) && !string.IsNullOrEmpty(s) ? s : null;

    /// <summary>The answer's JSON object, or null with the reason (never the request, which holds the token).</summary>
    static JsonObject? Answer(WebRequest req, out string? error)
    {
        error = null;
        Json.TryParse(req.text, out var body);
        if (req.error != null || req.responseCode < 200 || req.responseCode > 299)
        {
            var message = body is JsonObject b && b["error"] is JsonObject e && e["message"] is JsonValue m && m.TryGetValue(out string? s) ? s : null;
            error = "HTTP " + req.responseCode + (message != null ? ": " + message : req.error != null ? ": " + req.error : "");
            return null;
        }
        if (body is not JsonObject o) { error = "sign-in answer is not a JSON object"; return null; }
        return o;
    }
}
