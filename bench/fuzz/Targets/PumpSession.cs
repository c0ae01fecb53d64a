/*
 * Opens a loopback TCP connection inside the process, takes the client through connect and a
 * hand-built handshake response, and returns a session ready for input. Feed then passes bytes to
 * the transporter on the caller's thread, and the caller runs ProcessEvents to dispatch the
 * results, with state changes and pushes collecting in two lists. The socket carries only what the
 * client sends, which a background thread reads and discards until disposal.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;
using Zendra.Client;

namespace Fuzz;

/// <summary>
/// A client in the working state over a real loopback connection whose server end only drains what the client
/// sends. The pump target feeds received bytes straight to the client's transporter, as its I/O thread would.
/// </summary>
internal sealed class PumpSession : IDisposable
{
    /// <summary>
    /// Also the limit by which PumpTarget predicts whether its fuzzed package is taken, so client
    /// and check must share it.
    /// </summary>
    public const int MaxBody = 4096;

    /// <summary>
    /// Shared by all sessions: Open pairs its connect with the next Accept, so sessions must be
    /// opened one at a time.
    /// </summary>
    private static readonly Socket Listener = Listen();

    private readonly Socket server;
    private readonly Thread drain;

    private PumpSession(ZendraClient client, Socket server)
    {
        Client = client;
        this.server = server;
        drain = new Thread(Drain) { IsBackground = true, Name = "fuzz server end" };
        drain.Start();
    }

    public ZendraClient Client { get; }

    public List<NetWorkState> States { get; } = [];

    /// <summary>What each push handler received, in order, as JSON text.</summary>
    public List<(string Route, string Data)> Pushes { get; } = [];

    public Transporter Transporter => Client.Protocol!.Transporter;

    public static PumpSession Open()
    {
        var client = new ZendraClient(new ClientOptions
        {
            HandshakeTimeout = TimeSpan.Zero,
            SilenceFloor = TimeSpan.Zero,
            MaxBodyLength = MaxBody,
        });
        bool connected = false;
        client.onConnect = () => connected = true;
        client.initClient("127.0.0.1", ((IPEndPoint)Listener.LocalEndPoint!).Port);
        Socket server = Listener.Accept();
        var session = new PumpSession(client, server);
        client.NetWorkStateChangedEvent += session.States.Add;
        // Each poll also pumps the client's events on this thread, so the wait itself moves the
        // connect forward.
        Until(() =>
        {
            client.ProcessEvents();
            return connected;
        });

        client.connect();
        var response = new JsonObject
        {
            ["code"] = 200,
            ["sys"] = new JsonObject
            {
                ["dict"] = Fixtures.Dictionary(),
                ["protos"] = new JsonObject { ["server"] = Fixtures.ServerProtos(), ["client"] = Fixtures.ClientProtos() },
            },
        };
        // The block of int.MaxValue delivers the whole response as one read.
        session.Feed(PackageProtocol.encode(PackageType.PKG_HANDSHAKE, Encoding.UTF8.GetBytes(response.ToJsonString())), int.MaxValue);
        client.ProcessEvents();
        if (client.Protocol!.State != ProtocolState.working)
        {
            throw new InvalidOperationException("the pump session's handshake did not complete");
        }

        foreach (string route in (string[])["demo.pushed", "p"])
        {
            client.on(route, d => session.Pushes.Add((route, d.ToJsonString())));
        }

        return session;
    }

    /// <summary>Hands the bytes to the transporter in reads of <paramref name="block"/> bytes.</summary>
    public void Feed(byte[] stream, int block)
    {
        for (int offset = 0; offset < stream.Length; offset += block)
        {
            // The third argument of processBytes is an end offset, not a count: 10 bytes in blocks
            // of 4 give 0-4, 4-8 and 8-10. A block must be positive, or the loop would not
            // advance.
            int limit = (int)Math.Min(stream.Length, (long)offset + block);
            Transporter.processBytes(stream, offset, limit);
        }
    }

    public void Dispose()
    {
        Client.Dispose();
        // Closing the server end releases a Receive still blocked in Drain, so this must come
        // before the Join.
        server.Dispose();
        drain.Join(TimeSpan.FromSeconds(5));
    }

    private static Socket Listen()
    {
        var listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        // Port 0 lets the system pick a free port, which Open reads back from LocalEndPoint.
        listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        listener.Listen(4);
        return listener;
    }

    private static void Until(Func<bool> condition)
    {
        if (!SpinWait.SpinUntil(condition, TimeSpan.FromSeconds(10)))
        {
            throw new TimeoutException("the pump session's connect was not processed in time");
        }
    }

    private void Drain()
    {
        var buffer = new byte[64 * 1024];
        try
        {
            // Receive returns 0 once the client has shut down its side. Unread data would fill the
            // socket buffers and could stall the client's sends.
            while (server.Receive(buffer) > 0)
            {
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            // The session is over.
        }
    }
}
