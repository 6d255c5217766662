using Quorvale.Engine;

namespace Quorvale.Game;

/// <summary>
/// Taps and keys that reach the table while a sequence holds the input lock (<see cref="CmnMng.processFlag"/>):
/// none is dropped. A tap on a table button or card is kept with what it would have done; a key whose
/// object is not on the table yet (R while the result is still coming, see <see cref="TableKeys.Waits"/>)
/// is kept as the key. When the lock
/// comes down the open table acts on the oldest, one a frame (<see cref="Run"/>): a kept tap only if a tap
/// on its object would land there now (shown on the screen, taking touches, nothing over it), so a button
/// that has gone since (a result button after its settlement began, a chip or Deal of the betting panel
/// that has slid away under a deal) or that a panel now covers (the help opened by a kept H) does nothing
/// and nothing is bet or paid twice; a kept key taps what it stands for then.
/// At most <see cref="Most"/> are kept; switching the table off or leaving it forgets them all.
/// </summary>
public static class KeptInput
{
    /// <summary>The most inputs kept at once; one past it is dropped with a log line.</summary>
    public const int Most = 8;

    readonly record struct Entry(GameObject? Target, Action? Act, Key Key);

    static readonly List<Entry> kept = [];

    public static int Count => kept.Count;

    internal static void ResetStatics() => kept.Clear();

    /// <summary>A tap on <paramref name="target"/> that found the lock raised: <paramref name="act"/> is what it does once the lock is down.</summary>
    public static void Keep(GameObject target, Action act) => Add(new Entry(target, act, default));

    /// <summary>A table key whose object is not there while the lock is raised: it is looked up again once the lock is down.</summary>
    public static void Keep(Key key) => Add(new Entry(null, null, key));

    static void Add(Entry e)
    {
        if (kept.Count >= Most)
        {
            Debug.Log($"KeptInput: {Most} inputs already wait for the table; one more is dropped");
            return;
        }
        kept.Add(e);
    }

    /// <summary>The screen changed: nothing kept may act on the next one.</summary>
    public static void Clear() => kept.Clear();

    /// <summary>Called every frame by the open table: with the lock down, the oldest kept input acts.</summary>
    public static void Run(World world)
    {
        while (kept.Count > 0 && !CmnMng.processFlag)
        {
            var e = kept[0];
            kept.RemoveAt(0);
            if (e.Target == null)
            {
                if (TableKeys.Target(world, e.Key) is not { } target) continue;
                world.Input.KeyTap(target);
                return;
            }
            // Only where a tap would land now: a panel opened over the table since (the help) takes it.
            if (!world.Input.Ring.Uncovered(e.Target)) continue;
            e.Act!();
            return;
        }
    }
}
