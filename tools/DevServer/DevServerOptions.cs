/*
 * Turns the command line into the settings that Program.Main starts both servers with. Parse
 * offers each argument to HttpServerOptions.TryParse first and looks at it in its own switch only
 * when that returns false. Values go straight into the Game and Http objects, which the servers
 * are then started from.
 */
namespace DevServer;

/// <summary>The command line of the development servers: the game server's options and the HTTP server's.</summary>
public sealed class DevServerOptions
{
    public const string Usage = """
        Usage: DevServer [options]

        Game server (TCP on 127.0.0.1):
          --game-port N      port to listen on (default 3010; 0 picks a free one)
          --heartbeat S      heartbeat period in seconds sent in the handshake (default 3; 0 for none)
          --no-dict          send no route dictionary (every route travels as text)
          --no-protos        send no descriptor sets (every body is JSON text)

          --help             show this text


        """ + HttpServerOptions.Usage;

    public GameServerOptions Game { get; } = new();

    public HttpServerOptions Http { get; } = new();

    /// <summary>The options, or null when only the usage was asked for; anything else is refused by an <see cref="ArgumentException"/>.</summary>
    public static DevServerOptions? Parse(IReadOnlyList<string> args)
    {
        ArgumentNullException.ThrowIfNull(args);
        var options = new DevServerOptions();
        // The helpers that read an option's value share i by reference. The loop steps over one
        // argument only, so they must leave i on the value, or it would be read as an option next.
        for (int i = 0; i < args.Count; i++)
        {
            if (options.Http.TryParse(args, ref i))
            {
                continue;
            }

            switch (args[i])
            {
                case "--help" or "-h":
                    // Arguments after --help are not looked at, but an error before it still wins:
                    // "--nope --help" throws.
                    return null;
                case "--game-port":
                    options.Game.Port = Arguments.WholeNumber(args, ref i, 0, 65535);
                    break;
                case "--heartbeat":
                    options.Game.HeartbeatSeconds = Arguments.WholeNumber(args, ref i, 0, 3600);
                    break;
                case "--no-dict":
                    options.Game.SendDictionary = false;
                    break;
                case "--no-protos":
                    options.Game.SendProtos = false;
                    break;
                default:
                    throw new ArgumentException($"unknown option '{args[i]}'");
            }
        }

        return options;
    }
}
