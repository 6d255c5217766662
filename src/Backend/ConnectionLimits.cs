using System.Runtime.InteropServices;
using Microsoft.AspNetCore.Server.Kestrel.Core;

namespace Quorvale.Backend;

/// <summary>
/// How many connections the server holds and how long an idle or slow one may stay. Every connection is an open
/// file, and the process shares its open-file limit with the database, its own files and (in the desktop's
/// in-process backend) the game: connections past the limit are closed as they arrive, so a crowd of idle
/// clients costs the server its capacity for a short while, never the files it needs to run.
/// </summary>
public static class ConnectionLimits
{
    /// <summary>How long a connection may wait between requests, and before its first.</summary>
    public static readonly TimeSpan KeepAlive = TimeSpan.FromSeconds(20);
    /// <summary>How long the headers of one request may take to arrive.</summary>
    public static readonly TimeSpan RequestHeaders = TimeSpan.FromSeconds(10);
    /// <summary>Open files kept for everything but connections: at least this many...</summary>
    public const int MinReserve = 256;
    /// <summary>...a fifth of the limit, and no more than this many.</summary>
    public const int MaxReserve = 4096;

    /// <summary>The connections a process with this open-file limit holds at once.</summary>
    public static int ConnectionsFor(long openFiles)
    {
        long reserve = Math.Clamp(openFiles / 5, MinReserve, MaxReserve);
        long room = openFiles - reserve;
        if (room < openFiles / 2) room = openFiles / 2; // a small limit: half of it
        return (int)Math.Clamp(room, 16, int.MaxValue);
    }

    /// <summary>The process's open-file limit (its soft limit); null where the system has none to read.</summary>
    public static long? OpenFileLimit()
    {
        int resource = OperatingSystem.IsLinux() ? 7 : OperatingSystem.IsMacOS() || OperatingSystem.IsFreeBSD() ? 8 : -1;
        if (resource < 0) return null;
        try
        {
            if (getrlimit(resource, out var r) != 0) return null;
            return r.Current > long.MaxValue ? long.MaxValue : (long)r.Current;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return null; }
    }

    /// <summary>Where no limit can be read (Windows has none for sockets): this many connections.</summary>
    public const int Unlimited = 10_000;

    public static void Apply(KestrelServerOptions k, int? maxConnections)
    {
        long connections = maxConnections ?? (OpenFileLimit() is long files ? ConnectionsFor(files) : Unlimited);
        k.Limits.KeepAliveTimeout = KeepAlive;
        k.Limits.RequestHeadersTimeout = RequestHeaders;
        // Kestrel's own connection limit leaves a refused connection's socket open until its client sends or
        // closes, which an idle client never does: a connection past the limit is aborted here instead, which
        // closes its socket at once. One count for every address the server listens on.
        long open = 0;
        k.ConfigureEndpointDefaults(listen => listen.Use(next => async connection =>
        {
            if (Interlocked.Increment(ref open) > connections)
            {
                Interlocked.Decrement(ref open);
                connection.Abort();
                return;
            }
            try { await next(connection); }
            finally { Interlocked.Decrement(ref open); }
        }));
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct RLimit
    {
        public ulong Current;
        public ulong Max;
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int getrlimit(int resource, out RLimit limit);
}
