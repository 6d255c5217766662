using System.Diagnostics;
using System.Reflection;
using System.Runtime.CompilerServices;
using Quorvale.Engine;

namespace Quorvale.Desktop.Host;

/// <summary>
/// Prepares the program's own methods on a thread of their own at the start, so the frame that first calls one (a
/// table's first deal, its first result, the first double up) does not stop for the compiler. The runtime compiles
/// many of them there and then but not all (iterators' steps among them), nor the generic code the game makes of
/// the base library's collections; those are still compiled on first use.
/// </summary>
public static class WarmUp
{
    /// <summary>The assemblies compiled ahead: the game's own and the window library's bindings.</summary>
    static bool Ours(Assembly a) => a.GetName().Name is { } n && (n.StartsWith("Quorvale.", StringComparison.Ordinal) || n == "Raylib-cs");

    public static void Start(ILogSink log)
    {
        var t = new Thread(() => Run(log)) { IsBackground = true, Priority = ThreadPriority.Lowest, Name = "warm-up" };
        t.Start();
    }

    static void Run(ILogSink log)
    {
        var watch = Stopwatch.StartNew();
        int methods = 0;
        // The game's assemblies are loaded by the time the window opens; the rest as their types are reached.
        foreach (var name in typeof(WarmUp).Assembly.GetReferencedAssemblies())
            try { Assembly.Load(name); } catch (Exception e) when (e is IOException or BadImageFormatException) { }
        foreach (var a in AppDomain.CurrentDomain.GetAssemblies().Where(Ours))
        {
            Type[] types;
            try { types = a.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types.Where(x => x != null).ToArray()!; }
            foreach (var type in types)
            {
                if (type.IsGenericTypeDefinition || type.IsInterface) continue;
                const BindingFlags All = BindingFlags.DeclaredOnly | BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic;
                foreach (var m in type.GetMethods(All).Cast<MethodBase>().Concat(type.GetConstructors(All)))
                {
                    if (m.IsAbstract || m.ContainsGenericParameters || m.TypeInitializer()) continue;
                    try
                    {
                        RuntimeHelpers.PrepareMethod(m.MethodHandle);
                        methods++;
                    }
                    catch (Exception) { } // a method that cannot be compiled ahead is compiled when first called
                }
            }
        }
        log.Write(LogLevel.Info, $"warm-up: {methods} methods prepared ahead in {watch.Elapsed.TotalSeconds:0.00} s");
    }

    static bool TypeInitializer(this MethodBase m) => m is ConstructorInfo { IsStatic: true };
}
