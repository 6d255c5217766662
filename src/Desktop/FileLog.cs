using System.Globalization;
using System.Text;
using Quorvale.Engine;

namespace Quorvale.Desktop;

/// <summary>
/// The program's log file (quorvale.log in the state folder): every line written to standard error, with the
/// time it was written. It is bounded: once the file would pass <see cref="MaxBytes"/> it becomes quorvale.log.1,
/// the older ones move up one number and the one past <see cref="Kept"/> is deleted, so the log never takes
/// more than (Kept + 1) × MaxBytes. A log file that cannot be written only costs the log file.
/// </summary>
public sealed class FileLog : IDisposable
{
    public const string FileName = "quorvale.log";
    public const long DefaultMaxBytes = 1024 * 1024;
    public const int DefaultKept = 3;
    /// <summary>A longer line (a runaway message) is cut to this many characters.</summary>
    public const int MaxLine = 8 * 1024;

    readonly object gate = new();
    readonly Func<DateTime> utcNow;
    FileStream? file;
    bool broken;

    public string Path { get; }
    public long MaxBytes { get; }
    public int Kept { get; }

    public FileLog(string folder, Func<DateTime>? utcNow = null, long maxBytes = DefaultMaxBytes, int kept = DefaultKept)
    {
        Path = System.IO.Path.Combine(folder, FileName);
        this.utcNow = utcNow ?? (() => DateTime.UtcNow);
        MaxBytes = Math.Max(4096, maxBytes);
        Kept = Math.Max(1, kept);
        try
        {
            PrivateFiles.CreateFolder(folder);
            file = Open();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            broken = true;
            Console.Error.WriteLine($"quorvale: no log file at {Path}: {e.Message}");
        }
    }

    FileStream Open()
    {
        var fs = PrivateFiles.OpenWrite(Path, FileMode.Append);
        return fs;
    }

    public void WriteLine(string line)
    {
        if (line.Length > MaxLine) line = line[..MaxLine] + " …";
        byte[] bytes = Encoding.UTF8.GetBytes(utcNow().ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z' ", CultureInfo.InvariantCulture) + line + "\n");
        lock (gate)
        {
            if (broken || file == null) return;
            try
            {
                if (file.Length > 0 && file.Length + bytes.Length > MaxBytes) Rotate();
                file.Write(bytes);
                file.Flush();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                broken = true; // a full disk: the terminal still has the lines
                try { file.Dispose(); } catch (IOException) { }
                file = null;
            }
        }
    }

    void Rotate()
    {
        file!.Dispose();
        file = null;
        File.Delete($"{Path}.{Kept}");
        for (int n = Kept - 1; n >= 1; n--)
            if (File.Exists($"{Path}.{n}")) File.Move($"{Path}.{n}", $"{Path}.{n + 1}", overwrite: true);
        File.Move(Path, Path + ".1", overwrite: true);
        file = Open();
    }

    public void Dispose()
    {
        lock (gate)
        {
            file?.Dispose();
            file = null;
            broken = true;
        }
    }
}

/// <summary>Standard error that also goes to the log file, a line at a time.</summary>
public sealed class LoggedErrorWriter(TextWriter terminal, FileLog log) : TextWriter
{
    readonly StringBuilder pending = new();
    public override Encoding Encoding => terminal.Encoding;

    public override void Write(char value)
    {
        lock (pending)
        {
            terminal.Write(value);
            if (value == '\n')
            {
                log.WriteLine(pending.ToString().TrimEnd('\r'));
                pending.Clear();
            }
            else pending.Append(value);
        }
    }

    public override void Write(string? value)
    {
        if (value == null) return;
        lock (pending)
        {
            terminal.Write(value);
            int start = 0;
            for (int nl; (nl = value.IndexOf('\n', start)) >= 0; start = nl + 1)
            {
                pending.Append(value, start, nl - start);
                log.WriteLine(pending.ToString().TrimEnd('\r'));
                pending.Clear();
            }
            pending.Append(value, start, value.Length - start);
        }
    }

    public override void WriteLine(string? value) => Write((value ?? "") + "\n");
    public override void Flush() => terminal.Flush();
}

/// <summary>The game's log lines at <see cref="Least"/> and above (--log-level).</summary>
public sealed class LevelLog(ILogSink inner, LogLevel least) : ILogSink
{
    public LogLevel Least => least;
    public void Write(LogLevel level, string message)
    {
        if (level >= least) inner.Write(level, message);
    }

    /// <summary>"info", "warning" or "error" (any case; "warn" too); null for anything else.</summary>
    public static LogLevel? Parse(string text) => text.Trim().ToLowerInvariant() switch
    {
        "info" or "information" => LogLevel.Info,
        "warning" or "warn" => LogLevel.Warning,
        "error" => LogLevel.Error,
        _ => null,
    };
}
