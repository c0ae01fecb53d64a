using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace TestSupport;

/// <summary>
/// A raw HTTP/1.1 server on a loopback address that plays the part of a hostile or broken peer: it reads each
/// request's head and then lets the behaviour chosen for its path write whatever it likes to the connection, or
/// nothing at all. Every connection ends when its behaviour ends, when the client goes away or on disposal.
/// </summary>
public sealed class HostileHttpServer : IDisposable
{
    /// <summary>What the server does with one request: writes to the connection until done or stopped.</summary>
    public delegate Task Behaviour(Stream connection, CancellationToken stop);

    private readonly TcpListener listener;
    private readonly CancellationTokenSource stop = new();
    private readonly Func<string, Behaviour> route;

    private HostileHttpServer(TcpListener listener, Func<string, Behaviour> route)
    {
        this.listener = listener;
        this.route = route;
        Address = ((IPEndPoint)listener.LocalEndpoint).Address;
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        _ = Task.Run(AcceptLoop);
    }

    public IPAddress Address { get; }

    public int Port { get; }

    /// <summary>"127.0.0.1:port", the form the content host setting takes.</summary>
    public string HostAndPort => $"{Address}:{Port}";

    /// <summary>Every request target (path and query, as sent), in arrival order.</summary>
    public ConcurrentQueue<string> Targets { get; } = new();

    /// <summary>Bytes the behaviours wrote, over all connections: how far an endless body got.</summary>
    public long BytesSent => Interlocked.Read(ref bytesSent);

    private long bytesSent;

    /// <summary>On 127.0.0.1 and a port of the system's choosing.</summary>
    public static HostileHttpServer Start(Func<string, Behaviour> route)
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return new HostileHttpServer(listener, route);
    }

    /// <summary>
    /// On a fixed port (the version service's 5252) of a random loopback address, trying another address when one
    /// is taken, so that runs side by side never meet.
    /// </summary>
    public static HostileHttpServer StartOnFixedPort(int port, Func<string, Behaviour> route)
    {
        for (int attempt = 0; ; attempt++)
        {
            var address = new IPAddress([127, (byte)Random.Shared.Next(1, 255), (byte)Random.Shared.Next(0, 256), (byte)Random.Shared.Next(1, 255)]);
            var listener = new TcpListener(address, port);
            try
            {
                listener.Start();
                return new HostileHttpServer(listener, route);
            }
            catch (SocketException) when (attempt < 20)
            {
                listener.Dispose();
            }
        }
    }

    /// <summary>A complete answer with a correct length.</summary>
    public static Behaviour Reply(int status, byte[] body) => async (connection, stop) =>
    {
        await connection.WriteAsync(Head(status, body.Length), stop);
        await connection.WriteAsync(body, stop);
    };

    public static Behaviour Reply(int status, string body) => Reply(status, Encoding.UTF8.GetBytes(body));

    /// <summary>A body without an announced length that never ends: blocks of <paramref name="fill"/> until the client leaves.</summary>
    public static Behaviour Endless(byte fill = (byte)' ') => async (connection, stop) =>
    {
        await connection.WriteAsync(Head(200, null), stop);
        byte[] block = new byte[64 * 1024];
        Array.Fill(block, fill);
        while (!stop.IsCancellationRequested)
        {
            await connection.WriteAsync(block, stop);
        }
    };

    /// <summary>Announces <paramref name="length"/> bytes, then sends one byte every <paramref name="interval"/>.</summary>
    public static Behaviour Drip(int length, TimeSpan interval) => async (connection, stop) =>
    {
        await connection.WriteAsync(Head(200, length), stop);
        for (int i = 0; i < length; i++)
        {
            await Task.Delay(interval, stop);
            await connection.WriteAsync(" "u8.ToArray(), stop);
        }
    };

    /// <summary>Sends <paramref name="body"/> in <paramref name="chunks"/> pieces, one every <paramref name="interval"/>.</summary>
    public static Behaviour Slowly(byte[] body, int chunks, TimeSpan interval) => async (connection, stop) =>
    {
        await connection.WriteAsync(Head(200, body.Length), stop);
        int size = (body.Length + chunks - 1) / chunks;
        for (int offset = 0; offset < body.Length; offset += size)
        {
            await Task.Delay(interval, stop);
            await connection.WriteAsync(body.AsMemory(offset, Math.Min(size, body.Length - offset)), stop);
        }
    };

    /// <summary>Announces the whole body, sends its first half, and the second only once <paramref name="release"/> completes.</summary>
    public static Behaviour Halves(byte[] body, Task release) => async (connection, stop) =>
    {
        await connection.WriteAsync(Head(200, body.Length), stop);
        await connection.WriteAsync(body.AsMemory(0, body.Length / 2), stop);
        await release.WaitAsync(stop);
        await connection.WriteAsync(body.AsMemory(body.Length / 2), stop);
    };

    /// <summary>Accepts the request and never answers.</summary>
    public static Behaviour Silent() => (_, stop) => Task.Delay(Timeout.Infinite, stop);

    /// <summary>Only the head, announcing <paramref name="length"/> bytes that never follow.</summary>
    public static Behaviour HeadOnly(long length) => async (connection, stop) =>
    {
        await connection.WriteAsync(Head(200, length), stop);
        await Task.Delay(Timeout.Infinite, stop);
    };

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
    }

    private static byte[] Head(int status, long? length)
        => Encoding.ASCII.GetBytes($"HTTP/1.1 {status} {(status == 200 ? "OK" : "Status")}\r\n"
            + (length is { } n ? $"Content-Length: {n}\r\n" : "")
            + "Connection: close\r\n\r\n");

    private async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync(stop.Token);
            }
            catch (Exception)
            {
                return;
            }

            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                var counting = new CountingStream(client.GetStream(), this);
                string target = await ReadTarget(counting.Inner);
                Targets.Enqueue(target);
                await route(target)(counting, stop.Token);
            }
            catch (Exception)
            {
                // The client left or the server stops: either way this connection is over.
            }
        }
    }

    private static async Task<string> ReadTarget(Stream stream)
    {
        var head = new List<byte>();
        byte[] one = new byte[1];
        while (head.Count < 4 || !(head[^4] == '\r' && head[^3] == '\n' && head[^2] == '\r' && head[^1] == '\n'))
        {
            if (await stream.ReadAsync(one) == 0)
            {
                throw new IOException("the client closed before the end of the request head");
            }

            head.Add(one[0]);
        }

        string requestLine = Encoding.ASCII.GetString([.. head]).Split("\r\n")[0];
        return requestLine.Split(' ')[1];
    }

    /// <summary>Counts what the behaviours write, so a test can tell how much of an endless body was taken.</summary>
    private sealed class CountingStream(NetworkStream inner, HostileHttpServer owner) : Stream
    {
        public NetworkStream Inner => inner;

        public override bool CanRead => false;

        public override bool CanSeek => false;

        public override bool CanWrite => true;

        public override long Length => throw new NotSupportedException();

        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }

        public override void Flush() => inner.Flush();

        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();

        public override void Write(byte[] buffer, int offset, int count) => WriteAsync(buffer.AsMemory(offset, count)).AsTask().GetAwaiter().GetResult();

        public override async ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
        {
            await inner.WriteAsync(buffer, cancellationToken);
            Interlocked.Add(ref owner.bytesSent, buffer.Length);
        }
    }
}
