/*
 * Turns a WebRequestData into an HTTP message, sends it through one HttpClient and flattens the
 * reply into a WebResponse. An HTTP error status comes back as an ordinary answer, and a failed
 * connection becomes a failure answer, while cancelling the token surfaces as an exception for the
 * caller.
 */
using System.Net.Http.Headers;

namespace Quorvale.Engine.Web;

/// <summary>
/// The program's transport, over one shared HttpClient. Time-outs are the world's, through the token. It keeps no
/// cookies and follows no redirects: a redirect is an answer like any other, and the web view, which keeps a
/// browser's cookie jar, follows it itself.
/// </summary>
public sealed class HttpWebTransport : IWebTransport, IDisposable
{
    readonly HttpClient client;

    /// <summary>
    /// A handler passed in is used as it is, so its own redirect and cookie settings apply;
    /// disposing the client disposes it too.
    /// </summary>
    public HttpWebTransport(HttpMessageHandler? handler = null)
    {
        client = new HttpClient(handler ?? new SocketsHttpHandler { AllowAutoRedirect = false, UseCookies = false });
        // Switches off HttpClient's default limit of 100 seconds, which would otherwise cut off
        // longer requests.
        client.Timeout = Timeout.InfiniteTimeSpan;
    }

    public async Task<WebResponse> SendAsync(WebRequestData request, CancellationToken cancel)
    {
        using var msg = new HttpRequestMessage(new HttpMethod(request.Method), request.Uri);
        if (request.Body != null)
        {
            msg.Content = new ByteArrayContent(request.Body);
            if (request.ContentType != null && MediaTypeHeaderValue.TryParse(request.ContentType, out var ct))
                msg.Content.Headers.ContentType = ct;
        }
        foreach (var (name, value) in request.Headers)
        {
            // Content-Type belongs to the body: a parsable value here overrides
            // request.ContentType, and without a body it is dropped.
            if (string.Equals(name, "Content-Type", StringComparison.OrdinalIgnoreCase))
            {
                if (msg.Content != null && MediaTypeHeaderValue.TryParse(value, out var ct)) msg.Content.Headers.ContentType = ct;
                continue;
            }
            // The message refuses content headers such as Content-Language, so those go on the
            // body, if there is one.
            if (!msg.Headers.TryAddWithoutValidation(name, value)) msg.Content?.Headers.TryAddWithoutValidation(name, value);
        }
        try
        {
            using var answer = await client.SendAsync(msg, HttpCompletionOption.ResponseContentRead, cancel).ConfigureAwait(false);
            var body = await answer.Content.ReadAsByteArrayAsync(cancel).ConfigureAwait(false);
            var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            // Repeated values are joined: "a" and "b" become "a, b".
            foreach (var h in answer.Headers) headers[h.Key] = string.Join(", ", h.Value);
            foreach (var h in answer.Content.Headers) headers[h.Key] = string.Join(", ", h.Value);
            return new WebResponse { Status = (int)answer.StatusCode, Body = body, Headers = headers };
        }
        catch (HttpRequestException e)
        {
            return WebResponse.Failure("Cannot connect to destination host: " + e.Message);
        }
    }

    public void Dispose() => client.Dispose();
}
