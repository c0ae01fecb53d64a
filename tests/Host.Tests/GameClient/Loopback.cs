using System.Net.Sockets;

namespace Host.Tests.GameClient;

/// <summary>Two connected TCP sockets on 127.0.0.1, for driving one end while watching the other.</summary>
internal sealed class Loopback : IDisposable
{
    private Loopback(Socket near, Socket far)
    {
        Near = near;
        Far = far;
    }

    /// <summary>The end handed to the code under test.</summary>
    public Socket Near { get; }

    /// <summary>The peer the test plays.</summary>
    public Socket Far { get; }

    public static Loopback Open()
    {
        using var listener = new ListeningPort();
        var near = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        near.Connect(listener.EndPoint);
        Socket far = listener.Accept();
        far.ReceiveTimeout = 5000;
        return new Loopback(near, far);
    }

    /// <summary>Reads exactly <paramref name="count"/> bytes from the peer end.</summary>
    public byte[] ReadFar(int count)
    {
        var bytes = new byte[count];
        int got = 0;
        while (got < count)
        {
            int n = Far.Receive(bytes, got, count - got, SocketFlags.None);
            if (n == 0)
            {
                throw new EndOfStreamException($"the connection ended after {got} of {count} bytes");
            }

            got += n;
        }

        return bytes;
    }

    /// <summary>Reads one whole package from the peer end.</summary>
    public byte[] ReadPackage()
    {
        byte[] head = ReadFar(4);
        int length = (head[1] << 16) | (head[2] << 8) | head[3];
        return [.. head, .. ReadFar(length)];
    }

    public void Dispose()
    {
        Near.Dispose();
        Far.Dispose();
    }
}
