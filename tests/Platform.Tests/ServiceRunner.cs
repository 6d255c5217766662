using Quorvale.Engine;
using Quorvale.Engine.Web;

// The engine keeps its current world, preferences and log in statics: one test at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Quorvale.Platform.Tests;

/// <summary>A world with a fake transport, a manual clock and memory preferences, that runs service calls to their end.</summary>
sealed class ServiceWorld
{
    sealed class Host : Behaviour { }

    public readonly FakeWebTransport Web;
    public readonly ManualClock Clock;
    public readonly MemoryPrefsStore Prefs;
    public readonly MemoryLog Log = new();
    public readonly World World;
    readonly Host host;

    public ServiceWorld(FakeWebTransport? web = null, MemoryPrefsStore? prefs = null, ManualClock? clock = null)
    {
        Web = web ?? new FakeWebTransport();
        Prefs = prefs ?? new MemoryPrefsStore();
        Clock = clock ?? new ManualClock();
        World = new World(new WorldServices { Web = Web, Prefs = Prefs, WallClock = Clock, Log = Log, ThrowOnError = true });
        host = World.CreateObject("host").AddComponent<Host>();
    }

    /// <summary>Runs the call (frames of 1/60 s) until it ends; at most <paramref name="seconds"/> of game time.</summary>
    public ServiceTask<T> Run<T>(ServiceTask<T> task, float seconds = 5)
    {
        host.StartCoroutine(task);
        World.RunUntil(() => task.IsCompleted, (int)(seconds * 60) + 2);
        Assert.True(task.IsCompleted, "the call did not end");
        return task;
    }

    public static WebResponse Json(int status, string body, params (string Name, string Value)[] headers) =>
        WebResponse.Text(status, body, "application/json; charset=utf-8", headers.ToDictionary(h => h.Name, h => h.Value));
}
