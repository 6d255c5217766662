using System.Reflection;
using Quorvale.Engine;

namespace Quorvale.Game;

/// <summary>
/// Checks, once the scene is built and before the managers wake, that every link a manager takes
/// from the layout is set: each public field of a game behaviour that holds a scene object or a
/// component (or an array of them) and is not declared nullable. A forgotten link fails the boot
/// with its name, instead of a null reference somewhere in play.
/// </summary>
public static class SceneLinks
{
    static readonly NullabilityInfoContext Nullability = new();

    public static void Check(World world)
    {
        var missing = Missing(world).ToList();
        if (missing.Count > 0)
            throw new InvalidOperationException("the layout leaves links unset: " + string.Join(", ", missing));
    }

    /// <summary>The unset links, as "Type.field on 'object'" (arrays with the index: "Type.field[2]").</summary>
    public static IEnumerable<string> Missing(World world)
    {
        foreach (var go in world.AllObjects)
            foreach (var c in go.Components)
            {
                if (c is not Behaviour b || b.GetType().Assembly != typeof(SceneLinks).Assembly) continue;
                foreach (var f in b.GetType().GetFields(BindingFlags.Instance | BindingFlags.Public))
                {
                    if (!IsSceneType(f.FieldType)) continue;
                    var info = Nullability.Create(f);
                    object? v = f.GetValue(b);
                    string name = $"{b.GetType().Name}.{f.Name}";
                    if (v == null)
                    {
                        if (info.ReadState == NullabilityState.NotNull) yield return $"{name} on '{go.name}'";
                        continue;
                    }
                    if (v is Array a && info.ElementType?.ReadState == NullabilityState.NotNull)
                        for (int i = 0; i < a.Length; i++)
                            if (a.GetValue(i) == null) yield return $"{name}[{i}] on '{go.name}'";
                }
            }
    }

    static bool IsSceneType(Type t)
    {
        if (t.IsArray) t = t.GetElementType()!;
        return t == typeof(GameObject) || typeof(Component).IsAssignableFrom(t);
    }
}
