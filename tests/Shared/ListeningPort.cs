using System.Net;
using System.Net.Sockets;

namespace TestSupport;

/// <summary>A loopback port that takes connections: a socket bound to a free port and listening, for a test to accept on.</summary>
public sealed class ListeningPort : IDisposable
{
    private readonly Socket socket = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);

    /// <summary>Listens on a free port of 127.0.0.1, with room for <paramref name="backlog"/> connections not yet accepted.</summary>
    public ListeningPort(int backlog = 1)
    {
        try
        {
            socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            socket.Listen(backlog);
        }
        catch
        {
            socket.Dispose();
            throw;
        }

        EndPoint = (IPEndPoint)socket.LocalEndPoint!;
    }

    public IPEndPoint EndPoint { get; }

    public int Port => EndPoint.Port;

    /// <summary>The next connection, waiting for one to come.</summary>
    public Socket Accept() => socket.Accept();

    public void Dispose() => socket.Dispose();
}
