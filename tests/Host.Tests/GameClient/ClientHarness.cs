using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;
using Zendra.Client;

namespace Host.Tests.GameClient;

/// <summary>
/// A client connected to a server end that the test plays byte by byte, with the state events it raised.
/// </summary>
internal sealed class ClientHarness : IDisposable
{
    private ClientHarness(ZendraClient client, Socket server, List<NetWorkState> states)
    {
        Client = client;
        Server = server;
        States = states;
        Server.ReceiveTimeout = 5000;
    }

    public ZendraClient Client { get; }

    /// <summary>The accepted end of the connection: what the test writes here, the client reads.</summary>
    public Socket Server { get; }

    public List<NetWorkState> States { get; }

    /// <summary>A client whose TCP connect has been processed by the pump (state CONNECTED).</summary>
    public static ClientHarness Connect(ClientOptions? options = null)
    {
        using var listener = new ListeningPort();
        var client = new ZendraClient(options ?? new ClientOptions());
        var states = new List<NetWorkState>();
        client.NetWorkStateChangedEvent += states.Add;
        bool connected = false;
        client.onConnect = () => connected = true;
        client.initClient("127.0.0.1", listener.Port);
        Socket server = listener.Accept();
        Wait.Until(() => connected, "the connect to be processed", client.ProcessEvents);

        // The CONNECTED state event is raised by the pump after the one that ran onConnect.
        client.ProcessEvents();
        return new ClientHarness(client, server, states);
    }

    /// <summary>Connects and completes a handshake with the given response.</summary>
    public static ClientHarness Working(string response = """{"code":200,"sys":{}}""", ClientOptions? options = null)
    {
        ClientHarness harness = Connect(options);
        harness.Client.connect();
        Assert.Equal((byte)PackageType.PKG_HANDSHAKE, harness.ReadPackage()[0]);
        harness.SendHandshake(response);
        harness.PumpUntil(() => harness.Client.Protocol!.State == ProtocolState.working, "the handshake");
        Assert.Equal("02000000", Convert.ToHexString(harness.ReadPackage()));
        return harness;
    }

    public void SendHandshake(string json) => Send(PackageProtocol.encode(PackageType.PKG_HANDSHAKE, Encoding.UTF8.GetBytes(json)));

    public void SendData(string bodyHex) => Send(PackageProtocol.encode(PackageType.PKG_DATA, Convert.FromHexString(bodyHex)));

    public void Send(byte[] bytes) => Server.Send(bytes);

    public void SendHex(string hex) => Send(Convert.FromHexString(hex));

    /// <summary>Reads one whole package that the client sent.</summary>
    public byte[] ReadPackage()
    {
        byte[] head = Read(4);
        return [.. head, .. Read((head[1] << 16) | (head[2] << 8) | head[3])];
    }

    /// <summary>Waits until the client has queued at least <paramref name="count"/> events, without pumping.</summary>
    public void WaitForQueued(int count)
        => Wait.Until(() => { lock (Client.Queue.eventLocker) { return Client.Queue.eventQueue.Count >= count; } }, $"{count} queued events");

    public void PumpUntil(Func<bool> condition, string what) => Wait.Until(condition, what, Client.ProcessEvents);

    public static JsonObject Json(string text) => (JsonObject)JsonNode.Parse(text)!;

    public void Dispose()
    {
        Client.Dispose();
        Server.Dispose();
    }

    private byte[] Read(int count)
    {
        var bytes = new byte[count];
        for (int got = 0; got < count;)
        {
            int n = Server.Receive(bytes, got, count - got, SocketFlags.None);
            if (n == 0)
            {
                throw new EndOfStreamException($"the client closed after {got} of {count} bytes");
            }

            got += n;
        }

        return bytes;
    }
}
