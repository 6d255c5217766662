/*
 * Relays loopback connections to a fixed host and port so that a test can stall traffic without
 * dropping the connection. Each accepted client gets its own outgoing connection and two pumps,
 * one per direction, and all pumps wait on the same gate. Disposal cancels the accept loop and the
 * pumps through one token.
 */
using System.Net;
using System.Net.Sockets;

namespace Quorvale.Backend.Tests;

/// <summary>A TCP relay to one address that passes bytes until held, and passes what waited once released.</summary>
internal sealed class TcpGate : IAsyncDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, which Port reports once the listener has started.
    /// </summary>
    readonly TcpListener listener = new(IPAddress.Loopback, 0);
    readonly string host;
    readonly int port;
    readonly CancellationTokenSource done = new();
    /// <summary>
    /// A completed task means open. Volatile because Hold swaps the source while pumps read it on
    /// other threads.
    /// </summary>
    volatile TaskCompletionSource open = Opened();

    public TcpGate(string host, int port)
    {
        this.host = host;
        this.port = port;
        listener.Start();
        _ = AcceptAll();
    }

    public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;
    public bool Held => !open.Task.IsCompleted;
    public void Hold() => open = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
    public void Release() => open.TrySetResult();

    static TaskCompletionSource Opened()
    {
        var t = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        t.SetResult();
        return t;
    }

    async Task AcceptAll()
    {
        try
        {
            while (true)
            {
                var client = await listener.AcceptTcpClientAsync(done.Token);
                var server = new TcpClient();
                await server.ConnectAsync(host, port, done.Token);
                _ = Pump(client, server);
                _ = Pump(server, client);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException) { }
    }

    async Task Pump(TcpClient from, TcpClient to)
    {
        var buffer = new byte[16384];
        try
        {
            while (true)
            {
                int n = await from.GetStream().ReadAsync(buffer, done.Token);
                if (n == 0) break;
                // The gate comes after the read, so a held pump keeps at most one buffer and
                // writes it first on release, preserving byte order.
                await open.Task.WaitAsync(done.Token);
                await to.GetStream().WriteAsync(buffer.AsMemory(0, n), done.Token);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or SocketException or ObjectDisposedException) { }
        // Closing both ends also stops the pump of the opposite direction.
        from.Close();
        to.Close();
    }

    public ValueTask DisposeAsync()
    {
        Release();
        done.Cancel();
        listener.Stop();
        return ValueTask.CompletedTask;
    }
}
