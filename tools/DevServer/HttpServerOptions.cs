using System.Net;

namespace DevServer;

/// <summary>How the development HTTP server runs: the version service and, with a content root, the content.</summary>
public sealed class HttpServerOptions
{
    public const string Usage = """
        Version service and content server (HTTP on 127.0.0.1:5252):
          --content DIR            serve the content root DIR under /vudo/Android/
          --content-fault K:PATH   play a fault on one listed file: 404, drop (connection dropped mid-body)
                                   or corrupt (bytes that no longer match the file's MD5); repeatable
        """;

    public IPAddress Address { get; set; } = IPAddress.Loopback;

    public int Port { get; set; } = 5252;

    public string? ContentRoot { get; set; }

    public ContentFaults Faults { get; } = new();

    public VersionRecord Version { get; } = new();

    /// <summary>Takes the option at <paramref name="i"/> when it is one of this server's; false otherwise.</summary>
    public bool TryParse(string[] args, ref int i)
    {
        switch (args[i])
        {
            case "--content":
                ContentRoot = Value(args, ref i);
                return true;
            case "--content-fault":
                Faults.Add(Value(args, ref i));
                return true;
            default:
                return false;
        }
    }

    public Task<HttpDevServer> StartAsync() => HttpDevServer.StartAsync(Address, Port, Version, ContentRoot, Faults);

    private static string Value(string[] args, ref int i)
        => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"option '{args[i]}' needs a value");
}
