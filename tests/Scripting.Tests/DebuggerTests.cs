using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Scripting.Tests;

public sealed class DebuggerTests
{
    private const string Game = "var total = 0;\nfunction add(n) {\n  total += n;\n  return total;\n}\nexports.add = add;\n";

    [Fact]
    public void No_port_means_no_debugger()
    {
        using ScriptEnvironment env = Scripts.Create();
        Assert.Equal(-1, env.DebugPort);
    }

    [Fact]
    public void A_port_already_taken_costs_the_debugger_with_a_warning_and_the_scripts_still_run()
    {
        using var taken = new TcpListener(IPAddress.Loopback, 0);
        taken.Start();
        int port = ((IPEndPoint)taken.LocalEndpoint).Port;
        var log = new RecordingSink();
        global::Gale.Log.AddSink(log);
        try
        {
            var loader = new MemoryLoader();
            loader.Files["game.js"] = Game;
            using var env = new ScriptEnvironment(loader, port, () => 0);

            Assert.Equal(-1, env.DebugPort);
            Assert.Equal(5, env.Eval<int>("require('game').add(5)"));
            Assert.Contains(log.Lines, l => l.Type == global::Gale.LogType.Warning
                && l.Message.Contains("127.0.0.1:" + port, StringComparison.Ordinal));
        }
        finally
        {
            global::Gale.Log.RemoveSink(log);
        }
    }

    [Fact]
    public void A_client_breaks_on_a_line_inspects_steps_and_continues()
    {
        var loader = new MemoryLoader();
        loader.Files["game.js"] = Game;
        ScriptEnvironment? env = null;
        using var created = new ManualResetEventSlim();
        using var go = new ManualResetEventSlim();
        int result = 0;
        Exception? failure = null;

        // The environment lives on a thread of its own, as on the game's main thread, while the test is the client.
        var script = new Thread(() =>
        {
            try
            {
                env = new ScriptEnvironment(loader, 0, () => 0);
                created.Set();
                // The frames of this "main thread": a tick every couple of milliseconds until the test says go.
                while (!go.Wait(TimeSpan.FromMilliseconds(2)))
                {
                    env.Tick();
                }

                env.Tick();
                result = env.Eval<int>("require('game').add(5)");
            }
            catch (Exception e)
            {
                failure = e;
                created.Set();
            }
        });
        script.Start();
        Assert.True(created.Wait(TimeSpan.FromSeconds(10)));
        Assert.Null(failure);

        try
        {
            using var client = new TcpClient();
            client.Connect(IPAddress.Loopback, env!.DebugPort);
            client.ReceiveTimeout = 10_000;
            using var reader = new StreamReader(client.GetStream(), Encoding.UTF8);
            using var writer = new StreamWriter(client.GetStream(), new UTF8Encoding(false)) { AutoFlush = true, NewLine = "\n" };

            Assert.Equal("ready", reader.ReadLine());
            writer.WriteLine("break game.js 3");
            Assert.Equal("ok pending game.js:3", reader.ReadLine());
            writer.WriteLine("continue");
            Assert.Equal("error not paused", reader.ReadLine());
            writer.WriteLine("eval 6 * 7");
            Assert.Equal("value 42", reader.ReadLine());

            go.Set();
            Assert.Equal("ok break /scripts/game.js:3", reader.ReadLine());
            Assert.Equal("paused /scripts/game.js:3:2", reader.ReadLine());
            writer.WriteLine("eval n + 1");
            Assert.Equal("value 6", reader.ReadLine());
            writer.WriteLine("stack");
            Assert.Equal("frame 0 add /scripts/game.js:3:2", reader.ReadLine());
            string? line;
            while ((line = reader.ReadLine()) != "end")
            {
                Assert.StartsWith("frame ", line);
            }

            writer.WriteLine("step");
            Assert.Equal("ok step", reader.ReadLine());
            Assert.Equal("paused /scripts/game.js:4:2", reader.ReadLine());
            writer.WriteLine("eval total");
            Assert.Equal("value 5", reader.ReadLine());
            writer.WriteLine("continue");
            Assert.Equal("ok continue", reader.ReadLine());

            Assert.True(script.Join(TimeSpan.FromSeconds(10)));
            Assert.Null(failure);
            Assert.Equal(5, result);
        }
        finally
        {
            go.Set();
            env?.Dispose();
            script.Join(TimeSpan.FromSeconds(10));
        }
    }

    [Fact]
    public void A_client_that_leaves_while_paused_lets_the_script_go_on()
    {
        var loader = new MemoryLoader();
        loader.Files["game.js"] = Game;
        using var env = new ScriptEnvironment(loader, 0, () => 0);
        using (var client = new TcpClient())
        {
            client.Connect(IPAddress.Loopback, env.DebugPort);
            using var reader = new StreamReader(client.GetStream(), Encoding.UTF8);
            using var writer = new StreamWriter(client.GetStream(), new UTF8Encoding(false)) { AutoFlush = true, NewLine = "\n" };
            Assert.Equal("ready", reader.ReadLine());
            writer.WriteLine("break game.js 4");
            Wait.Until(() => client.Available > 0, "the debugger's answer", env.Tick);
            Assert.Equal("ok pending game.js:4", reader.ReadLine());
        }

        // Paused at the breakpoint, the script thread waits for a client that is gone and resumes by itself.
        Assert.Equal(5, env.Eval<int>("require('game').add(5)"));
    }
}
