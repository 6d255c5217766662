namespace Quorvale.Engine;

public enum LogLevel { Info, Warning, Error }

/// <summary>Where <see cref="Debug"/> lines go.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string message);
}

/// <summary>Keeps every line in memory, for tests and the script runner.</summary>
public sealed class MemoryLog : ILogSink
{
    readonly List<string> lines = new();
    readonly List<(LogLevel Level, string Message)> entries = new();
    readonly object gate = new();

    /// <summary>Every line, warnings prefixed "Warning: ", errors "Error: ".</summary>
    public IReadOnlyList<string> Lines { get { lock (gate) return lines.ToArray(); } }
    public IReadOnlyList<(LogLevel Level, string Message)> Entries { get { lock (gate) return entries.ToArray(); } }

    /// <summary>Optional second sink that also receives every line (for example the console).</summary>
    public ILogSink? Echo { get; set; }

    public void Write(LogLevel level, string message)
    {
        lock (gate)
        {
            entries.Add((level, message));
            lines.Add(Format(level, message));
        }
        Echo?.Write(level, message);
    }

    public bool Contains(string fragment) { lock (gate) return lines.Exists(l => l.Contains(fragment, StringComparison.Ordinal)); }
    public void Clear() { lock (gate) { lines.Clear(); entries.Clear(); } }

    internal static string Format(LogLevel level, string message) => level switch
    {
        LogLevel.Warning => "Warning: " + message,
        LogLevel.Error => "Error: " + message,
        _ => message,
    };
}

/// <summary>Writes lines to standard error (so standard output stays free for tools).</summary>
public sealed class ConsoleLog : ILogSink
{
    readonly object gate = new();
    public void Write(LogLevel level, string message)
    {
        lock (gate) Console.Error.WriteLine(MemoryLog.Format(level, message));
    }
}

/// <summary>The game's log. Lines go to the running world's sink.</summary>
public static class Debug
{
    static ILogSink sink = new ConsoleLog();

    /// <summary>The current sink; set by the world.</summary>
    public static ILogSink Sink { get => sink; internal set => sink = value; }

    public static void Log(object? message) => sink.Write(LogLevel.Info, message?.ToString() ?? "Null");
    public static void LogWarning(object? message) => sink.Write(LogLevel.Warning, message?.ToString() ?? "Null");
    public static void LogError(object? message) => sink.Write(LogLevel.Error, message?.ToString() ?? "Null");
    public static void LogException(Exception e) => sink.Write(LogLevel.Error, e.ToString());
}
