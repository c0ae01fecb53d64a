namespace Scripting.Tests;

/// <summary>
/// An environment with a debugger on a port of its own, living on a <see cref="ScriptThread"/> as on the game's
/// main thread, over module files held in memory; the test attaches as the client.
/// </summary>
internal sealed class DebugSession : IDisposable
{
    public DebugSession(params (string File, string Text)[] files)
    {
        var loader = new MemoryLoader();
        foreach ((string file, string text) in files)
        {
            loader.Files[file] = text;
        }

        Env = Script.Now(() => new ScriptEnvironment(loader, 0, () => 0));
    }

    public ScriptThread Script { get; } = new();

    public ScriptEnvironment Env { get; }

    /// <summary>A client that has read the server's greeting.</summary>
    public DebugClient Attach()
    {
        var client = new DebugClient(Env.DebugPort);
        Assert.Equal("ready", client.Read());
        return client;
    }

    /// <summary>Sends a command while the game runs, carries it out with the next frame's tick, and reads the reply.</summary>
    public string? Command(DebugClient client, string command)
    {
        client.Send(command);
        Wait.Until(() => Env.DebuggerCommandsWaiting > 0, "the server to read " + command);
        Script.Now(() =>
        {
            Env.Tick();
            return 0;
        });
        return client.Read();
    }

    public void Dispose()
    {
        Env.Dispose();
        Script.Dispose();
    }
}
