using System.Collections;
using System.Globalization;
using System.Reflection;

namespace Quorvale.Desktop.Scripting;

/// <summary>Reads a public static field or property of the game by name, for a script's <c>print TYPE.FIELD</c>.
/// Game types are looked up first, then the engine's and the program's (so <c>Time.frameCount</c> and <c>Showroom.Page</c> work too). A member that is not
/// static is read from the type's static manager instance <c>mng</c> when it has one.</summary>
public static class StaticReader
{
    static readonly string[] Assemblies = ["Quorvale.Game", "Quorvale.Engine", "Quorvale.Desktop"];

    /// <summary>The value as text; null with <paramref name="error"/> set when the type or member is not there.</summary>
    public static string? Read(string typeDotField, out string? error)
    {
        error = null;
        int dot = typeDotField.LastIndexOf('.');
        if (dot <= 0 || dot == typeDotField.Length - 1)
        {
            error = $"'{typeDotField}' is not TYPE.FIELD";
            return null;
        }
        string typeName = typeDotField[..dot], member = typeDotField[(dot + 1)..];
        Type? type = FindType(typeName);
        if (type == null)
        {
            error = $"no game type named '{typeName}'";
            return null;
        }
        const BindingFlags Static = BindingFlags.Public | BindingFlags.Static | BindingFlags.FlattenHierarchy;
        try
        {
            if (TryGet(type, null, member, Static, out object? value)) return Format(value);
            // Managers keep most of their state on the one instance in their static 'mng'.
            if (TryGet(type, null, "mng", Static, out object? instance) && instance != null
                && TryGet(instance.GetType(), instance, member, BindingFlags.Public | BindingFlags.Instance, out value))
                return Format(value);
        }
        catch (TargetInvocationException e)
        {
            error = $"reading {type.Name}.{member} failed: {e.InnerException?.Message ?? e.Message}";
            return null;
        }
        error = $"{type.FullName} has no public static field or property '{member}'";
        return null;
    }

    static bool TryGet(Type type, object? target, string name, BindingFlags flags, out object? value)
    {
        value = null;
        if (type.GetField(name, flags) is { } f) { value = f.GetValue(target); return true; }
        if (type.GetProperty(name, flags) is { } p && p.GetIndexParameters().Length == 0 && p.GetMethod != null)
        {
            value = p.GetValue(target);
            return true;
        }
        return false;
    }

    static Type? FindType(string name)
    {
        foreach (string asmName in Assemblies)
        {
            Assembly? asm = Load(asmName);
            if (asm == null) continue;
            Type? t = asm.GetType($"{asmName}.{name}") ?? asm.GetType(name);
            if (t != null) return t;
            foreach (Type c in Types(asm))
                if (c.IsPublic && c.Name == name) return c;
        }
        return null;
    }

    static Assembly? Load(string name)
    {
        foreach (Assembly a in AppDomain.CurrentDomain.GetAssemblies())
            if (a.GetName().Name == name) return a;
        try { return Assembly.Load(name); }
        catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException) { return null; }
    }

    static IEnumerable<Type> Types(Assembly asm)
    {
        try { return asm.GetTypes(); }
        catch (ReflectionTypeLoadException e) { return e.Types.Where(t => t != null)!; }
    }

    /// <summary>Culture-free text of a value; lists as [a, b, c].</summary>
    public static string Format(object? value) => value switch
    {
        null => "null",
        string s => s,
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        IEnumerable e => "[" + string.Join(", ", e.Cast<object?>().Select(Format)) + "]",
        _ => value.ToString() ?? "",
    };
}
