using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;
using DevServer;
using Zendra.Client;

namespace Bench;

/// <summary>
/// Throughput of 1 KiB data packages from the game client to the dev game server over loopback, against a
/// raw socket that writes the very same bytes to the same server, measured in one run.
/// </summary>
public static class ClientBench
{
    private const int PackageSize = 1024;
    private const int Packages = 200_000;

    public static void Run()
    {
        using var server = new GameServer(new GameServerOptions { Port = 0, HeartbeatSeconds = 0, SendProtos = false, Log = _ => { } });
        server.Start();

        // The same notify bytes for both: flag, text route, then the indented JSON body.
        byte[] message = [2, 10, .. Encoding.UTF8.GetBytes("bench.sink"), .. Encoding.UTF8.GetBytes(Padding().ToJsonString(new() { WriteIndented = true, NewLine = "\n" }))];
        byte[] package = PackageProtocol.encode(PackageType.PKG_DATA, message);
        if (package.Length != PackageSize)
        {
            throw new InvalidOperationException($"the bench package is {package.Length} bytes, not {PackageSize}");
        }

        using Socket viaTransporter = ConnectRaw(server.Port);
        var transporter = new Transporter(viaTransporter, _ => { });
        using Socket raw = ConnectRaw(server.Port);
        ZendraClient client = Connect(server.Port);

        // A full round of each first: the server's sessions and the pool warm up over the first hundred
        // thousand packages. Then the rounds alternate so that neither path enjoys a warmer machine.
        TimeClient(server, transporter, package, Packages);
        TimeRaw(server, raw, package, Packages);
        double clientSeconds = 0, rawSeconds = 0;
        for (int round = 0; round < 3; round++)
        {
            clientSeconds += TimeClient(server, transporter, package, Packages);
            rawSeconds += TimeRaw(server, raw, package, Packages);
        }

        JsonObject body = Padding();
        double notifySeconds = Time(server, Packages, () =>
        {
            for (int i = 0; i < Packages; i++)
            {
                client.notify("bench.sink", body);
            }
        });

        double total = 3.0 * Packages;
        Console.WriteLine($"client: transporter  {total / clientSeconds,12:N0} packages/s ({total * PackageSize / clientSeconds / 1e6:F1} MB/s)");
        Console.WriteLine($"client: raw socket   {total / rawSeconds,12:N0} packages/s ({total * PackageSize / rawSeconds / 1e6:F1} MB/s)");
        Console.WriteLine($"client: notify       {Packages / notifySeconds,12:N0} packages/s (JSON body encoded each time)");
        Measure.Ratio("client: transporter / raw socket throughput", rawSeconds / clientSeconds, ">= 0.8");
        client.Dispose();
    }

    private static double TimeClient(GameServer server, Transporter transporter, byte[] package, int count)
        => Time(server, count, () =>
        {
            for (int i = 0; i < count; i++)
            {
                transporter.send(package);
            }
        });

    private static double TimeRaw(GameServer server, Socket raw, byte[] package, int count)
        => Time(server, count, () =>
        {
            for (int i = 0; i < count; i++)
            {
                raw.Send(package);
            }
        });

    // From the first write until the server has taken in the last package.
    private static double Time(GameServer server, int count, Action send)
    {
        long target = server.DataPackagesReceived + count;
        long start = Stopwatch.GetTimestamp();
        send();
        DateTime deadline = DateTime.UtcNow.AddSeconds(60);
        while (server.DataPackagesReceived < target)
        {
            if (DateTime.UtcNow > deadline)
            {
                throw new TimeoutException($"the server took in {server.DataPackagesReceived} of {target} packages");
            }

            Thread.SpinWait(50);
        }

        return Stopwatch.GetElapsedTime(start).TotalSeconds;
    }

    private static ZendraClient Connect(int port)
    {
        var client = new ZendraClient();
        bool ready = false;
        client.onConnect = () => client.connect(null, _ => ready = true);
        client.initClient("127.0.0.1", port);
        DateTime deadline = DateTime.UtcNow.AddSeconds(10);
        while (!ready)
        {
            if (DateTime.UtcNow > deadline)
            {
                throw new TimeoutException("no handshake with the dev game server");
            }

            client.ProcessEvents();
            Thread.Sleep(1);
        }

        return client;
    }

    // The raw socket goes through the same handshake, so that the server counts its packages as data.
    private static Socket ConnectRaw(int port)
    {
        var raw = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        raw.Connect(new IPEndPoint(IPAddress.Loopback, port));
        raw.Send(PackageProtocol.encode(PackageType.PKG_HANDSHAKE, Encoding.UTF8.GetBytes("""{"sys":{"version":"0.3.0","type":"vorla-socket"},"user":{}}""")));
        var head = new byte[4];
        raw.Receive(head, 4, SocketFlags.None);
        var body = new byte[(head[1] << 16) | (head[2] << 8) | head[3]];
        for (int got = 0; got < body.Length;)
        {
            got += raw.Receive(body, got, body.Length - got, SocketFlags.None);
        }

        raw.Send(PackageProtocol.encode(PackageType.PKG_HANDSHAKE_ACK));
        return raw;
    }

    // A notify body that makes the whole package 1,024 bytes: 4 header, 1 flag, 11 route, 15 of JSON around the text.
    private static JsonObject Padding() => new() { ["pad"] = new string('x', PackageSize - 4 - 1 - 11 - 15) };
}
