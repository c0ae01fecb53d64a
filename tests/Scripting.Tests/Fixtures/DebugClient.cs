/*
 * Lets a test act as the debugger's client: it connects on construction, then exchanges
 * newline-ended UTF-8 lines, and Read blocks until a line arrives or the connection closes.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Scripting.Tests;

/// <summary>A debugger client on the environment's loopback port: one command or reply per line.</summary>
internal sealed class DebugClient : IDisposable
{
    private readonly TcpClient client = new();
    private readonly StreamReader reader;
    private readonly StreamWriter writer;

    public DebugClient(int port)
    {
        client.Connect(IPAddress.Loopback, port);
        // In milliseconds: a reply that never comes makes Read throw after ten seconds.
        client.ReceiveTimeout = 10_000;
        reader = new StreamReader(client.GetStream(), Encoding.UTF8);
        writer = new StreamWriter(client.GetStream(), new UTF8Encoding(false)) { AutoFlush = true, NewLine = "\n" };
    }

    public void Send(string command) => writer.WriteLine(command);

    public string? Read() => reader.ReadLine();

    public void Dispose()
    {
        reader.Dispose();
        writer.Dispose();
        client.Dispose();
    }
}
