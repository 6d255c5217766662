using Quorvale.Backend;

namespace Quorvale.Desktop;

/// <summary>
/// The companion backend of a desktop run: started inside the process on a free loopback port with its data
/// beside the player's, unless the run names a server of its own.
/// </summary>
public static class BackendLauncher
{
    public const string DataFolderName = "backend";

    /// <summary>
    /// The server address for the run and the handle that stops an in-process backend (null when none was started).
    /// A backend that cannot start is logged; the run then goes on without one and the launch check shows its
    /// no-network alert.
    /// </summary>
    public static (string ServerUrl, IAsyncDisposable? Stop) Start(string? serverUrl, string dataDir)
    {
        if (!string.IsNullOrEmpty(serverUrl)) return (serverUrl.TrimEnd('/'), null);
        var folder = Path.Combine(string.IsNullOrEmpty(dataDir) ? Path.GetTempPath() : dataDir, DataFolderName);
        try
        {
            var (url, stop) = BackendHost.StartAsync(new BackendOptions { DataDir = folder, RepairDamaged = true }).GetAwaiter().GetResult();
            Console.Error.WriteLine("Backend: in process at " + url + ", data in " + folder); // a log line: standard output is for tools
            return (url, stop);
        }
        catch (Exception e) // a taken port, an unwritable folder, a broken database file: the game still starts
        {
            Console.Error.WriteLine("Backend: could not start in process (" + e.Message + "); running without it");
            return ("http://127.0.0.1:9", null);
        }
    }
}
