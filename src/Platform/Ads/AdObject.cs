using System.Collections;
using Quorvale.Engine;

namespace Quorvale.Platform.Ads;

/// <summary>
/// What the three networks' ad objects share: their calls run on the world's <see cref="AdHost"/>,
/// and a destroyed object stops them and raises no more events.
/// </summary>
public abstract class AdObject
{
    readonly List<Coroutine> running = new();

    public bool Destroyed { get; private set; }

    protected void Run(IEnumerator routine)
    {
        if (Destroyed) return;
        running.RemoveAll(c => c.isDone);
        running.Add(AdHost.Get().StartCoroutine(routine));
    }

    /// <summary>Raises an event unless the object was destroyed meanwhile.</summary>
    protected void Raise(Action? e)
    {
        if (!Destroyed) e?.Invoke();
    }

    protected void Raise<T>(Action<T>? e, T value)
    {
        if (!Destroyed) e?.Invoke(value);
    }

    /// <summary>Stops every call of this object; its events are not raised again.</summary>
    protected void StopAll()
    {
        Destroyed = true;
        var host = AdHost.Get();
        foreach (var c in running)
            if (!c.isDone) host.StopCoroutine(c);
        running.Clear();
    }

    /// <summary>
    /// Plays a loaded rewarded ad: the show is recorded at the ad server (a refusal ends with
    /// <paramref name="failedToShow"/>), the video counts down, a video watched to its end is completed
    /// at the ad server, whose reward ticket goes to <paramref name="earned"/> (when the completion fails,
    /// <see cref="AdServerLink.UncompletedPrefix"/> and the ad's id, for the receiver to complete), and
    /// <paramref name="closed"/> follows when the player leaves.
    /// </summary>
    protected IEnumerator PlayRewarded(AdFill fill, AdCautionTexts texts, Action<string> failedToShow, Action opened,
        Action<string> earned, Action<bool> closed)
    {
        var show = AdServerLink.Show(fill.Ad);
        yield return show;
        if (show.IsFaulted || show.Result != null)
        {
            failedToShow(show.Error ?? show.Result!);
            yield break;
        }
        opened();
        var view = AdFullScreen.Video(texts);
        bool ended = false, gone = false;
        view.Completed = () => ended = true;
        view.Closed = _ => gone = true;
        try
        {
            yield return Wait.Until(() => ended || gone);
            if (ended)
            {
                var done = AdServerLink.Complete(fill.Ad);
                yield return done;
                if (done.IsSucceeded) earned(done.Result!);
                else
                {
                    // Watched all the same: the receiver gets the showing to complete again later.
                    Debug.LogWarning("Rewarded ad: the completion was not recorded: " + done.Error);
                    earned(AdServerLink.UncompletedPrefix + fill.Ad);
                }
            }
            yield return Wait.Until(() => gone);
        }
        finally
        {
            if (!gone) view.Close();
        }
        closed(ended);
    }
}
