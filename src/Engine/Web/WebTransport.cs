namespace Quorvale.Engine.Web;

/// <summary>What goes over the wire: the request as the transport sees it.</summary>
public sealed class WebRequestData
{
    public string Method { get; init; } = "GET";
    public Uri Uri { get; init; } = null!;
    public string Url => Uri.OriginalString;
    /// <summary>Request headers (names compared without case).</summary>
    public IReadOnlyDictionary<string, string> Headers { get; init; } = new Dictionary<string, string>();
    public byte[]? Body { get; init; }
    public string? ContentType { get; init; }

    /// <summary>The body read as UTF-8 text ("" when none).</summary>
    public string BodyText => Body == null ? "" : System.Text.Encoding.UTF8.GetString(Body);

    /// <summary>The body read as a url-encoded form (empty when it is not one).</summary>
    public IReadOnlyDictionary<string, string> Form => FormEncoding.Decode(ContentType != null && ContentType.StartsWith(FormEncoding.ContentType, StringComparison.OrdinalIgnoreCase) ? BodyText : "");
}

/// <summary>What came back. A transport failure (no connection, refused) has <see cref="Error"/> set and status 0.</summary>
public sealed class WebResponse
{
    public int Status { get; init; }
    public byte[] Body { get; init; } = Array.Empty<byte>();
    public IReadOnlyDictionary<string, string> Headers { get; init; } = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
    public string? Error { get; init; }

    public static WebResponse Text(int status, string body, string contentType = "text/plain; charset=utf-8", IReadOnlyDictionary<string, string>? headers = null)
    {
        var h = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase) { ["Content-Type"] = contentType };
        if (headers != null) foreach (var (k, v) in headers) h[k] = v;
        return new WebResponse { Status = status, Body = System.Text.Encoding.UTF8.GetBytes(body ?? ""), Headers = h };
    }

    public static WebResponse Bytes(int status, byte[] body, string contentType = "application/octet-stream") =>
        new() { Status = status, Body = body ?? Array.Empty<byte>(), Headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase) { ["Content-Type"] = contentType } };

    public static WebResponse Failure(string error) => new() { Status = 0, Error = error };
}

/// <summary>
/// Sends requests. The task may finish on any thread; the world hands the answer to the game on the main
/// thread in the next frame's web step. The token is cancelled when the request times out or is aborted.
/// </summary>
public interface IWebTransport
{
    Task<WebResponse> SendAsync(WebRequestData request, CancellationToken cancel);
}

/// <summary>Url-encoded forms ("a=1&amp;b=two%20words").</summary>
public static class FormEncoding
{
    public const string ContentType = "application/x-www-form-urlencoded";

    public static string Encode(IEnumerable<KeyValuePair<string, string>> fields) =>
        string.Join("&", fields.Select(f => Uri.EscapeDataString(f.Key ?? "") + "=" + Uri.EscapeDataString(f.Value ?? "")));

    public static Dictionary<string, string> Decode(string body)
    {
        var d = new Dictionary<string, string>();
        if (string.IsNullOrEmpty(body)) return d;
        foreach (var part in body.Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            int eq = part.IndexOf('=');
            string k = eq < 0 ? part : part[..eq], v = eq < 0 ? "" : part[(eq + 1)..];
            d[Unescape(k)] = Unescape(v);
        }
        return d;
    }

    static string Unescape(string s)
    {
        try { return Uri.UnescapeDataString(s.Replace('+', ' ')); }
        catch (UriFormatException) { return s; }
    }
}
