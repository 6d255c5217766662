namespace Quorvale.Engine.Web;

/// <summary>
/// The world's requests in flight. Answers are handed over on the main thread at the start of a frame;
/// time-outs run on the world's unscaled clock, so tests with a manual clock see them deterministically.
/// </summary>
public sealed class WebRequests
{
    readonly World world;
    readonly List<WebRequest> pending = new();

    internal WebRequests(World world) => this.world = world;

    /// <summary>Requests sent and not yet finished.</summary>
    public int Pending => pending.Count;

    internal void Start(WebRequest r)
    {
        var data = r.ToData(out var problem);
        if (data == null)
        {
            Debug.LogWarning("web: " + problem);
            r.Finish(WebResult.DataProcessingError, 0, problem, null);
            return;
        }
        r.startedAt = world.realTime;
        r.cancel = new CancellationTokenSource();
        try
        {
            r.task = world.WebTransport.SendAsync(data, r.cancel.Token);
        }
        catch (Exception e)
        {
            r.Finish(WebResult.ConnectionError, 0, e.Message, null);
            return;
        }
        if (r.task.IsCompleted) Complete(r);
        else pending.Add(r);
    }

    /// <summary>Finishes requests whose answer arrived or whose time ran out.</summary>
    internal void Deliver()
    {
        for (int i = 0; i < pending.Count; i++)
        {
            var r = pending[i];
            if (r.isDone) { }
            else if (r.task!.IsCompleted) Complete(r);
            else if (r.timeout > 0 && world.realTime - r.startedAt >= r.timeout - 1e-6)
            {
                r.cancel?.Cancel();
                r.Finish(WebResult.ConnectionError, 0, "Request timeout", null);
            }
            else continue;
            pending.RemoveAt(i--);
        }
    }

    static void Complete(WebRequest r)
    {
        var t = r.task!;
        if (t.IsCompletedSuccessfully && t.Result != null) r.Finish(t.Result);
        else if (t.IsCanceled) r.Finish(WebResult.ConnectionError, 0, "Request aborted", null);
        else
        {
            var e = t.Exception?.GetBaseException();
            r.Finish(WebResult.ConnectionError, 0, e?.Message ?? "no answer", null);
        }
    }
}
