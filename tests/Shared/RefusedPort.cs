using System.Net;
using System.Net.Sockets;

namespace TestSupport;

/// <summary>
/// A loopback port that refuses every connection: a socket bound to it that never listens. Holding the socket keeps
/// any other program from taking the port while a test counts on nothing answering there.
/// </summary>
public sealed class RefusedPort : IDisposable
{
    private readonly Socket socket = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);

    /// <summary>Binds <paramref name="address"/> and <paramref name="port"/>; port 0 takes any free one.</summary>
    public RefusedPort(IPAddress? address = null, int port = 0)
    {
        try
        {
            socket.Bind(new IPEndPoint(address ?? IPAddress.Loopback, port));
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

    public string Url(string path) => $"http://{EndPoint}{path}";

    public void Dispose() => socket.Dispose();
}
