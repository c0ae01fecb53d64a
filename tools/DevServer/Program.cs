/*
 * Runs the game server and the HTTP server in one process until it is told to quit. Main parses
 * the options, starts both servers, prints the ready line and then blocks. The exit code is 0
 * after help or a normal stop, 1 when a start fails with one of the caught errors, and 2 for a bad
 * command line.
 */
namespace DevServer;

/// <summary>The development servers for the default run, on loopback.</summary>
public static class Program
{
    /// <summary>Starts the line that tells a waiting script (play.sh) that both servers listen.</summary>
    public const string ReadyLine = "DevServer: ready:";

    public static int Main(string[] args)
    {
        DevServerOptions? options;
        try
        {
            options = DevServerOptions.Parse(args);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine("DevServer: " + e.Message);
            Console.Error.WriteLine(DevServerOptions.Usage);
            return 2;
        }

        if (options is null)
        {
            Console.WriteLine(DevServerOptions.Usage);
            return 0;
        }

        using var gameServer = new GameServer(options.Game);
        HttpDevServer httpServer;
        try
        {
            gameServer.Start();
            httpServer = options.Http.StartAsync().GetAwaiter().GetResult();
        }
        catch (Exception e) when (e is IOException or DirectoryNotFoundException)
        {
            Console.Error.WriteLine("DevServer: " + e.Message);
            return 1;
        }

        // Printed only once both starts have returned, since a script waits for it. The port is
        // the bound one, which differs from the option when that is 0.
        Console.WriteLine($"{ReadyLine} version service {httpServer.Address}version"
            + (options.Http.ContentRoot is null ? ", no content (--content DIR serves some)" : $", content {Path.GetFullPath(options.Http.ContentRoot)} under {httpServer.Address}vudo/Android/")
            + $", game server 127.0.0.1:{gameServer.Port}");

        using var quit = new ManualResetEventSlim();
        Console.CancelKeyPress += (_, e) =>
        {
            // Keeps Ctrl+C from ending the process at once, so that the shutdown after the wait
            // can run.
            e.Cancel = true;
            quit.Set();
        };
        AppDomain.CurrentDomain.ProcessExit += (_, _) => quit.Set();
        using CancellationTokenRegistration stopping = httpServer.Stopping.Register(quit.Set);
        quit.Wait();
        httpServer.DisposeAsync().AsTask().GetAwaiter().GetResult();
        return 0;
    }
}
