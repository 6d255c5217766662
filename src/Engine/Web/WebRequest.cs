using System.Text;

namespace Quorvale.Engine.Web;

public enum WebResult { InProgress, Success, ConnectionError, ProtocolError, DataProcessingError }

/// <summary>
/// One web request. Make it with <see cref="Get"/>, <see cref="Post(string, IReadOnlyDictionary{string, string})"/>,
/// <see cref="Put"/>, <see cref="Delete"/> or <see cref="Create"/>, set headers and a time-out, then
/// <c>yield return request.Send()</c> in a coroutine. The answer is filled in on the main thread during a frame.
/// <see cref="error"/> is null on success; it is set for a failed connection, a time-out, a bad address
/// or an answer with status 400 and up (the body is still readable then).
/// </summary>
public sealed class WebRequest
{
    readonly Dictionary<string, string> requestHeaders = new(StringComparer.OrdinalIgnoreCase);
    static readonly IReadOnlyDictionary<string, string> NoHeaders = new Dictionary<string, string>();
    internal WebRequestOperation? operation;
    internal CancellationTokenSource? cancel;
    internal Task<WebResponse>? task;
    internal double startedAt;

    public string method { get; }
    public string url { get; }
    public byte[]? uploadData { get; set; }
    public string? contentType { get; set; }
    /// <summary>Seconds before the request gives up; 0 waits for ever.</summary>
    public int timeout { get; set; }

    public bool isDone { get; private set; }
    public WebResult result { get; private set; } = WebResult.InProgress;
    /// <summary>HTTP status; 0 until an answer arrives or when none came.</summary>
    public int responseCode { get; private set; }
    public string? error { get; private set; }
    public byte[]? data { get; private set; }
    /// <summary>The answer's body as UTF-8 text; "" when none.</summary>
    public string text { get; private set; } = "";
    public IReadOnlyDictionary<string, string> responseHeaders { get; private set; } = NoHeaders;
    public IReadOnlyDictionary<string, string> RequestHeaders => requestHeaders;

    public WebRequest(string method, string url)
    {
        this.method = string.IsNullOrWhiteSpace(method) ? "GET" : method.Trim().ToUpperInvariant();
        this.url = url ?? "";
    }

    public static WebRequest Get(string url) => new("GET", url);

    /// <summary>A POST of a url-encoded form.</summary>
    public static WebRequest Post(string url, IReadOnlyDictionary<string, string> form) =>
        Create("POST", url, FormEncoding.Encode(form), FormEncoding.ContentType);

    public static WebRequest Post(string url, string body, string contentType) => Create("POST", url, body, contentType);
    public static WebRequest Put(string url, string body, string contentType = "application/json") => Create("PUT", url, body, contentType);
    public static WebRequest Patch(string url, string body, string contentType = "application/json") => Create("PATCH", url, body, contentType);
    public static WebRequest Delete(string url) => new("DELETE", url);

    /// <summary>Any method with an optional text body (sent as UTF-8).</summary>
    public static WebRequest Create(string method, string url, string? body, string? contentType = null)
    {
        var r = new WebRequest(method, url);
        if (body != null)
        {
            r.uploadData = Encoding.UTF8.GetBytes(body);
            r.contentType = contentType ?? "text/plain; charset=utf-8";
        }
        return r;
    }

    public void SetRequestHeader(string name, string value)
    {
        if (string.IsNullOrWhiteSpace(name)) throw new ArgumentException("header name is empty", nameof(name));
        if (name.IndexOfAny(['\r', '\n', ':']) >= 0 || (value ?? "").IndexOfAny(['\r', '\n']) >= 0)
            throw new ArgumentException($"header '{name}' holds a line break or colon");
        requestHeaders[name.Trim()] = value ?? "";
    }

    public string? GetRequestHeader(string name) => requestHeaders.TryGetValue(name, out var v) ? v : null;

    /// <summary>A header of the answer, name compared without case; null when absent.</summary>
    public string? GetResponseHeader(string name)
    {
        if (responseHeaders.TryGetValue(name, out var v)) return v;
        foreach (var (k, val) in responseHeaders)
            if (string.Equals(k, name, StringComparison.OrdinalIgnoreCase)) return val;
        return null;
    }

    /// <summary>Starts the request in the current world (once; later calls give the same operation).</summary>
    public WebRequestOperation Send()
    {
        if (operation != null) return operation;
        var world = World.Current ?? throw new InvalidOperationException("no world to send the request in");
        operation = new WebRequestOperation(this);
        world.Web.Start(this);
        return operation;
    }

    /// <summary>Gives up on the request: it finishes at once with an error.</summary>
    public void Abort()
    {
        if (isDone) return;
        if (operation == null) operation = new WebRequestOperation(this);
        cancel?.Cancel();
        Finish(WebResult.ConnectionError, 0, "Request aborted", null);
    }

    internal WebRequestData? ToData(out string? problem)
    {
        problem = null;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            int q = url.IndexOf('?');
            problem = "Invalid URL: " + (q < 0 ? url : url[..q] + "?…"); // the query may hold a key
            return null;
        }
        return new WebRequestData
        {
            Method = method,
            Uri = uri,
            Headers = new Dictionary<string, string>(requestHeaders, StringComparer.OrdinalIgnoreCase),
            Body = uploadData,
            ContentType = contentType,
        };
    }

    internal void Finish(WebResponse answer)
    {
        if (answer.Error != null)
        {
            Finish(WebResult.ConnectionError, answer.Status, answer.Error, answer);
            return;
        }
        int status = answer.Status;
        if (status >= 400) Finish(WebResult.ProtocolError, status, "HTTP/1.1 " + status + " " + Reason(status), answer);
        else Finish(WebResult.Success, status, null, answer);
    }

    internal void Finish(WebResult res, int status, string? err, WebResponse? answer)
    {
        if (isDone) return;
        isDone = true;
        result = res;
        responseCode = status;
        error = err;
        if (answer != null)
        {
            data = answer.Body;
            try { text = Encoding.UTF8.GetString(answer.Body); }
            catch (ArgumentException) { text = ""; }
            responseHeaders = answer.Headers;
        }
        cancel?.Dispose();
        cancel = null;
        if (operation != null) operation.isDone = true;
    }

    static string Reason(int status) => status switch
    {
        400 => "Bad Request",
        401 => "Unauthorized",
        403 => "Forbidden",
        404 => "Not Found",
        405 => "Method Not Allowed",
        408 => "Request Timeout",
        409 => "Conflict",
        412 => "Precondition Failed",
        429 => "Too Many Requests",
        500 => "Internal Server Error",
        502 => "Bad Gateway",
        503 => "Service Unavailable",
        504 => "Gateway Timeout",
        _ => "Error",
    };

    public override string ToString() => method + " " + url;
}

/// <summary>What <see cref="WebRequest.Send"/> gives: a coroutine that yields it waits until the request is done.</summary>
public sealed class WebRequestOperation
{
    internal WebRequestOperation(WebRequest request) => webRequest = request;
    public WebRequest webRequest { get; }
    public bool isDone { get; internal set; }
}
