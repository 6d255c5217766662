namespace Quorvale.Engine.Web;

/// <summary>
/// A transport for tests: answers from registered handlers, matched by method and address (an exact address,
/// or a prefix ending in '*'; the latest registration wins). Every request is recorded. Answers come
/// synchronously, so a coroutine that sends a request goes on in the next frame; a request held with
/// <see cref="Hang"/> never answers (for time-outs) until <see cref="ReleaseHeld"/>.
/// Unmatched requests get a 404.
/// </summary>
public sealed class FakeWebTransport : IWebTransport
{
    readonly List<(string? Method, string Pattern, Func<WebRequestData, WebResponse?> Handler)> routes = new();
    readonly List<(WebRequestData Request, TaskCompletionSource<WebResponse> Answer)> held = new();
    readonly object gate = new();

    public List<WebRequestData> Requests { get; } = new();

    /// <summary>Answers matching requests by the handler; a null answer means "hang".</summary>
    public FakeWebTransport On(string? method, string urlPattern, Func<WebRequestData, WebResponse?> handler)
    {
        lock (gate) routes.Add((method?.ToUpperInvariant(), urlPattern, handler));
        return this;
    }

    public FakeWebTransport On(string urlPattern, Func<WebRequestData, WebResponse?> handler) => On(null, urlPattern, handler);

    /// <summary>A canned text answer.</summary>
    public FakeWebTransport Respond(string urlPattern, int status, string body, string? method = null) =>
        On(method, urlPattern, _ => WebResponse.Text(status, body));

    public FakeWebTransport RespondBytes(string urlPattern, byte[] body, string contentType = "application/octet-stream") =>
        On(null, urlPattern, _ => WebResponse.Bytes(200, body, contentType));

    /// <summary>A failed connection.</summary>
    public FakeWebTransport Fail(string urlPattern, string error = "Cannot connect to destination host") =>
        On(null, urlPattern, _ => WebResponse.Failure(error));

    /// <summary>Matching requests never answer (until released).</summary>
    public FakeWebTransport Hang(string urlPattern) => On(null, urlPattern, _ => null);

    /// <summary>Answers every held request by the routes registered now.</summary>
    public void ReleaseHeld()
    {
        List<(WebRequestData, TaskCompletionSource<WebResponse>)> list;
        lock (gate) { list = new(held); held.Clear(); }
        foreach (var (req, tcs) in list) tcs.TrySetResult(Answer(req, skipHang: true) ?? WebResponse.Text(404, ""));
    }

    public IEnumerable<WebRequestData> RequestsTo(string urlPattern) => Requests.Where(r => Matches(urlPattern, r.Url));

    public Task<WebResponse> SendAsync(WebRequestData request, CancellationToken cancel)
    {
        lock (gate) Requests.Add(request);
        var answer = Answer(request, skipHang: false);
        if (answer != null) return Task.FromResult(answer);
        var tcs = new TaskCompletionSource<WebResponse>();
        cancel.Register(() => tcs.TrySetCanceled());
        lock (gate) held.Add((request, tcs));
        return tcs.Task;
    }

    WebResponse? Answer(WebRequestData request, bool skipHang)
    {
        (string? Method, string Pattern, Func<WebRequestData, WebResponse?> Handler)[] list;
        lock (gate) list = routes.ToArray();
        for (int i = list.Length - 1; i >= 0; i--)
        {
            var (m, pattern, handler) = list[i];
            if (m != null && m != request.Method) continue;
            if (!Matches(pattern, request.Url)) continue;
            var answer = handler(request);
            if (answer == null && skipHang) continue;
            return answer;
        }
        return WebResponse.Text(404, "not found");
    }

    static bool Matches(string pattern, string url) =>
        pattern.EndsWith('*') ? url.StartsWith(pattern[..^1], StringComparison.Ordinal) : url == pattern || url.Split('?')[0] == pattern;
}
