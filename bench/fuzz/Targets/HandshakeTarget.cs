using System.Net.Sockets;
using Zendra.Client;

namespace Fuzz;

/// <summary>A handshake response body, parsed and applied as the event pump does; only the refusals the design gives are expected.</summary>
internal static class HandshakeTarget
{
    private const string Rejected = "Handshake error! Please check your handshake config.";

    private static readonly Socket UnusedSocket = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);

    // Never started: its state stays "start", so a handshake applied here never turns it to working, and with no
    // silence floor no timer is made for a response without a period.
    private static readonly Protocol Protocol = new(
        new ZendraClient(new ClientOptions { HandshakeTimeout = TimeSpan.Zero, SilenceFloor = TimeSpan.Zero }), UnusedSocket, new MsgQueue());

    public static FuzzTarget Create() => new("handshake", JsonInputs.Handshake, Run, Expected);

    private static bool Expected(Exception e) => e is FormatException or OverflowException || (e is InvalidOperationException && e.Message == Rejected);

    private static void Run(byte[] input)
    {
        Protocol.processHandshakeData(JsonText.ParseObject(input, "handshake response"));
        if (Protocol.MessageLayer is null)
        {
            throw new Mismatch("an accepted handshake left no message layer");
        }
    }
}
