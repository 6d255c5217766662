/*
 * Supplies what the engine tests share: a behaviour that records its callbacks, one that starts
 * routines, and a factory for worlds built on in-memory services. Parallel test collections are
 * switched off because World.Current, Time and PlayerPrefs follow the most recently made world, so
 * tests running side by side would disturb each other.
 */
using System.Collections;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Quorvale.Engine.Tests;

/// <summary>A behaviour that writes what happens to it into a shared list.</summary>
public sealed class Probe : Behaviour
{
    public List<string> Log = new();
    public string Id = "";
    /// <summary>
    /// The prefix lets several probes share one list: with Id "near" a press is logged as
    /// "near.Down", with an empty Id as plain "Down".
    /// </summary>
    void Add(string what) => Log.Add(Id.Length == 0 ? what : Id + "." + what);
    public override void Awake() => Add("Awake");
    public override void OnEnable() => Add("OnEnable");
    public override void Start() => Add("Start");
    public override void Update() => Add("Update");
    public override void OnDisable() => Add("OnDisable");
    public override void OnDestroy() => Add("OnDestroy");
    public override void OnPointerDown() => Add("Down");
    public override void OnPointerUp() => Add("Up");
    public override void OnPointerEnter() => Add("Enter");
    public override void OnPointerExit() => Add("Exit");
    public override void OnPointerClick() => Add("Click");
}

/// <summary>A behaviour that runs whatever routine a test hands it.</summary>
public sealed class Runner : Behaviour
{
    public Coroutine Run(IEnumerator routine) => StartCoroutine(routine);
}

public static class Worlds
{
    /// <summary>A test world: 1/60 s frames, seed 0, memory preferences, exceptions escape.</summary>
    public static World New(IWebTransport? web = null, IPrefsStore? prefs = null, ILogSink? log = null) =>
        new(new WorldServices
        {
            ThrowOnError = true,
            Web = web ?? new FakeWebTransport(),
            Prefs = prefs ?? new MemoryPrefsStore(),
            Log = log ?? new MemoryLog(),
        });

    /// <summary>
    /// Makes a fresh object to carry the component, so the routines are tied to it.
    /// </summary>
    public static Runner Runner(this World w, string name = "runner") => w.CreateObject(name).AddComponent<Runner>();
}
