using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text.Json.Nodes;

namespace DevServer;

/// <summary>
/// The development game server: a TCP listener on 127.0.0.1 that speaks the client's packages and
/// messages, one state per connection. Start it in-process and read <see cref="Port"/> for the bound port.
/// </summary>
public sealed class GameServer : IDisposable
{
    private readonly ConcurrentDictionary<int, GameSession> sessions = new();
    private readonly CancellationTokenSource stopping = new();
    private Socket? listener;
    private Task? accepting;
    private int nextSession;
    private long dataPackages;

    public GameServer(GameServerOptions? options = null)
    {
        Options = options ?? new GameServerOptions();
    }

    public GameServerOptions Options { get; }

    /// <summary>The port bound by <see cref="Start"/>.</summary>
    public int Port { get; private set; }

    public int SessionCount => sessions.Count;

    /// <summary>The sample game's players and scores.</summary>
    public Lobby Lobby { get; } = new();

    /// <summary>Data packages received from all clients since the start.</summary>
    public long DataPackagesReceived => Interlocked.Read(ref dataPackages);

    public void Start()
    {
        if (listener != null)
        {
            throw new InvalidOperationException("The game server is already started.");
        }

        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            socket.Bind(new IPEndPoint(IPAddress.Loopback, Options.Port));
        }
        catch (SocketException e) when (e.SocketErrorCode == SocketError.AddressAlreadyInUse)
        {
            socket.Dispose();
            throw AddressInUse.Error("game server", IPAddress.Loopback, Options.Port, "stop it, or pick another port with --game-port", e);
        }

        socket.Listen(512);
        listener = socket;
        Port = ((IPEndPoint)socket.LocalEndPoint!).Port;
        accepting = AcceptLoop(socket);
        Write($"game server listening on 127.0.0.1:{Port}");
    }

    public void Stop()
    {
        if (stopping.IsCancellationRequested)
        {
            return;
        }

        stopping.Cancel();
        listener?.Close();
        try
        {
            accepting?.Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
            // The loop ends by the listener being closed under it.
        }

        DropSessions();
    }

    /// <summary>Closes every client's connection without a word, as a lost network would, and keeps listening.</summary>
    public void DropSessions()
    {
        foreach (GameSession session in sessions.Values)
        {
            session.Close();
        }
    }

    public void Dispose()
    {
        Stop();
        stopping.Dispose();
    }

    internal void CountData() => Interlocked.Increment(ref dataPackages);

    internal void Forget(GameSession session)
    {
        sessions.TryRemove(session.Id, out _);
        if (Lobby.Leave(session.Id))
        {
            BroadcastOnline();
        }
    }

    /// <summary>Tells every logged-in player how many are online.</summary>
    internal void BroadcastOnline()
    {
        var data = new JsonObject { ["count"] = Lobby.OnlineCount };
        foreach (GameSession s in sessions.Values)
        {
            s.PushIfLoggedIn(GameRoutes.Online, data);
        }
    }

    internal void Write(string line) => (Options.Log ?? Console.WriteLine)(line);

    private async Task AcceptLoop(Socket socket)
    {
        while (!stopping.IsCancellationRequested)
        {
            Socket accepted;
            try
            {
                accepted = await socket.AcceptAsync(stopping.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
            {
                return;
            }

            accepted.NoDelay = true;
            var session = new GameSession(this, accepted, Interlocked.Increment(ref nextSession));
            sessions[session.Id] = session;
            if (stopping.IsCancellationRequested)
            {
                session.Close();
                return;
            }

            session.Start();
        }
    }
}
