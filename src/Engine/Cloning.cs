/*
 * Re-points a copied component's references in place, using a map from source objects to their
 * copies. Remap needs that map complete before it runs, because a reference it cannot find there
 * is left pointing at the source object. The fields to visit are found by reflection once per type
 * and cached.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Quorvale.Engine;

/// <summary>Copies for <see cref="World.Instantiate"/>: shallow component copies, then references into the
/// copied tree (objects, transforms, components, alone or in arrays and lists) re-pointed at the copy.</summary>
internal static class Cloning
{
    static readonly ConcurrentDictionary<Type, FieldInfo[]> fieldsByType = new();

    internal static Component Shallow(Component c) => c.CloneShallow();

    internal static void CopyTransform(Transform src, Transform dst) => dst.CopyFrom(src);

    internal static void Remap(Component c, Dictionary<object, object> map)
    {
        foreach (var f in Fields(c.GetType()))
        {
            var value = f.GetValue(c);
            if (value == null) continue;
            if (IsSceneRef(value))
            {
                if (map.TryGetValue(value, out var copy)) f.SetValue(c, copy);
                continue;
            }
            if (value is Array arr && IsSceneRefType(arr.GetType().GetElementType()!))
            {
                // A shallow copy shares its array with the source, so writing into that array
                // would change the source too.
                var a2 = (Array)arr.Clone();
                for (int i = 0; i < a2.Length; i++)
                    if (a2.GetValue(i) is { } e && map.TryGetValue(e, out var ce)) a2.SetValue(ce, i);
                f.SetValue(c, a2);
                continue;
            }
            var t = value.GetType();
            // Only List<T> itself matches; a class derived from it stays shared.
            if (value is IList list && t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)
                && IsSceneRefType(t.GetGenericArguments()[0]))
            {
                // A new list is made even when nothing maps; order and nulls are kept.
                var l2 = (IList)Activator.CreateInstance(t)!;
                foreach (var e in list) l2.Add(e != null && map.TryGetValue(e, out var ce) ? ce : e);
                f.SetValue(c, l2);
            }
        }
    }

    static bool IsSceneRef(object v) => v is GameObject or Transform or Component;
    static bool IsSceneRefType(Type t) => typeof(GameObject).IsAssignableFrom(t) || typeof(Transform).IsAssignableFrom(t) || typeof(Component).IsAssignableFrom(t);

    static FieldInfo[] Fields(Type type) => fieldsByType.GetOrAdd(type, t =>
    {
        var all = new List<FieldInfo>();
        // GetFields omits private fields of base classes, so each level is read separately, and
        // DeclaredOnly prevents duplicates. Fields declared by Component or Behaviour are never
        // remapped.
        for (var k = t; k != null && k != typeof(Component) && k != typeof(Behaviour); k = k.BaseType)
            all.AddRange(k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly));
        return all.ToArray();
    });
}
