namespace DevServer;

/// <summary>The development servers for the default run, on loopback.</summary>
public static class Program
{
    private const string Usage = """
        Usage: DevServer [options]

        Game server (TCP on 127.0.0.1):
          --game-port N      port to listen on (default 3010; 0 picks a free one)
          --heartbeat S      heartbeat period in seconds sent in the handshake (default 3; 0 for none)
          --no-dict          send no route dictionary (every route travels as text)
          --no-protos        send no descriptor sets (every body is JSON text)

          --help             show this text

        """ + HttpServerOptions.Usage;

    public static int Main(string[] args)
    {
        var game = new GameServerOptions();
        var http = new HttpServerOptions();
        try
        {
            if (!Parse(args, game, http))
            {
                Console.WriteLine(Usage);
                return 0;
            }
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine("DevServer: " + e.Message);
            Console.Error.WriteLine(Usage);
            return 2;
        }

        using var gameServer = new GameServer(game);
        gameServer.Start();
        HttpDevServer httpServer;
        try
        {
            httpServer = http.StartAsync().GetAwaiter().GetResult();
        }
        catch (Exception e) when (e is IOException or DirectoryNotFoundException)
        {
            Console.Error.WriteLine($"DevServer: the HTTP server cannot start on {http.Address}:{http.Port}: {e.Message}");
            return 1;
        }

        Console.WriteLine($"DevServer: version service {httpServer.Address}version"
            + (http.ContentRoot is null ? "" : $", content {Path.GetFullPath(http.ContentRoot)} under {httpServer.Address}vudo/Android/"));

        using var quit = new ManualResetEventSlim();
        Console.CancelKeyPress += (_, e) =>
        {
            e.Cancel = true;
            quit.Set();
        };
        AppDomain.CurrentDomain.ProcessExit += (_, _) => quit.Set();
        using CancellationTokenRegistration stopping = httpServer.Stopping.Register(quit.Set);
        quit.Wait();
        httpServer.DisposeAsync().AsTask().GetAwaiter().GetResult();
        return 0;
    }

    /// <returns>false when only the usage was asked for.</returns>
    private static bool Parse(string[] args, GameServerOptions game, HttpServerOptions http)
    {
        for (int i = 0; i < args.Length; i++)
        {
            if (http.TryParse(args, ref i))
            {
                continue;
            }

            switch (args[i])
            {
                case "--help" or "-h":
                    return false;
                case "--game-port":
                    game.Port = IntArgument(args, ref i, 0, 65535);
                    break;
                case "--heartbeat":
                    game.HeartbeatSeconds = IntArgument(args, ref i, 0, 3600);
                    break;
                case "--no-dict":
                    game.SendDictionary = false;
                    break;
                case "--no-protos":
                    game.SendProtos = false;
                    break;
                default:
                    throw new ArgumentException($"unknown option '{args[i]}'");
            }
        }

        return true;
    }

    private static int IntArgument(string[] args, ref int i, int min, int max)
    {
        string option = args[i];
        if (++i >= args.Length || !int.TryParse(args[i], out int value) || value < min || value > max)
        {
            throw new ArgumentException($"{option} needs a whole number from {min} to {max}");
        }

        return value;
    }
}
