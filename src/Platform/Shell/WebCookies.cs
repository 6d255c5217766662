using Quorvale.Engine.Web;

namespace Quorvale.Platform.Shell;

/// <summary>
/// The web view's cookie jar, as a browser keeps one for a run: every "Set-Cookie" of an answer is kept
/// for the host that sent it (host-only: a "Domain" attribute never widens it), and sent back in a "Cookie"
/// header to that same host, on the paths under the cookie's "Path". "Max-Age=0" or an "Expires" in the past
/// removes a cookie; a "Secure" cookie is sent over https only. Nothing is written to disk.
/// </summary>
public sealed class WebCookies
{
    sealed record Entry(string Name, string Value, string Path, bool Secure);

    readonly Dictionary<string, List<Entry>> byHost = new(StringComparer.OrdinalIgnoreCase);
    readonly object gate = new();

    public void Clear()
    {
        lock (gate) byHost.Clear();
    }

    /// <summary>The "Cookie" header for <paramref name="url"/>, or null when the jar has none for it.</summary>
    public string? HeaderFor(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return null;
        lock (gate)
        {
            if (!byHost.TryGetValue(uri.Host, out var list)) return null;
            var sent = list.Where(c => PathMatches(uri.AbsolutePath, c.Path) && (!c.Secure || uri.Scheme == "https"))
                           .OrderByDescending(c => c.Path.Length)
                           .Select(c => c.Name + "=" + c.Value).ToList();
            return sent.Count == 0 ? null : string.Join("; ", sent);
        }
    }

    /// <summary>Puts the jar's cookies for the request's address on it.</summary>
    public void AddTo(WebRequest req)
    {
        if (HeaderFor(req.url) is { } header) req.SetRequestHeader("Cookie", header);
    }

    /// <summary>Keeps the cookies an answer set.</summary>
    public void Take(WebRequest req)
    {
        if (req.GetResponseHeader("Set-Cookie") is { Length: > 0 } header) Store(req.url, header);
    }

    /// <summary>Keeps the cookies of a "Set-Cookie" header (several may come joined by commas) sent by <paramref name="url"/>.</summary>
    public void Store(string url, string setCookie)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return;
        foreach (var line in SplitLines(setCookie)) StoreOne(uri, line);
    }

    void StoreOne(Uri uri, string line)
    {
        var parts = line.Split(';');
        int eq = parts[0].IndexOf('=');
        if (eq <= 0) return;
        string name = parts[0][..eq].Trim(), value = parts[0][(eq + 1)..].Trim();
        if (name.Length == 0) return;
        string path = DefaultPath(uri.AbsolutePath);
        bool secure = false, expired = false;
        foreach (var raw in parts.Skip(1))
        {
            var attr = raw.Trim();
            int e = attr.IndexOf('=');
            string key = (e < 0 ? attr : attr[..e]).Trim(), val = e < 0 ? "" : attr[(e + 1)..].Trim();
            if (key.Equals("Path", StringComparison.OrdinalIgnoreCase) && val.StartsWith('/')) path = val;
            else if (key.Equals("Secure", StringComparison.OrdinalIgnoreCase)) secure = true;
            else if (key.Equals("Max-Age", StringComparison.OrdinalIgnoreCase) && long.TryParse(val, out long age)) expired = age <= 0;
            else if (key.Equals("Expires", StringComparison.OrdinalIgnoreCase) && DateTimeOffset.TryParse(val, out var at))
                expired |= at < DateTimeOffset.UtcNow;
        }
        lock (gate)
        {
            if (!byHost.TryGetValue(uri.Host, out var list)) byHost[uri.Host] = list = new();
            list.RemoveAll(c => c.Name == name && c.Path == path);
            if (!expired) list.Add(new Entry(name, value, path, secure));
        }
    }

    /// <summary>Splits joined "Set-Cookie" values: a comma starts a new cookie unless it sits inside an "Expires" date.</summary>
    static IEnumerable<string> SplitLines(string header)
    {
        string current = "";
        foreach (var piece in header.Split(','))
        {
            int semi = piece.IndexOf(';');
            string head = semi < 0 ? piece : piece[..semi];
            if (current.Length > 0 && !head.Contains('=')) current += "," + piece; // the rest of a date
            else
            {
                if (current.Length > 0) yield return current;
                current = piece;
            }
        }
        if (current.Trim().Length > 0) yield return current;
    }

    static string DefaultPath(string requestPath)
    {
        int slash = requestPath.LastIndexOf('/');
        return slash <= 0 ? "/" : requestPath[..slash];
    }

    static bool PathMatches(string requestPath, string cookiePath) =>
        requestPath == cookiePath
        || (requestPath.StartsWith(cookiePath, StringComparison.Ordinal)
            && (cookiePath.EndsWith('/') || requestPath[cookiePath.Length] == '/'));
}
