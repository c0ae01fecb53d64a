using System.Net;

namespace DevServer;

/// <summary>The one line a server gives when another program already listens where it would.</summary>
internal static class AddressInUse
{
    public static IOException Error(string server, IPAddress address, int port, string advice, Exception inner)
        => new($"the {server} cannot listen on {address}:{port}: another program already listens there ({advice})", inner);
}
