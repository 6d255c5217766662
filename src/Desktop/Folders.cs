using Quorvale.Engine;

namespace Quorvale.Desktop;

/// <summary>
/// Where the program keeps each thing, by the XDG base directory rules: the player's data in
/// $XDG_DATA_HOME/quorvale, the log and the install's sign-in key in $XDG_STATE_HOME/quorvale, what can be
/// made again in $XDG_CACHE_HOME/quorvale, screenshots in the pictures folder. A relative XDG variable is
/// ignored, as the rules say.
/// </summary>
public static class Folders
{
    public const string AppName = "quorvale";
    /// <summary>The install's secret setting (seals the sign-in in the preferences).</summary>
    public const string KeyFileName = Quorvale.Game.OnlineSetup.SecretFileName;

    static string Home(Func<string, string?> env) =>
        env("HOME") is { Length: > 0 } h ? h : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);

    static string Base(Func<string, string?> env, string variable, params string[] fallback)
    {
        string? xdg = env(variable);
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return xdg;
        return Path.Combine([Home(env), .. fallback]);
    }

    public static string Data(Func<string, string?> env) => Path.Combine(Base(env, "XDG_DATA_HOME", ".local", "share"), AppName);
    public static string State(Func<string, string?> env) => Path.Combine(Base(env, "XDG_STATE_HOME", ".local", "state"), AppName);
    public static string Cache(Func<string, string?> env) => Path.Combine(Base(env, "XDG_CACHE_HOME", ".cache"), AppName);

    /// <summary>The pictures folder's "Quorvale": $XDG_PICTURES_DIR, else the one user-dirs.dirs names, else ~/Pictures.</summary>
    public static string Screenshots(Func<string, string?> env)
    {
        string home = Home(env);
        string? pictures = env("XDG_PICTURES_DIR");
        if (string.IsNullOrEmpty(pictures) || !Path.IsPathRooted(pictures))
            pictures = PicturesFromUserDirs(Path.Combine(Base(env, "XDG_CONFIG_HOME", ".config"), "user-dirs.dirs"), home);
        return Path.Combine(pictures ?? Path.Combine(home, "Pictures"), "Quorvale");
    }

    /// <summary>XDG_PICTURES_DIR="$HOME/…" of a user-dirs.dirs file; null when the file or the line is missing or
    /// names the home folder itself (the desktop's way of saying there is none).</summary>
    public static string? PicturesFromUserDirs(string file, string home)
    {
        try
        {
            if (!File.Exists(file)) return null;
            foreach (string raw in File.ReadLines(file))
            {
                string line = raw.Trim();
                if (!line.StartsWith("XDG_PICTURES_DIR=", StringComparison.Ordinal)) continue;
                string v = line["XDG_PICTURES_DIR=".Length..].Trim().Trim('"');
                if (v.StartsWith("$HOME", StringComparison.Ordinal)) v = home + v["$HOME".Length..];
                if (!Path.IsPathRooted(v)) return null;
                return Path.TrimEndingDirectorySeparator(v) == Path.TrimEndingDirectorySeparator(home) ? null : v;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return null;
    }

    /// <summary>
    /// Moves what an older version kept in the data folder to its own place: the key file to the state folder,
    /// screenshots to <paramref name="screenshots"/>, shared pictures to the cache; the pictures it made for
    /// itself (assets/, cache/) are dropped, since they are made again. Nothing the player cannot get back is
    /// ever deleted before its copy is in place. Answers the key file to use: the state folder's, or the data
    /// folder's where it cannot move (a state folder that refuses writes, or holds a different key already:
    /// the sign-in saved in this data folder was sealed with this one).
    /// </summary>
    public static string MoveOldFiles(string data, string state, string cache, string screenshots, ILogSink log)
    {
        string oldKey = Path.Combine(data, KeyFileName), newKey = Path.Combine(state, KeyFileName);
        string key = newKey;
        try
        {
            PrivateFiles.CreateFolder(state);
            if (File.Exists(oldKey))
            {
                if (!File.Exists(newKey))
                {
                    string tmp = newKey + ".tmp";
                    using (var fs = PrivateFiles.OpenWrite(tmp))
                    {
                        fs.Write(File.ReadAllBytes(oldKey));
                        fs.Flush(flushToDisk: true);
                    }
                    File.Move(tmp, newKey, overwrite: false);
                }
                if (File.ReadAllText(newKey).Trim() == File.ReadAllText(oldKey).Trim())
                {
                    File.Delete(oldKey);
                    log.Write(LogLevel.Info, $"Folders: the key file moved to {newKey}");
                }
                else
                {
                    key = oldKey;
                    log.Write(LogLevel.Warning, $"Folders: {oldKey} differs from {newKey}; the data folder's is kept and used");
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            key = File.Exists(oldKey) || !File.Exists(newKey) ? oldKey : newKey;
            log.Write(LogLevel.Warning, $"Folders: the state folder {state} cannot be used ({e.Message}); the key file stays in {data}");
        }
        MoveFiles(Path.Combine(data, "screenshots"), screenshots, log);
        MoveFiles(Path.Combine(data, "shares"), Path.Combine(cache, "shares"), log);
        foreach (string made in new[] { "assets", "cache" })
        {
            string dir = Path.Combine(data, made);
            try { if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log.Write(LogLevel.Warning, $"Folders: {dir} not removed: {e.Message}");
            }
        }
        return key;
    }

    /// <summary>Every file of <paramref name="from"/> into <paramref name="to"/> (a name taken there gets a number),
    /// then the empty folder removed; a file that cannot move stays where it is.</summary>
    static void MoveFiles(string from, string to, ILogSink log)
    {
        if (!Directory.Exists(from)) return;
        int moved = 0;
        try
        {
            Directory.CreateDirectory(to);
            foreach (string f in Directory.EnumerateFiles(from))
            {
                string name = Path.GetFileNameWithoutExtension(f), ext = Path.GetExtension(f);
                string target = Path.Combine(to, name + ext);
                for (int n = 2; File.Exists(target); n++) target = Path.Combine(to, $"{name}-{n}{ext}");
                File.Move(f, target, overwrite: false);
                moved++;
            }
            Directory.Delete(from, recursive: false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Write(LogLevel.Warning, $"Folders: {from} not wholly moved to {to}: {e.Message}");
        }
        if (moved > 0) log.Write(LogLevel.Info, $"Folders: {moved} files moved from {from} to {to}");
    }
}
