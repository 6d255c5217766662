/*
 * Compares the game's static fields after two boots with the same seed, with a deliberately
 * spoiled run between them. MutableStatics lists the fields by reflection, Snapshot turns each
 * into text, and Mutate changes them after the middle boot has played. The statics are shared by
 * the whole process, so each snapshot has to be taken before the next boot. Any field whose text
 * differs is reported with both values.
 */
using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;
using Quorvale.Engine;

namespace Quorvale.Game.Tests;

/// <summary>Every mutable static of the game starts a boot as a fresh boot has it, whatever the last run left.</summary>
public class StaticResetTests
{
    const BindingFlags Statics = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    /// <summary>
    /// Constants are skipped because they cannot change. A readonly field counts only when it holds
    /// a container, whose contents can change though the reference cannot. Open generic types are
    /// left out because their statics have no value until the type arguments are known.
    /// </summary>
    static IEnumerable<FieldInfo> MutableStatics() =>
        typeof(App).Assembly.GetTypes()
            .Where(t => !t.IsDefined(typeof(CompilerGeneratedAttribute)) && !t.IsGenericTypeDefinition)
            .SelectMany(t => t.GetFields(Statics))
            .Where(f => !f.IsLiteral && (!f.IsInitOnly || IsContainer(f.FieldType)));

    /// <summary>
    /// The key uses the short type name, so two fields alike in both type name and field name would
    /// make ToDictionary in Snapshot throw.
    /// </summary>
    static string Name(FieldInfo f) => f.DeclaringType!.Name + "." + f.Name;

    /// <summary>
    /// HashSet&lt;int&gt; lacks the non-generic ICollection and passes by the second test;
    /// List&lt;int&gt; passes by the first. An int[] passes neither, so readonly arrays are not
    /// listed.
    /// </summary>
    static bool IsContainer(Type t) => !t.IsArray && typeof(ICollection).IsAssignableFrom(t)
        || t.IsGenericType && t.GetInterfaces().Any(i => i.IsGenericType && i.GetGenericTypeDefinition() == typeof(ICollection<>));

    [Fact]
    public void A_boot_resets_every_mutable_static_of_the_game()
    {
        var fresh = Snapshot(GameHarness.Boot(seed: 3));

        var played = GameHarness.Boot(seed: 3);
        // About 300 frames let the game change its own statics before Mutate does.
        played.Advance(5);
        var spare = played.World.CreateObject("Spare");
        spare.SetActive(false); // what is added here does not wake
        foreach (var f in MutableStatics()) Mutate(f, spare);

        var again = Snapshot(GameHarness.Boot(seed: 3));
        Assert.Contains("CmnMng.processFlag", fresh.Keys); // the survey sees the game's statics
        // Both snapshots come from the same field list, so a key of one is present in the other.
        var kept = fresh.Keys.Where(k => fresh[k] != again[k]).Select(k => $"{k}: {again[k]} (fresh boot: {fresh[k]})").ToList();
        Assert.True(kept.Count == 0, "not reset on boot:\n" + string.Join("\n", kept));
    }

    static Dictionary<string, string> Snapshot(GameHarness h) =>
        MutableStatics().ToDictionary(Name, f => Name(f) == "CmnMng.UUID" && Functions.IsUUID(CmnMng.UUID)
            ? "a new id"                                      // drawn from the system's random source, not the seed
            : Describe(f.GetValue(null), h.World, 0));

    /// <summary>A value as text: scene objects by whether they belong to this boot's world, collections by their items.</summary>
    static string Describe(object? v, World world, int depth) => v switch
    {
        null => "null",
        string s => "\"" + s + "\"",
        Component c => c.IsDestroyed || c.gameObject.world != world ? "stale " + c.GetType().Name : "live " + c.GetType().Name,
        GameObject g => g.IsDestroyed || g.world != world ? "stale object" : "live object " + g.name,
        Delegate d => "delegate " + d.Method.Name,
        IDictionary d => "{" + string.Join(", ", d.Keys.Cast<object>().Select(k => Describe(k, world, depth + 1) + ": " + Describe(d[k], world, depth + 1))) + "}",
        IEnumerable e => "[" + string.Join(", ", e.Cast<object?>().Select(x => Describe(x, world, depth + 1))) + "]",
        _ when v.GetType().IsPrimitive || v.GetType().IsEnum || v is decimal or DateTime or Vector2 or Vector3 => v.ToString()!,
        _ when depth < 2 && v.GetType().Namespace?.StartsWith("Quorvale", StringComparison.Ordinal) == true => v.GetType().Name + "(" + string.Join(", ", v.GetType()
            .GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
            .Select(f => f.Name + "=" + Describe(f.GetValue(v), world, depth + 1))) + ")",
        _ => v.GetType().Name,
    };

    /// <summary>Changes a static to a value a boot would not give it.</summary>
    static void Mutate(FieldInfo f, GameObject spare)
    {
        // A readonly field keeps its reference, so its container is emptied in place; Clear is
        // looked up by reflection for types such as HashSet that are neither IList nor
        // IDictionary.
        object? v = f.GetValue(null);
        var t = f.FieldType;
        if (f.IsInitOnly)
        {
            if (v is IList list && !list.IsFixedSize) list.Clear();
            else if (v is IDictionary dict) dict.Clear();
            else t.GetMethod("Clear")?.Invoke(v, null);
            return;
        }
        // An int 3 becomes 10 and "a" becomes "a~"; an enum takes its first differing value, or
        // keeps its own if there is none. A null component field gets a real component on the
        // inactive spare object, which belongs to the middle boot's world and so reads as stale in
        // a later snapshot.
        object? changed = v switch
        {
            bool b => !b,
            int i => i + 7,
            long l => l + 7,
            float x => x + 7,
            double x => x + 7,
            decimal x => x + 7,
            string s => s + "~",
            DateTime d => d.AddDays(3),
            Vector2 p => p + new Vector2(7, 7),
            Vector3 p => p + new Vector3(7, 7, 7),
            Enum e => Enum.GetValues(t).Cast<object>().FirstOrDefault(o => !o.Equals(e)) ?? e,
            Array a => ChangedArray(a),
            null when t == typeof(string) => "~",
            null when t == typeof(GameObject) => spare,
            null when typeof(Component).IsAssignableFrom(t) && !t.IsAbstract && t.GetConstructor(Type.EmptyTypes) != null =>
                typeof(GameObject).GetMethod(nameof(GameObject.AddComponent), Type.EmptyTypes)!.MakeGenericMethod(t).Invoke(spare, null),
            _ => null,
        };
        // Null here means that no case above fitted: lists and dictionaries are emptied, other
        // reference types are set to null, and a value type stays as it was.
        if (changed != null) f.SetValue(null, changed);
        else if (v is IList list && !list.IsFixedSize) list.Clear();
        else if (v is IDictionary dict) dict.Clear();
        else if (!t.IsValueType) f.SetValue(null, null);
    }

    static Array ChangedArray(Array a)
    {
        // Works on a shallow copy, leaving the old array untouched. [2, 5] becomes [9, 5], and an
        // empty array becomes one default element. For an element type without a case, SetValue
        // stores null, which in a value-type array means its zero value. The array must have one
        // dimension, since GetValue(0) throws on others.
        var copy = (Array)a.Clone();
        if (copy.Length == 0) return Array.CreateInstance(a.GetType().GetElementType()!, 1);
        var e = copy.GetValue(0);
        copy.SetValue(e switch { int i => i + 7, bool b => !b, string s => s + "~", long l => l + 7, float x => x + 7, _ => null }, 0);
        return copy;
    }
}
