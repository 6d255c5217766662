using Quorvale.Backend;

namespace Quorvale.Desktop;

/// <summary>
/// The companion backend of a desktop run: started inside the process on a free loopback port with its data
/// beside the player's, unless the run names a server of its own.
/// </summary>
public static class BackendLauncher
{
    public const string DataFolderName = "backend";

    /// <summary>The in-process backend syncs the players' records and boards at most this often: a round of any
    /// game takes longer, so a power cut loses at most the backend's copy of the last round, which the game posts
    /// again with its next save (the player's own save is on disk as each round ends).</summary>
    public static readonly TimeSpan InProcessSyncDelay = TimeSpan.FromSeconds(5);

    /// <summary>
    /// The server address for the run and the handle that stops an in-process backend (null when none was started).
    /// A backend that cannot start gives no address but <c>Problem</c>: what failed and in which folder, for the
    /// player and the log (without its server the launch check could only blame the network).
    /// </summary>
    public static (string ServerUrl, IAsyncDisposable? Stop, string? Problem) Start(string? serverUrl, string dataDir)
    {
        if (!string.IsNullOrEmpty(serverUrl)) return (serverUrl.TrimEnd('/'), null, null);
        var folder = Path.Combine(string.IsNullOrEmpty(dataDir) ? Path.GetTempPath() : dataDir, DataFolderName);
        try
        {
            var (url, stop) = BackendHost.StartAsync(new BackendOptions { DataDir = folder, RepairDamaged = true, SteadyClock = true, DataSyncDelay = InProcessSyncDelay }).GetAwaiter().GetResult();
            Console.Error.WriteLine("Backend: in process at " + url + ", data in " + folder); // a log line: standard output is for tools
            return (url, stop, null);
        }
        catch (Exception e) // a taken port, an unwritable folder, a broken database file
        {
            string reason = File.Exists(folder) ? "a file of that name stands where its folder belongs" : Reason(e);
            string problem = $"The game's own server could not start in {folder}: {reason}";
            Console.Error.WriteLine("Backend: " + problem);
            return ("", null, problem);
        }
    }

    /// <summary>The innermost message of a failure, which names what was refused ("Access to the path … is denied").</summary>
    static string Reason(Exception e)
    {
        while (e is AggregateException or TypeInitializationException or System.Reflection.TargetInvocationException && e.InnerException != null)
            e = e.InnerException!;
        return e.Message.TrimEnd('.');
    }
}
