using System.Collections.Concurrent;
using Quorvale.Engine.Web;

namespace Quorvale.Platform;

/// <summary>
/// A transport whose requests take no simulated time. A host that runs frames faster than real time (a headless run,
/// a test against a real server) calls <see cref="WaitIdle"/> before each frame: it waits, in real time and up to a
/// cap, for the answers in flight, so a request's time-out never depends on how fast the machine is.
/// </summary>
public sealed class SettlingTransport : IWebTransport
{
    readonly IWebTransport inner;
    readonly ConcurrentDictionary<Task, byte> inFlight = new();
    readonly List<WebRequestData> sent = new();

    public SettlingTransport(IWebTransport inner) => this.inner = inner;

    /// <summary>Every request sent, in order.</summary>
    public IReadOnlyList<WebRequestData> Requests { get { lock (sent) return sent.ToArray(); } }

    public Task<WebResponse> SendAsync(WebRequestData request, CancellationToken cancel)
    {
        lock (sent) sent.Add(request);
        var t = inner.SendAsync(request, cancel);
        if (t.IsCompleted) return t;
        inFlight[t] = 0;
        _ = t.ContinueWith(done => inFlight.TryRemove(done, out _), TaskScheduler.Default);
        return t;
    }

    /// <summary>Waits until every request sent so far has its answer; false when <paramref name="max"/> passed first.</summary>
    public bool WaitIdle(TimeSpan max)
    {
        var pending = inFlight.Keys.ToArray();
        return pending.Length == 0 || Task.WaitAll(pending, max);
    }
}
