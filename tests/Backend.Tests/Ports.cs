using System.Net;
using System.Net.Sockets;

namespace Quorvale.Backend.Tests;

/// <summary>Listening ports for servers a test starts on a port of its own.</summary>
static class Ports
{
    /// <summary>
    /// A port free on 127.0.0.1 and 127.0.0.2 now, below the system's range of ephemeral ports (32768 and up):
    /// a port the system handed out for the asking could be taken by another test's outgoing connection before
    /// the server binds it, one down here only by another listener.
    /// </summary>
    public static int Free()
    {
        for (int i = 0; ; i++)
        {
            int port = Random.Shared.Next(20_000, 32_000);
            try
            {
                using var a = new TcpListener(IPAddress.Loopback, port);
                using var b = new TcpListener(IPAddress.Parse("127.0.0.2"), port);
                a.Start();
                b.Start();
                return port;
            }
            catch (SocketException) when (i < 50) { }
        }
    }
}
