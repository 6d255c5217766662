using System.Collections;
using System.Text.Json.Nodes;
using Quorvale.Engine.Web;
using Quorvale.Platform.Auth;

namespace Quorvale.Platform.Database;

/// <summary>
/// Client of the cloud JSON database over its REST protocol: every node is the address of its path with ".json"
/// appended; GET reads, PUT replaces, PATCH writes several children, DELETE removes; ordered reads take
/// <c>orderBy</c> and its range and limit parameters; the ETag of a read guards an <c>if-match</c> write.
/// A signed-in account's id token goes with every call as <c>auth=</c>.
/// Requests go through the engine's web requests, so every answer is handled on the main thread.
/// </summary>
public sealed class CloudDatabase
{
    readonly string baseUrl;
    readonly AnonymousAuth? auth;

    /// <param name="baseUrl">the database's address, e.g. "http://127.0.0.1:8080/db"</param>
    /// <param name="auth">the sign-in whose id token goes with every call; null sends none</param>
    public CloudDatabase(string baseUrl, AnonymousAuth? auth)
    {
        this.baseUrl = baseUrl.TrimEnd('/');
        this.auth = auth;
    }

    /// <summary>The app's database; set by <see cref="OnlineServices.Configure"/> (until then it reaches nothing).</summary>
    public static CloudDatabase DefaultInstance { get; set; } = new("", null);

    /// <summary>Seconds each call may take before it counts as failed.</summary>
    public int TimeoutSeconds { get; set; } = 60;

    public DbReference RootReference => new(this, []);

    public DbReference Child(string path) => RootReference.Child(path);

    /// <summary>
    /// Sends one call. With <paramref name="ifMatch"/> the write happens only while the node's ETag is still that
    /// one; a 412 answer then succeeds with its status, the current value and ETag.
    /// </summary>
    internal ServiceTask<DbAnswer> Send(string method, string[] keys, string query, JsonNode? body, string? ifMatch = null, bool wantETag = false) =>
        ServiceTask<DbAnswer>.Run(t => SendRoutine(t, method, keys, query, body, ifMatch, wantETag));

    IEnumerator SendRoutine(ServiceTask<DbAnswer> task, string method, string[] keys, string query, JsonNode? body, string? ifMatch, bool wantETag)
    {
        var where = method + " /" + string.Join("/", keys); // for log lines: never the address with its token
        for (int attempt = 1; ; attempt++)
        {
            string? token = null;
            if (auth != null)
            {
                var t = auth.GetIdToken();
                yield return t;
                token = t.Result; // not signed in: the call goes without a token and the rules decide
            }
            var url = baseUrl + "/" + DbPath.Escape(keys) + ".json";
            var q = query;
            if (token != null) q = (q.Length > 0 ? q + "&" : "") + "auth=" + Uri.EscapeDataString(token);
            if (q.Length > 0) url += "?" + q;

            var req = WebRequest.Create(method, url, body?.ToJsonString(), "application/json");
            req.timeout = TimeoutSeconds;
            if (wantETag) req.SetRequestHeader(ETagRequestHeader, "true");
            if (ifMatch != null) req.SetRequestHeader("if-match", ifMatch);
            yield return req.Send();

            if (req.responseCode == 401 && token != null && attempt == 1 && req.text.Contains("expired", StringComparison.OrdinalIgnoreCase))
            {
                auth!.ExpireToken(); // the id token aged on the server's clock: fetch a fresh one and try once more
                continue;
            }
            if (req.responseCode == 412 && ifMatch != null)
            {
                if (!Json.TryParse(req.text, out var cur)) { task.Fail(where + ": unreadable answer"); yield break; }
                task.Succeed(new DbAnswer(412, cur, Header(req, "ETag")));
                yield break;
            }
            if (req.error != null || req.responseCode < 200 || req.responseCode > 299)
            {
                task.Fail(where + ": " + ErrorText(req));
                yield break;
            }
            if (req.responseCode == 204) { task.Succeed(new DbAnswer(204, null, Header(req, "ETag"))); yield break; }
            if (!Json.TryParse(req.text, out var value)) { task.Fail(where + ": answer is not JSON"); yield break; }
            task.Succeed(new DbAnswer(req.responseCode, value, Header(req, "ETag")));
            yield break;
        }
    }

    /// <summary>The request header that asks the server to send the node's ETag with a read.</summary>
    public const string ETagRequestHeader = "X-Firebase-ETag";

    static string? Header(WebRequest req, string name)
    {
        foreach (var (k, v) in req.responseHeaders)
            if (string.Equals(k, name, StringComparison.OrdinalIgnoreCase)) return v;
        return null;
    }

    static string ErrorText(WebRequest req)
    {
        if (req.responseCode == 0) return Scrub(req.error ?? "no answer");
        // The server's answer to a refused call is {"error": "..."}; keep the status with it.
        if (req.responseCode > 0 && Json.TryParse(req.text, out var v) && v is JsonObject o && o["error"] is JsonValue e)
            return "HTTP " + req.responseCode + ": " + DbQuery.Shorten(e.ToString());
        return Scrub(req.error ?? ("HTTP " + req.responseCode));
    }

    /// <summary>An error text without the id token, should a transport quote the address.</summary>
    static string Scrub(string text) => System.Text.RegularExpressions.Regex.Replace(text, "auth=[^&\\s]*", "auth=…");
}

/// <summary>One answer of the database: its status, the JSON value (null for JSON null) and the node's ETag if sent.</summary>
internal sealed record DbAnswer(long Status, JsonNode? Value, string? ETag)
{
    public bool TryGetLong(out long n) => new DataSnapshot(null, Value).TryGetLong(out n);
}
