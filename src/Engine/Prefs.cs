using System.Globalization;
using System.Text;

namespace Quorvale.Engine;

public enum PrefKind { String, Int, Float }

/// <summary>One stored preference: its kind and its text (numbers in invariant form).</summary>
public readonly record struct PrefValue(PrefKind Kind, string Text)
{
    public static PrefValue Of(string s) => new(PrefKind.String, s);
    public static PrefValue Of(int i) => new(PrefKind.Int, i.ToString(CultureInfo.InvariantCulture));
    public static PrefValue Of(float f) => new(PrefKind.Float, f.ToString("R", CultureInfo.InvariantCulture));
}

/// <summary>Where preferences live between runs.</summary>
public interface IPrefsStore
{
    /// <summary>Everything saved last; empty when nothing was. Problems are logged, never thrown.</summary>
    Dictionary<string, PrefValue> Load();
    /// <summary>Replaces what is saved. Returns false (and logs) when it could not; what was saved stays.</summary>
    bool Save(IReadOnlyDictionary<string, PrefValue> values);
}

/// <summary>Keeps preferences in memory; one instance can outlive several worlds (a relaunch in a test).</summary>
public sealed class MemoryPrefsStore : IPrefsStore
{
    Dictionary<string, PrefValue> saved = new();
    public int SaveCount { get; private set; }
    public IReadOnlyDictionary<string, PrefValue> Saved => saved;
    public Dictionary<string, PrefValue> Load() => new(saved);
    public bool Save(IReadOnlyDictionary<string, PrefValue> values)
    {
        saved = new Dictionary<string, PrefValue>(values);
        SaveCount++;
        return true;
    }
}

/// <summary>
/// Preferences in a text file that survives a crash at any instant. Format (UTF-8):
/// <code>
/// QPREFS 1
/// s|i|f TAB key TAB value      (one line a key; \\ \t \n \r escaped)
/// END count checksum           (FNV-1a 64 of every line above, hex)
/// </code>
/// A save writes "path.tmp", flushes it to disk, moves the current (known good) file to "path.bak"
/// and renames the temp file over "path". A load ignores a temp file left behind, and when the main
/// file is missing, truncated or damaged it logs that and falls back to the backup.
/// </summary>
public sealed class FilePrefsStore : IPrefsStore
{
    const string Header = "QPREFS 1";
    readonly string path;
    bool mainIsGood;

    public FilePrefsStore(string path) => this.path = Path.GetFullPath(path);

    public string FilePath => path;
    public string TempPath => path + ".tmp";
    public string BackupPath => path + ".bak";

    /// <summary>Save steps, for fault tests: called before each step; an exception thrown here acts like a kill.</summary>
    public Action<string>? BeforeStep { get; set; }

    public Dictionary<string, PrefValue> Load()
    {
        // A temp file is a save that did not finish its rename: used only when nothing else is readable
        // (a first save cut short), otherwise dropped.
        Dictionary<string, PrefValue>? unfinished = null;
        if (File.Exists(TempPath))
        {
            unfinished = TryRead(TempPath, out _);
            Debug.LogWarning($"Prefs: ignoring an unfinished save ({Path.GetFileName(TempPath)})");
            TryDelete(TempPath);
        }
        mainIsGood = false;
        string? problem = null;
        if (File.Exists(path))
        {
            var main = TryRead(path, out problem);
            if (main != null) { mainIsGood = true; return main; }
            Debug.LogError($"Prefs: {Path.GetFileName(path)} is damaged ({problem}); trying the backup");
        }
        if (File.Exists(BackupPath))
        {
            var bak = TryRead(BackupPath, out var bakProblem);
            if (bak != null)
            {
                Debug.LogWarning($"Prefs: loaded the last good save from {Path.GetFileName(BackupPath)}");
                return bak;
            }
            Debug.LogError($"Prefs: backup {Path.GetFileName(BackupPath)} is damaged too ({bakProblem})");
        }
        if (unfinished != null)
        {
            Debug.LogWarning("Prefs: loaded the unfinished save, the only whole one left");
            return unfinished;
        }
        if (problem != null) Debug.LogError("Prefs: no good save left; starting empty");
        return new Dictionary<string, PrefValue>();
    }

    public bool Save(IReadOnlyDictionary<string, PrefValue> values)
    {
        try
        {
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var bytes = Encoding.UTF8.GetBytes(Serialize(values));
            BeforeStep?.Invoke("write-temp");
            using (var fs = new FileStream(TempPath, FileMode.Create, FileAccess.Write, FileShare.None, 4096, FileOptions.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            BeforeStep?.Invoke("backup");
            if (mainIsGood && File.Exists(path)) File.Move(path, BackupPath, overwrite: true);
            BeforeStep?.Invoke("rename");
            File.Move(TempPath, path, overwrite: true);
            mainIsGood = true;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"Prefs: save to {path} failed ({e.Message}); the last save is kept");
            TryDelete(TempPath);
            return false;
        }
    }

    static void TryDelete(string p)
    {
        try { File.Delete(p); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    internal static string Serialize(IReadOnlyDictionary<string, PrefValue> values)
    {
        var sb = new StringBuilder();
        sb.Append(Header).Append('\n');
        ulong hash = Fnv(Header, FnvStart);
        foreach (var (key, v) in values.OrderBy(kv => kv.Key, StringComparer.Ordinal))
        {
            var line = (v.Kind switch { PrefKind.Int => "i", PrefKind.Float => "f", _ => "s" }) + "\t" + Escape(key) + "\t" + Escape(v.Text);
            hash = Fnv(line, hash);
            sb.Append(line).Append('\n');
        }
        sb.Append("END ").Append(values.Count.ToString(CultureInfo.InvariantCulture)).Append(' ').Append(hash.ToString("x16")).Append('\n');
        return sb.ToString();
    }

    /// <summary>Reads and checks a file; null (with the reason) when it is not a whole, valid save.</summary>
    internal static Dictionary<string, PrefValue>? TryRead(string file, out string? problem)
    {
        string text;
        try
        {
            text = new UTF8Encoding(false, true).GetString(File.ReadAllBytes(file));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DecoderFallbackException)
        {
            problem = e.Message;
            return null;
        }
        return Parse(text, out problem);
    }

    internal static Dictionary<string, PrefValue>? Parse(string text, out string? problem)
    {
        var lines = text.Split('\n');
        problem = null;
        if (lines.Length < 3 || lines[0] != Header) { problem = "no header"; return null; }
        var result = new Dictionary<string, PrefValue>();
        ulong hash = Fnv(Header, FnvStart);
        for (int i = 1; i < lines.Length; i++)
        {
            var line = lines[i];
            if (line.StartsWith("END ", StringComparison.Ordinal))
            {
                var parts = line.Split(' ');
                bool tailOk = i == lines.Length - 2 && lines[^1].Length == 0;
                if (parts.Length != 3 || !tailOk ||
                    !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int count) || count != result.Count ||
                    parts[2] != hash.ToString("x16"))
                { problem = "bad end line or checksum"; return null; }
                return result;
            }
            var f = line.Split('\t');
            if (f.Length != 3 || f[0].Length != 1) { problem = $"bad line {i + 1}"; return null; }
            var kind = f[0] switch { "s" => PrefKind.String, "i" => PrefKind.Int, "f" => PrefKind.Float, _ => (PrefKind)(-1) };
            if ((int)kind < 0) { problem = $"bad kind on line {i + 1}"; return null; }
            var key = Unescape(f[1]);
            var value = Unescape(f[2]);
            if (key == null || value == null) { problem = $"bad escape on line {i + 1}"; return null; }
            hash = Fnv(line, hash);
            result[key] = new PrefValue(kind, value);
        }
        problem = "truncated (no end line)";
        return null;
    }

    const ulong FnvStart = 14695981039346656037UL;

    static ulong Fnv(string s, ulong h)
    {
        foreach (char c in s)
        {
            h = (h ^ (byte)c) * 1099511628211UL;
            h = (h ^ (byte)(c >> 8)) * 1099511628211UL;
        }
        return (h ^ '\n') * 1099511628211UL;
    }

    static string Escape(string s)
    {
        if (s.AsSpan().IndexOfAny("\\\t\n\r") < 0) return s;
        var sb = new StringBuilder(s.Length + 8);
        foreach (char c in s)
            sb.Append(c switch { '\\' => "\\\\", '\t' => "\\t", '\n' => "\\n", '\r' => "\\r", _ => c.ToString() });
        return sb.ToString();
    }

    static string? Unescape(string s)
    {
        if (s.IndexOf('\\') < 0) return s;
        var sb = new StringBuilder(s.Length);
        for (int i = 0; i < s.Length; i++)
        {
            if (s[i] != '\\') { sb.Append(s[i]); continue; }
            if (++i >= s.Length) return null;
            switch (s[i])
            {
                case '\\': sb.Append('\\'); break;
                case 't': sb.Append('\t'); break;
                case 'n': sb.Append('\n'); break;
                case 'r': sb.Append('\r'); break;
                default: return null;
            }
        }
        return sb.ToString();
    }
}

/// <summary>The running world's preferences. Written to the store only by <see cref="Save"/> (and on quit).</summary>
public static class PlayerPrefs
{
    static Dictionary<string, PrefValue> values = new();
    static IPrefsStore store = new MemoryPrefsStore();
    static bool dirty;

    internal static void Attach(IPrefsStore s)
    {
        store = s;
        values = s.Load();
        dirty = false;
    }

    public static void SetString(string key, string value) => Set(key, PrefValue.Of(value ?? ""));
    public static void SetInt(string key, int value) => Set(key, PrefValue.Of(value));
    public static void SetFloat(string key, float value) => Set(key, PrefValue.Of(value));

    static void Set(string key, PrefValue v)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (values.TryGetValue(key, out var old) && old == v) return;
        values[key] = v;
        dirty = true;
    }

    /// <summary>The string under the key; the default when missing or stored as another kind.</summary>
    public static string GetString(string key, string defaultValue = "") =>
        values.TryGetValue(key, out var v) && v.Kind == PrefKind.String ? v.Text : defaultValue;

    public static int GetInt(string key, int defaultValue = 0) =>
        values.TryGetValue(key, out var v) && v.Kind == PrefKind.Int &&
        int.TryParse(v.Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int i) ? i : defaultValue;

    public static float GetFloat(string key, float defaultValue = 0f) =>
        values.TryGetValue(key, out var v) && v.Kind == PrefKind.Float &&
        float.TryParse(v.Text, NumberStyles.Float, CultureInfo.InvariantCulture, out float f) ? f : defaultValue;

    public static bool HasKey(string key) => values.ContainsKey(key);

    public static void DeleteKey(string key) { if (values.Remove(key)) dirty = true; }

    public static void DeleteAll() { if (values.Count > 0) dirty = true; values.Clear(); }

    /// <summary>Writes to the store when anything changed since the last save. False when the write failed.</summary>
    public static bool Save()
    {
        if (!dirty) return true;
        if (!store.Save(values)) return false;
        dirty = false;
        return true;
    }

    public static IEnumerable<string> Keys => values.Keys;
}
