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
    /// <summary>The last load read a damaged save only in part: values may be missing from what it gave.</summary>
    bool LoadedInPart => false;
    /// <summary>Where saves go, in words a player can follow (a folder); null when there is no place to name.</summary>
    string? Location => null;
    /// <summary>Why the last save or check failed, in the system's words; null when it worked.</summary>
    string? Problem => null;
    /// <summary>Whether a save of <paramref name="values"/> could be written now, found by writing it
    /// beside the save (the save itself is not touched). False (and logged) when it could not.</summary>
    bool CheckWrite(IReadOnlyDictionary<string, PrefValue> values) => true;
}

/// <summary>Keeps preferences in memory; one instance can outlive several worlds (a relaunch in a test).</summary>
public sealed class MemoryPrefsStore : IPrefsStore
{
    Dictionary<string, PrefValue> saved = new();
    public int SaveCount { get; private set; }
    public IReadOnlyDictionary<string, PrefValue> Saved => saved;
    /// <summary>Every write fails while this is set, as on a full disk (fault tests).</summary>
    public bool Failing { get; set; }
    public string? Problem => Failing ? "no space left on device" : null;
    public Dictionary<string, PrefValue> Load() => new(saved);
    public bool Save(IReadOnlyDictionary<string, PrefValue> values)
    {
        if (Failing) return false;
        saved = new Dictionary<string, PrefValue>(values);
        SaveCount++;
        return true;
    }
    public bool CheckWrite(IReadOnlyDictionary<string, PrefValue> values) => !Failing;
}

/// <summary>
/// Preferences in a text file that survives a crash at any instant. Format (UTF-8):
/// <code>
/// QPREFS 1
/// s|i|f TAB key TAB value      (one line a key; \\ \t \n \r escaped)
/// END count checksum           (FNV-1a 64 of every line above, hex)
/// </code>
/// A save writes "path.tmp", flushes it to disk, moves the current (known good) file to "path.bak"
/// and renames the temp file over "path".
/// A load reads the file line by line: a file whose end line and checksum do not match (edited by
/// hand, cut short, a byte changed) keeps every line that still reads, and each line that does not is
/// logged with the key it names. A file without the header holds lines "key=value" or "key TAB value"
/// (or the typed lines above), as a converter writes them; its values are texts. A file of which
/// nothing reads (or a folder in its place) is moved aside under a dated name, never overwritten, and
/// the backup loads instead. A temp file is a save that did not finish its rename: when the file itself
/// is missing or unreadable it is the newest save (before the backup) and is written back as the save at
/// once; otherwise it is dropped. A save loaded from the backup is written back the same way.
/// </summary>
public sealed class FilePrefsStore : IPrefsStore
{
    const string Header = "QPREFS 1";
    readonly string path;
    readonly IClock clock;
    bool mainIsGood;

    public FilePrefsStore(string path, IClock? clock = null)
    {
        this.path = Path.GetFullPath(path);
        this.clock = clock ?? new SystemClock();
    }

    public string FilePath => path;
    public string? Location => Path.GetDirectoryName(path);
    public string? Problem { get; private set; }
    public string TempPath => path + ".tmp";
    public string BackupPath => path + ".bak";

    /// <summary>Save steps, for fault tests: called before each step; an exception thrown here acts like a kill.</summary>
    public Action<string>? BeforeStep { get; set; }

    /// <summary>What a read of one file found.</summary>
    internal sealed class ReadResult
    {
        public readonly Dictionary<string, PrefValue> Values = new();
        /// <summary>Our container, whole: header, every line, end line and checksum.</summary>
        public bool Whole;
        /// <summary>It starts with our header (else it is a foreign file of key-value lines).</summary>
        public bool Container;
        /// <summary>Lines that could not be read, each with the key it names where that can be told.</summary>
        public readonly List<string> Damaged = new();
        public string? Problem;
        public bool Readable => Whole || Values.Count > 0;
    }

    public bool LoadedInPart { get; private set; }

    public Dictionary<string, PrefValue> Load()
    {
        mainIsGood = false;
        LoadedInPart = false;
        // Saves written before they were made owner-only are narrowed now.
        PrivateFiles.NarrowFile(path);
        PrivateFiles.NarrowFile(BackupPath);
        ReadResult? unfinished = File.Exists(TempPath) ? Read(TempPath) : null;
        if (unfinished is { Whole: false }) unfinished = null;

        if (File.Exists(path) || Directory.Exists(path))
        {
            var main = Read(path);
            if (main.Readable)
            {
                DropTemp();
                if (main.Whole) { mainIsGood = true; return main.Values; }
                Debug.LogWarning($"Prefs: {Path.GetFileName(path)} {main.Problem}; read line by line, {main.Values.Count} values kept");
                foreach (var d in main.Damaged) Debug.LogWarning($"Prefs: {d}; it takes its default");
                LoadedInPart = main.Container;
                return main.Values;
            }
            if (main.Problem == "empty") Debug.LogWarning($"Prefs: {Path.GetFileName(path)} is empty");
            else MoveAside(main.Problem ?? "unreadable");
        }
        if (unfinished != null)
        {
            Debug.LogWarning($"Prefs: loaded the unfinished save {Path.GetFileName(TempPath)}, newer than any other left; it is the save now");
            WriteBack(unfinished.Values);
            return unfinished.Values;
        }
        if (File.Exists(BackupPath))
        {
            var bak = Read(BackupPath);
            if (bak.Readable)
            {
                DropTemp();
                Debug.LogWarning($"Prefs: loaded the last good save from {Path.GetFileName(BackupPath)}");
                WriteBack(bak.Values);
                return bak.Values;
            }
            Debug.LogError($"Prefs: backup {Path.GetFileName(BackupPath)} is damaged too ({bak.Problem})");
        }
        DropTemp();
        return new Dictionary<string, PrefValue>();
    }

    void DropTemp()
    {
        if (!File.Exists(TempPath)) return;
        Debug.LogWarning($"Prefs: ignoring an unfinished save ({Path.GetFileName(TempPath)})");
        TryDelete(TempPath);
    }

    /// <summary>A recovered save becomes the save at once, so the next launch finds it even when nothing changes.</summary>
    void WriteBack(Dictionary<string, PrefValue> values)
    {
        if (Save(values)) Debug.Log($"Prefs: the recovered save is {Path.GetFileName(path)} again");
    }

    /// <summary>Keeps a file (or folder) that nothing could be read from under a dated name beside it.</summary>
    void MoveAside(string problem)
    {
        string stamp = clock.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string aside = $"{path}.unreadable-{stamp}";
        for (int n = 2; File.Exists(aside) || Directory.Exists(aside); n++) aside = $"{path}.unreadable-{stamp}-{n}";
        try
        {
            if (Directory.Exists(path)) Directory.Move(path, aside);
            else File.Move(path, aside);
            Debug.LogError($"Prefs: {Path.GetFileName(path)} cannot be read ({problem}); kept as {Path.GetFileName(aside)}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"Prefs: {Path.GetFileName(path)} cannot be read ({problem}) nor moved aside ({e.Message})");
        }
    }

    public bool Save(IReadOnlyDictionary<string, PrefValue> values)
    {
        try
        {
            WriteTemp(values);
            BeforeStep?.Invoke("backup");
            if (mainIsGood && File.Exists(path)) File.Move(path, BackupPath, overwrite: true);
            BeforeStep?.Invoke("rename");
            File.Move(TempPath, path, overwrite: true);
            mainIsGood = true;
            Problem = null;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Problem = e.Message;
            Debug.LogError($"Prefs: save to {path} failed ({e.Message}); the last save is kept");
            TryDelete(TempPath);
            return false;
        }
    }

    /// <summary>Writes the save as its temp file and deletes it again: a full disk or a folder that cannot be
    /// written fails here as the save would, and the save and its backup stay as they are.</summary>
    public bool CheckWrite(IReadOnlyDictionary<string, PrefValue> values)
    {
        try
        {
            WriteTemp(values);
            File.Delete(TempPath);
            Problem = null;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Problem = e.Message;
            Debug.LogError($"Prefs: {Path.GetDirectoryName(path)} cannot be written ({e.Message}); nothing can be saved there");
            TryDelete(TempPath);
            return false;
        }
    }

    void WriteTemp(IReadOnlyDictionary<string, PrefValue> values)
    {
        var dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir) && !Directory.Exists(dir)) PrivateFiles.CreateFolder(dir);
        var bytes = Encoding.UTF8.GetBytes(Serialize(values));
        BeforeStep?.Invoke("write-temp");
        // Owner-only from its first byte; the rename carries that to the save and the backup.
        using var fs = PrivateFiles.OpenWrite(TempPath);
        fs.Write(bytes);
        fs.Flush(flushToDisk: true);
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

    internal static ReadResult Read(string file)
    {
        byte[] bytes;
        try
        {
            if (Directory.Exists(file)) return new ReadResult { Problem = "a folder is in its place" };
            bytes = File.ReadAllBytes(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new ReadResult { Problem = e.Message };
        }
        return Parse(bytes);
    }

    static readonly UTF8Encoding StrictUtf8 = new(false, true);

    /// <summary>Reads every line that can be read; says whether the whole file is one good save.</summary>
    internal static ReadResult Parse(byte[] bytes)
    {
        var r = new ReadResult();
        if (bytes.Length == 0) { r.Problem = "empty"; return r; }
        var lines = new List<byte[]>();
        int start = 0;
        for (int i = 0; i < bytes.Length; i++)
            if (bytes[i] == '\n') { lines.Add(bytes[start..i]); start = i + 1; }
        bool torn = start < bytes.Length;                      // the last line has no line end
        if (torn) lines.Add(bytes[start..]);

        bool container = r.Container = lines.Count > 0 && Decode(lines[0]) == Header;
        ulong hash = Fnv(Header, FnvStart);
        bool ended = false, sumOk = false;
        for (int i = container ? 1 : 0; i < lines.Count; i++)
        {
            string? line = Decode(lines[i]);
            bool last = i == lines.Count - 1;
            if (ended) { if (line is not "") r.Damaged.Add($"line {i + 1} follows the end line"); continue; }
            if (container && line != null && line.StartsWith("END ", StringComparison.Ordinal))
            {
                ended = true;
                var parts = line.Split(' ');
                sumOk = !torn && last && parts.Length == 3
                    && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int count) && count == r.Values.Count
                    && parts[2] == hash.ToString("x16");
                continue;
            }
            if (line == null) { r.Damaged.Add($"line {i + 1}{KeyNamed(lines[i])} is not text"); continue; }
            if (line.Length == 0) continue;
            if (container && torn && last) { r.Damaged.Add($"line {i + 1}{KeyNamed(lines[i])} is cut short"); continue; }
            if (!TryEntry(line, container, out string? key, out PrefValue value))
            {
                r.Damaged.Add($"line {i + 1}{KeyNamed(lines[i])} cannot be read");
                continue;
            }
            if (container) hash = Fnv(line, hash);
            r.Values[key!] = value;
        }
        r.Whole = container && sumOk && r.Damaged.Count == 0;
        if (r.Whole) return r;
        r.Problem = !container ? (r.Values.Count > 0 ? "has no header (a foreign file)" : "holds nothing readable")
            : torn || !ended ? "is cut short"
            : "does not match its checksum (edited by hand or damaged)";
        return r;
    }

    static string? Decode(byte[] line)
    {
        try { return StrictUtf8.GetString(line); }
        catch (DecoderFallbackException) { return null; }
    }

    /// <summary>" (key "name")" for a damaged line whose key can still be made out, else nothing.</summary>
    static string KeyNamed(byte[] line)
    {
        string text = Encoding.UTF8.GetString(line);
        var f = text.Split('\t');
        string key = f.Length >= 3 && f[0].Length == 1 ? f[1] : f.Length >= 2 ? f[0] : text.Contains('=') ? text[..text.IndexOf('=')] : "";
        key = Unescape(key) ?? key;
        return key.Length is > 0 and <= 200 ? $" (key \"{key}\")" : "";
    }

    /// <summary>One entry line: typed ("s|i|f TAB key TAB value"); in a foreign file also "key=value" or "key TAB value".</summary>
    static bool TryEntry(string line, bool container, out string? key, out PrefValue value)
    {
        key = null;
        value = default;
        var f = line.Split('\t');
        if (f.Length == 3 && f[0].Length == 1)
        {
            var kind = f[0] switch { "s" => PrefKind.String, "i" => PrefKind.Int, "f" => PrefKind.Float, _ => (PrefKind)(-1) };
            key = Unescape(f[1]);
            string? text = Unescape(f[2]);
            if ((int)kind < 0 || key == null || text == null || key.Length == 0) return false;
            value = new PrefValue(kind, text);
            return true;
        }
        if (container) return false;
        int sep = line.IndexOf(f.Length == 2 ? '\t' : '=');
        if (sep <= 0) return false;
        // A stored (encrypted) key is Base64 and may end in "=" padding: the separator is the last "=" of the first run.
        if (f.Length != 2) while (sep + 1 < line.Length && line[sep + 1] == '=') sep++;
        key = line[..sep].Trim();
        value = PrefValue.Of(line[(sep + 1)..].TrimEnd('\r'));
        return key.Length > 0;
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
        LoadedInPart = s.LoadedInPart;
        dirty = false;
        SaveFailed = false;
    }

    /// <summary>The last save (or write check) did not reach the store: what was changed since is kept only
    /// in memory until a save goes through. <see cref="Save"/> tries again.</summary>
    public static bool SaveFailed { get; private set; }

    /// <summary>Where saves go (a folder), for the player; null when the store names none.</summary>
    public static string? SaveLocation => store.Location;

    /// <summary>Why the last save or check failed, in the system's words; null when the store does not say.</summary>
    public static string? SaveProblem => store.Problem;

    /// <summary>Checks that the store can be written now, by writing what is saved beside it; the save itself
    /// is not touched. A save due is simply made. False when the store cannot be written.</summary>
    public static bool CheckWrite()
    {
        if (dirty) return Save();
        SaveFailed = !store.CheckWrite(values);
        return !SaveFailed;
    }

    /// <summary>A value was set or deleted since the last save that went through.</summary>
    public static bool HasUnsavedChanges => dirty;

    /// <summary>The save was damaged and read only in part: a missing key may have been lost, not never written.</summary>
    public static bool LoadedInPart { get; private set; }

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

    /// <summary>The stored value under the key, whatever its kind; null when there is none.</summary>
    public static PrefValue? GetValue(string key) => values.TryGetValue(key, out var v) ? v : null;

    public static void DeleteKey(string key) { if (values.Remove(key)) dirty = true; }

    public static void DeleteAll() { if (values.Count > 0) dirty = true; values.Clear(); }

    /// <summary>Writes to the store when anything changed since the last save. False when the write failed
    /// (then <see cref="SaveFailed"/> is set and the next call writes again). After a failed write check,
    /// a call with nothing changed checks again.</summary>
    public static bool Save()
    {
        if (!dirty) return !SaveFailed || CheckWrite();
        if (!store.Save(values))
        {
            SaveFailed = true;
            return false;
        }
        dirty = false;
        SaveFailed = false;
        return true;
    }

    public static IEnumerable<string> Keys => values.Keys;
}
