using System.Diagnostics;
using Quorvale.Engine;
using Quorvale.Platform.Texts;
using Debug = Quorvale.Engine.Debug;

namespace Quorvale.Platform.Shell;

/// <summary>
/// Starts desktop helper programs. Programs are looked up on PATH and always started with an
/// argument list, never through a shell, so an address can never become a command.
/// </summary>
public static class DesktopLauncher
{
    /// <summary>Full path of <paramref name="program"/> on PATH, or null.</summary>
    public static string? Find(string program)
    {
        var path = Environment.GetEnvironmentVariable("PATH") ?? "";
        foreach (var dir in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var full = Path.Combine(dir, program);
            if (File.Exists(full)) return full;
        }
        return null;
    }

    /// <summary>Starts the program with these arguments; false (and a log line) when it cannot.</summary>
    public static bool Start(string program, IEnumerable<string> args, string? stdin = null)
    {
        var exe = Find(program);
        if (exe == null)
        {
            Debug.Log($"{program} not found");
            return false;
        }
        var info = new ProcessStartInfo(exe)
        {
            UseShellExecute = false,
            RedirectStandardInput = stdin != null,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var a in args) info.ArgumentList.Add(a);
        try
        {
            var p = Process.Start(info);
            if (p == null) return false;
            if (stdin != null)
            {
                p.StandardInput.Write(stdin);
                p.StandardInput.Close();
            }
            // Drain the outputs so a chatty helper never blocks on a full pipe.
            p.OutputDataReceived += (_, _) => { };
            p.ErrorDataReceived += (_, _) => { };
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            p.EnableRaisingEvents = true;
            p.Exited += (_, _) => p.Dispose();
            return true;
        }
        catch (Exception e)
        {
            Debug.Log($"{program} failed: {e.Message}");
            return false;
        }
    }

    /// <summary>True when <paramref name="url"/> is an absolute address with one of the schemes.</summary>
    public static bool HasScheme(string url, params string[] schemes)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return false;
        return schemes.Contains(uri.Scheme, StringComparer.OrdinalIgnoreCase);
    }

    /// <summary>Hands an address to the desktop (xdg-open) if its scheme is one of the allowed ones.</summary>
    public static bool OpenWithDesktop(string url, params string[] schemes)
    {
        if (!HasScheme(url, schemes))
        {
            Debug.Log($"not opened (not a {string.Join("/", schemes)} address): {url}");
            return false;
        }
        Debug.Log("open: " + url);
        return Start("xdg-open", new[] { url });
    }

    /// <summary>Puts a text on the desktop clipboard with the first clipboard tool found.</summary>
    public static bool CopyToClipboard(string text)
    {
        bool wayland = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
        var tools = new List<(string, string[])>();
        if (wayland) tools.Add(("wl-copy", Array.Empty<string>()));
        tools.Add(("xclip", new[] { "-selection", "clipboard" }));
        tools.Add(("xsel", new[] { "--clipboard", "--input" }));
        if (!wayland) tools.Add(("wl-copy", Array.Empty<string>()));
        foreach (var (tool, args) in tools)
            if (Find(tool) != null && Start(tool, args, text)) return true;
        Debug.Log("no clipboard tool (xclip, xsel, wl-copy) found");
        return false;
    }
}

/// <summary>The system browser: http and https addresses go to xdg-open.</summary>
public sealed class DesktopBrowser : IBrowser
{
    public void OpenURL(string url)
    {
        if (!DesktopLauncher.OpenWithDesktop(url, "http", "https")) Toast.Show(Catalog.F("open.browser", ("address", url)));
    }
}

/// <summary>The store's app-details page, opened in the system browser.</summary>
public sealed class DesktopAppStore : IAppStore
{
    public void OpenStorePage(string address)
    {
        if (!DesktopLauncher.OpenWithDesktop(address, "http", "https")) Toast.Show(Catalog.F("open.store", ("address", address)));
    }
}

/// <summary>The desktop's mail program through a "mailto:" address.</summary>
public sealed class DesktopMail : IMailComposer
{
    public void Compose(string mailtoUrl)
    {
        if (DesktopLauncher.OpenWithDesktop(mailtoUrl, "mailto")) return;
        string to = mailtoUrl.StartsWith("mailto:", StringComparison.OrdinalIgnoreCase) ? mailtoUrl[7..].Split('?')[0] : "";
        Toast.Show(to.Length > 0 ? Catalog.F("open.mailto", ("address", Uri.UnescapeDataString(to))) : Catalog.T("open.nomail"));
    }
}

/// <summary>
/// The desktop's share: the text and address go to the clipboard, the image is saved to the
/// shares folder, and a short toast says what happened.
/// </summary>
public sealed class DesktopShare : IShareSheet
{
    readonly string folder;
    readonly IClock clock;

    public DesktopShare(string folder, IClock clock)
    {
        this.folder = folder;
        this.clock = clock;
    }

    /// <summary>Without a clipboard the text goes to a file beside the pictures.</summary>
    void SaveText(string all)
    {
        try
        {
            Directory.CreateDirectory(folder);
            File.WriteAllText(Path.Combine(folder, $"Quorvale-{clock.Now:yyyyMMdd-HHmmss}.txt"), all.Trim() + "\n");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.Log("share text not saved: " + e.Message);
        }
    }

    public void Share(string text, string url, string? imagePath)
    {
        string all = text + url;
        bool copied = DesktopLauncher.CopyToClipboard(all);
        string? saved = null;
        if (imagePath != null && File.Exists(imagePath) && new FileInfo(imagePath).Length > 0)
        {
            try
            {
                Directory.CreateDirectory(folder);
                saved = Path.Combine(folder, $"Quorvale-{clock.Now:yyyyMMdd-HHmmss}{Path.GetExtension(imagePath)}");
                File.Copy(imagePath, saved, overwrite: true);
            }
            catch (Exception e)
            {
                Debug.Log("share image not saved: " + e.Message);
                saved = null;
            }
        }
        if (!copied) SaveText(all);
        Debug.Log($"share: {all.Replace("\n", " ").Trim()} image={saved ?? "none"}");
        string line = copied ? "Copied to the clipboard" : "Share text saved: " + url;
        if (saved != null) line += "\nPicture saved: " + Path.GetFileName(saved);
        Toast.Show(line);
    }
}
