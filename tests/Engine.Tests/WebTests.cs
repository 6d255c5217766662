/*
 * Drives web requests the way game code does, over a fake transport that answers as each test
 * scripts it, and then checks the real HTTP transport over a stub message handler. Setup ties one
 * fake to one world and its runner. A test scripts answers by address or pattern, sends a request,
 * and steps or advances the world before it reads the outcome. The last test leaves the world out
 * and awaits the transport itself, to see how a request becomes an HTTP message and how an answer
 * or a refused connection comes back.
 */
using System.Collections;

using System.Text;

namespace Quorvale.Engine.Tests;

public class WebTests
{
    /// <summary>
    /// The runner comes from the same world that was given the fake, so what a coroutine sends
    /// reaches the answers scripted on the returned transport.
    /// </summary>
    static (World, Runner, FakeWebTransport) Setup()
    {
        var fake = new FakeWebTransport();
        var w = Worlds.New(web: fake);
        return (w, w.Runner(), fake);
    }

    [Fact]
    public void A_coroutine_posts_a_form_and_reads_status_body_and_headers_next_frame()
    {
        var (w, r, fake) = Setup();
        // The answer is built from the parsed form, so the text check below also proves the
        // encoding: if "a&b=c" went out unescaped, Bundle would arrive as "a" beside a stray field
        // b.
        fake.On("POST", "https://api.example.test/data", req => WebResponse.Text(200, "mode=" + req.Form["Mode"] + ";bundle=" + req.Form["Bundle"],
            headers: new Dictionary<string, string> { ["ETag"] = "\"abc\"" }));
        WebRequest? seen = null;
        // No frame has the number -1, so a coroutine that is never resumed fails the frame check.
        int resumedAt = -1;
        IEnumerator Go()
        {
            var req = WebRequest.Post("https://api.example.test/data", new Dictionary<string, string> { ["Mode"] = "Common Info", ["Bundle"] = "a&b=c" });
            req.SetRequestHeader("X-Thing", "1");
            req.timeout = 5;
            yield return req.Send();
            resumedAt = Time.frameCount;
            seen = req;
        }
        r.Run(Go());
        w.Step();
        Assert.Equal(1, resumedAt);
        Assert.NotNull(seen);
        Assert.Null(seen!.error);
        Assert.Equal(WebResult.Success, seen.result);
        Assert.Equal(200, seen.responseCode);
        Assert.Equal("mode=Common Info;bundle=a&b=c", seen.text);
        // The header was scripted as "ETag" and is asked for as "etag": names match whatever their
        // case. The sent "X-Thing" is read back as "x-thing" for the same reason.
        Assert.Equal("\"abc\"", seen.GetResponseHeader("etag"));
        var sent = Assert.Single(fake.Requests);
        Assert.Equal("1", sent.Headers["x-thing"]);
        Assert.Equal(FormEncoding.ContentType, sent.ContentType);
    }

    /// <summary>
    /// Each row gives a name, the arrangement, the address, and the expected status, result and
    /// text. A status other than 0 goes with ProtocolError, where an answer did come; with status 0
    /// the text is empty, not null. The file row scripts a 200 with a body, so it passes only if
    /// that answer is not used.
    /// </summary>
    public static TheoryData<string, Action<FakeWebTransport>, string, int, WebResult, string?> Failures => new()
    {
        { "http error keeps the body", f => f.Respond("https://x.test/a", 500, "oops"), "https://x.test/a", 500, WebResult.ProtocolError, "oops" },
        { "unmatched is 404", _ => { }, "https://x.test/none", 404, WebResult.ProtocolError, "not found" },
        { "no connection", f => f.Fail("https://x.test/*"), "https://x.test/a", 0, WebResult.ConnectionError, "" },
        { "bad address", _ => { }, "not a url", 0, WebResult.DataProcessingError, "" },
        { "file address refused", f => f.Respond("file:///etc/passwd", 200, "secret"), "file:///etc/passwd", 0, WebResult.DataProcessingError, "" },
        { "handler throws", f => f.On("https://x.test/t", _ => throw new InvalidOperationException("handler broke")), "https://x.test/t", 0, WebResult.ConnectionError, "" },
    };

    [Theory, MemberData(nameof(Failures))]
    public void Failures_finish_with_an_error_never_a_throw(string name, Action<FakeWebTransport> arrange, string url, int status, WebResult result, string? body)
    {
        var (w, _, fake) = Setup();
        arrange(fake);
        var req = WebRequest.Get(url);
        // Sent outside a coroutine, so an exception from Send or from the step after it would
        // reach the test and fail it.
        var op = req.Send();
        w.Step();
        Assert.True(op.isDone, name);
        Assert.NotNull(req.error);
        Assert.Equal(status, req.responseCode);
        Assert.Equal(result, req.result);
        Assert.Equal(body, req.text);
    }

    [Fact]
    public void A_request_that_never_answers_times_out_on_the_world_clock()
    {
        var (w, r, fake) = Setup();
        fake.Hang("https://slow.test/*");
        var req = WebRequest.Get("https://slow.test/x");
        req.timeout = 2;
        var hung = WebRequest.Get("https://slow.test/y"); // no time-out: waits until released
        r.Run(Send(req));
        r.Run(Send(hung));
        // The time-out is 2 seconds of world time: 1.9 is still short of it, and the further 0.2
        // makes 2.1. No real time has to pass.
        w.Advance(1.9f);
        Assert.False(req.isDone);
        w.Advance(0.2f);
        Assert.True(req.isDone);
        Assert.Equal("Request timeout", req.error);
        // The timed-out request has left the pending count; the one without a time-out still holds
        // its place.
        Assert.Equal(1, w.Web.Pending);
        // The exact address gets its answer before the release, so the held request ends with this
        // 204 although the pattern that held it also matches.
        fake.Respond("https://slow.test/y", 204, "");
        fake.ReleaseHeld();
        w.Step();
        Assert.True(hung.isDone);
        Assert.Equal(204, hung.responseCode);
        Assert.Equal(0, w.Web.Pending);
    }

    static IEnumerator Send(WebRequest req) { yield return req.Send(); }

    [Fact]
    public void Create_put_delete_carry_method_body_and_bad_headers_are_refused()
    {
        var (w, _, fake) = Setup();
        // Echoes method and body, so each request's text shows what was really sent; the "put"
        // given in lower case must come back as "PUT".
        fake.On("https://db.test/*", req => WebResponse.Text(200, req.Method + ":" + req.BodyText));
        var put = WebRequest.Create("put", "https://db.test/a.json", "{\"v\":1}", "application/json");
        var del = WebRequest.Delete("https://db.test/a.json");
        var patch = WebRequest.Patch("https://db.test/a.json", "{}");
        put.Send(); del.Send(); patch.Send();
        // Both calls come after the put was already sent above. They return the same operation,
        // and the count of three requests below shows that no repeat reached the transport.
        Assert.Same(put.Send(), put.Send()); // sending twice is one request
        w.Step();
        Assert.Equal("PUT:{\"v\":1}", put.text);
        Assert.Equal("DELETE:", del.text);
        Assert.Equal("PATCH:{}", patch.text);
        Assert.Equal(3, fake.Requests.Count);
        // A line break in a value would start a header line of its own, so the value is refused as
        // it is set.
        Assert.Throws<ArgumentException>(() => put.SetRequestHeader("X", "a\r\nInjected: 1"));
    }

    /// <summary>
    /// Ends the handler chain in place of the network, keeping the last message and its body for
    /// the test to inspect.
    /// </summary>
    sealed class StubHandler(Func<HttpRequestMessage, HttpResponseMessage> answer) : HttpMessageHandler
    {
        public HttpRequestMessage? Last;
        public string? LastBody;
        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken ct)
        {
            Last = request;
            // The body is read while the send is still under way, because content can be disposed
            // together with its request afterwards. A request without content leaves null.
            LastBody = request.Content == null ? null : await request.Content.ReadAsStringAsync(ct);
            return answer(request);
        }
    }

    [Fact]
    public async Task Http_transport_maps_request_and_answer()
    {
        // A 412 is an answer like any other: it must come back with its status, body and headers,
        // not as an exception.
        var handler = new StubHandler(_ =>
        {
            var m = new HttpResponseMessage(System.Net.HttpStatusCode.PreconditionFailed) { Content = new StringContent("{\"x\":1}", Encoding.UTF8, "application/json") };
            m.Headers.ETag = new System.Net.Http.Headers.EntityTagHeaderValue("\"t1\"");
            return m;
        });
        using var http = new HttpWebTransport(handler);
        var data = new WebRequestData
        {
            Method = "PUT",
            Uri = new Uri("https://db.test/a.json"),
            Headers = new Dictionary<string, string> { ["if-match"] = "\"t0\"", ["User-Agent"] = "qv" },
            Body = Encoding.UTF8.GetBytes("{}"),
            ContentType = "application/json",
        };
        var answer = await http.SendAsync(data, CancellationToken.None);
        Assert.Equal(412, answer.Status);
        Assert.Equal("{\"x\":1}", Encoding.UTF8.GetString(answer.Body));
        Assert.Equal("\"t1\"", answer.Headers["etag"]);
        Assert.Equal(HttpMethod.Put, handler.Last!.Method);
        Assert.Equal("{}", handler.LastBody);
        Assert.Equal("application/json", handler.Last.Content!.Headers.ContentType!.MediaType);
        Assert.Contains("\"t0\"", handler.Last.Headers.GetValues("If-Match"));

        // An exception from the handler plays the refused connection. The transport turns it into
        // status 0 with the exception's text in Error, so the await itself does not throw.
        using var refused = new HttpWebTransport(new StubHandler(_ => throw new HttpRequestException("refused")));
        var failed = await refused.SendAsync(data, CancellationToken.None);
        Assert.Equal(0, failed.Status);
        Assert.Contains("refused", failed.Error);
    }
}
