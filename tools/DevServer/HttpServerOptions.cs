/*
 * Holds the HTTP server's settings, reads them from the command line and starts the server with
 * them. DevServerOptions.Parse calls TryParse once for each argument it reaches, and a false
 * result sends the argument on to the game server's options. StartAsync then hands the collected
 * values to HttpDevServer.
 */
using System.Net;

namespace DevServer;

/// <summary>How the development HTTP server runs: the version service and, with a content root, the content.</summary>
public sealed class HttpServerOptions
{
    /// <summary>
    /// A constant, because DevServerOptions.Usage appends it to its own constant text. A new option
    /// needs a line here and a case in TryParse.
    /// </summary>
    public const string Usage = """
        Version service and content server (HTTP on 127.0.0.1:5252):
          --code N                 the version record's code (default 1000; any other code stops the game with
                                   "版本数据异常:" and the message)
          --message TEXT           the version record's message (default empty)
          --no-message             leave the message out of the version record
          --min-version N          the lowest build version that may play (default 33; 34 or more stops this
                                   build with "当前版本太低,请升级到最近版本")
          --cur-version N          the current content version (default 33; from 1 to 32 the game skips the
                                   content update)
          --version-fault F        answer /version with http500 (an error status) or garbage (a body that is
                                   no version record)
          --content DIR            serve the content root DIR under /vudo/Android/
          --content-fault K:PATH   play a fault on one listed file: 404, drop (connection dropped mid-body)
                                   or corrupt (bytes that no longer match the file's MD5); repeatable
        """;

    /// <summary>
    /// No option sets the address or the port, only code does; HttpDevServer refuses an address
    /// that is not loopback.
    /// </summary>
    public IPAddress Address { get; set; } = IPAddress.Loopback;

    public int Port { get; set; } = 5252;

    /// <summary>
    /// Null maps no content route. Whether the directory exists is checked when the server starts,
    /// not while parsing.
    /// </summary>
    public string? ContentRoot { get; set; }

    public ContentFaults Faults { get; } = new();

    public VersionRecord Version { get; } = new();

    /// <summary>Takes the option at <paramref name="i"/> when it is one of this server's; false otherwise.</summary>
    public bool TryParse(IReadOnlyList<string> args, ref int i)
    {
        ArgumentNullException.ThrowIfNull(args);
        switch (args[i])
        {
            case "--code":
                Version.Code = Arguments.WholeNumber(args, ref i);
                return true;
            case "--message":
                Version.Message = Arguments.Value(args, ref i);
                return true;
            case "--no-message":
                // Null drops the key from the answer, unlike an empty message. The last option
                // wins: "--message hi --no-message" sends none.
                Version.Message = null;
                return true;
            case "--min-version":
                Version.MinVersion = Arguments.WholeNumber(args, ref i);
                return true;
            case "--cur-version":
                Version.CurVersion = Arguments.WholeNumber(args, ref i);
                return true;
            case "--version-fault":
                // These words must match the cases in HttpDevServer.AnswerVersion, which answers
                // with the normal record for any other value.
                Version.Fault = Arguments.Choice(args, ref i, "http500", "garbage");
                return true;
            case "--content":
                ContentRoot = Arguments.Value(args, ref i);
                return true;
            case "--content-fault":
                // Adds to the faults already given, where the other options overwrite their
                // setting.
                Faults.Add(Arguments.Value(args, ref i));
                return true;
            default:
                // Leaves i where it was, so the caller can try the same argument against its own
                // options.
                return false;
        }
    }

    /// <summary>
    /// Version and Faults are passed as the same objects, so changing them later affects the
    /// running server.
    /// </summary>
    public Task<HttpDevServer> StartAsync() => HttpDevServer.StartAsync(Address, Port, Version, ContentRoot, Faults);
}
