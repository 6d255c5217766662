/*
 * Starts a local redis-server child process and talks to it over a loopback socket. Start polls
 * with a PING through RedisClient and hands out a RedisServer once that is answered; callers then
 * open their own clients on Port. A client writes commands as length-prefixed arrays and parses
 * replies from one buffered stream, in the order sent. Each command therefore needs its reply read
 * before the next Call, or the answers shift. Disposing the server kills the process and then
 * deletes its data directory.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Quorvale.BackendBench;

/// <summary>A throwaway redis-server and a minimal client of its protocol, for the sorted-set comparison.</summary>
internal sealed class RedisServer : IDisposable
{
    private readonly Process process;
    public int Port { get; }

    /// <summary>
    /// Null when nothing is persisted; otherwise the temporary directory that this object owns and
    /// Dispose removes.
    /// </summary>
    private readonly string? dir;

    private RedisServer(Process p, int port, string? dir) { process = p; Port = port; this.dir = dir; }

    /// <summary>How the server keeps its data: nothing on disk, or an append-only file synced every second or at every write.</summary>
    public enum Persistence { None, AofEverySecond, AofEveryWrite }

    /// <summary>
    /// Returns null when neither path holds an executable, or when 100 tries with 50 ms pauses
    /// (about 5 seconds) bring no PONG.
    /// </summary>
    public static RedisServer? Start(Persistence persistence = Persistence.None)
    {
        string? exe = new[] { "/usr/bin/redis-server", "/usr/local/bin/redis-server" }.FirstOrDefault(File.Exists);
        if (exe == null) return null;
        // Binding to port 0 makes the system pick a free port; the listener must stop before the
        // server can bind that number.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        string? dir = null;
        string keep = "--appendonly no";
        if (persistence != Persistence.None)
        {
            dir = Directory.CreateTempSubdirectory("bench-redis-").FullName;
            keep = $"--appendonly yes --appendfsync {(persistence == Persistence.AofEveryWrite ? "always" : "everysec")} --dir {dir}";
        }
        // The empty save setting turns snapshots off, and without daemonizing the server stays the
        // child process that Dispose can kill.
        var psi = new ProcessStartInfo(exe, $"--port {port} --bind 127.0.0.1 --save \"\" {keep} --daemonize no")
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        var p = Process.Start(psi)!;
        // Output is read and dropped so that a full pipe cannot block the server.
        p.OutputDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        for (int i = 0; i < 100; i++)
        {
            try { using var c = new RedisClient(port); if (c.Call("PING") is "PONG") return new RedisServer(p, port, dir); }
            catch (SocketException) { Thread.Sleep(50); }
        }
        p.Kill();
        return null;
    }

    public void Dispose()
    {
        // Waiting for the exit comes before the delete, so the server is no longer writing into
        // the directory.
        try { process.Kill(); process.WaitForExit(5000); } catch (InvalidOperationException) { }
        process.Dispose();
        if (dir != null) try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}

internal sealed class RedisClient : IDisposable
{
    private readonly TcpClient tcp;
    private readonly Stream stream;
    private readonly BufferedStream input;
    public long BytesIn, BytesOut;

    public RedisClient(int port)
    {
        tcp = new TcpClient { NoDelay = true };
        tcp.Connect(IPAddress.Loopback, port);
        stream = tcp.GetStream();
        input = new BufferedStream(stream, 65536);
    }

    /// <summary>
    /// Lengths are in UTF-8 bytes, not characters. PING alone becomes *1, $4 and PING, each ended
    /// by CR LF: 14 bytes.
    /// </summary>
    public static byte[] Encode(params string[] args)
    {
        var sb = new StringBuilder();
        sb.Append('*').Append(args.Length).Append("\r\n");
        foreach (var a in args) sb.Append('$').Append(Encoding.UTF8.GetByteCount(a)).Append("\r\n").Append(a).Append("\r\n");
        return Encoding.UTF8.GetBytes(sb.ToString());
    }

    public object? Call(params string[] args)
    {
        var b = Encode(args);
        BytesOut += b.Length;
        stream.Write(b);
        return Read();
    }

    /// <summary>Sends many commands at once and reads all their answers.</summary>
    public void Pipeline(IEnumerable<string[]> commands)
    {
        var ms = new MemoryStream();
        int n = 0;
        foreach (var c in commands) { ms.Write(Encode(c)); n++; }
        // GetBuffer returns the whole backing array, which can be longer than what was written, so
        // Length limits the write.
        stream.Write(ms.GetBuffer(), 0, (int)ms.Length);
        for (int i = 0; i < n; i++) Read();
    }

    private string Line()
    {
        var sb = new StringBuilder();
        int ch;
        // Each byte becomes one char, so sb.Length plus the CR LF is the exact byte count.
        while ((ch = input.ReadByte()) != '\r') { if (ch < 0) throw new IOException("closed"); sb.Append((char)ch); }
        input.ReadByte();
        BytesIn += sb.Length + 2;
        return sb.ToString();
    }

    private object? Read()
    {
        string l = Line();
        switch (l[0])
        {
            case '+': return l[1..];
            case '-': throw new InvalidOperationException(l);
            case ':': return long.Parse(l[1..], CultureInfo.InvariantCulture);
            case '$':
            {
                // For $5 and hello, buf takes 7 bytes including the closing CR LF, and only 5 are
                // decoded. A length of -1 means a missing value and gives null.
                int len = int.Parse(l[1..], CultureInfo.InvariantCulture);
                if (len < 0) return null;
                var buf = new byte[len + 2];
                int got = 0;
                while (got < buf.Length) got += input.Read(buf, got, buf.Length - got);
                BytesIn += buf.Length;
                return Encoding.UTF8.GetString(buf, 0, len);
            }
            case '*':
            {
                int n = int.Parse(l[1..], CultureInfo.InvariantCulture);
                // Elements are read recursively, so arrays may nest; a count of -1 gives an empty
                // list.
                var list = new List<object?>(Math.Max(0, n));
                for (int i = 0; i < n; i++) list.Add(Read());
                return list;
            }
            default: throw new InvalidDataException(l);
        }
    }

    public void Dispose() { input.Dispose(); tcp.Dispose(); }
}
