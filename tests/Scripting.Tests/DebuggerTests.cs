/*
 * Exercises the script debugger over its loopback text protocol, from breakpoints and stepping to
 * the start-up wait and a port that cannot be bound. In the tests built on DebugSession the
 * environment lives on a script thread while the test thread plays the client, so a paused script
 * can still be sent commands. A command sent while nothing is paused is answered only once the
 * script thread ticks, waits for a debugger or pauses, so the order of sending, ticking and
 * reading matters. Port 0 yields a listening debugger whose real port is DebugPort.
 */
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
        // Port 0 lets the system pick a free port, which the listener then occupies until the test
        // ends; the number is known only after Start.
        using var taken = new TcpListener(IPAddress.Loopback, 0);
        taken.Start();
        int port = ((IPEndPoint)taken.LocalEndpoint).Port;
        var log = new RecordingSink();
        // The log's sinks are static, so the finally takes this one out even when an assertion
        // fails.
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
        // Declared before the session so that it is disposed after it, since the script thread's
        // loop waits on this event.
        using var go = new ManualResetEventSlim();
        using var session = new DebugSession(("game.js", Game));

        // The frames of the game's main thread: a tick every couple of milliseconds until the test says go.
        Task<int> ran = session.Script.Run(() =>
        {
            while (!go.Wait(TimeSpan.FromMilliseconds(2)))
            {
                session.Env.Tick();
            }

            // Carries out whatever arrived after the loop's last tick, before the script starts.
            session.Env.Tick();
            return session.Env.Eval<int>("require('game').add(5)");
        });

        try
        {
            using DebugClient client = session.Attach();
            client.Send("break game.js 3");
            // Pending because game.js has not been required yet; the breakpoint is bound to a full
            // path when the module loads.
            Assert.Equal("ok pending game.js:3", client.Read());
            client.Send("continue");
            Assert.Equal("error not paused", client.Read());
            client.Send("eval 6 * 7");
            Assert.Equal("value 42", client.Read());

            go.Set();
            Assert.Equal("ok break /scripts/game.js:3", client.Read());
            Assert.Equal("paused /scripts/game.js:3:2", client.Read());
            client.Send("eval n + 1");
            Assert.Equal("value 6", client.Read());
            client.Send("stack");
            Assert.Equal("frame 0 add /scripts/game.js:3:2", client.Read());
            string? line;
            // A closed connection makes Read return null, which fails the prefix check and so ends
            // the loop.
            while ((line = client.Read()) != "end")
            {
                Assert.StartsWith("frame ", line);
            }

            client.Send("step");
            Assert.Equal("ok step", client.Read());
            Assert.Equal("paused /scripts/game.js:4:2", client.Read());
            client.Send("eval total");
            Assert.Equal("value 5", client.Read());
            client.Send("continue");
            Assert.Equal("ok continue", client.Read());

            Assert.Equal(5, Wait.For(ran, "add(5) to return"));
        }
        finally
        {
            // If an assertion fails before go is set, this still lets the script thread leave its
            // tick loop.
            go.Set();
        }
    }

    [Fact]
    public void A_client_that_leaves_while_paused_lets_the_script_go_on()
    {
        var loader = new MemoryLoader();
        loader.Files["game.js"] = Game;
        // This environment lives on the test's own thread, so its ticks have to come from here
        // too.
        using var env = new ScriptEnvironment(loader, 0, () => 0);
        using (var client = new TcpClient())
        {
            client.Connect(IPAddress.Loopback, env.DebugPort);
            using var reader = new StreamReader(client.GetStream(), Encoding.UTF8);
            using var writer = new StreamWriter(client.GetStream(), new UTF8Encoding(false)) { AutoFlush = true, NewLine = "\n" };
            Assert.Equal("ready", reader.ReadLine());
            writer.WriteLine("break game.js 4");
            // A blocking ReadLine would stop the only thread that can tick, so the wait polls the
            // socket and ticks in between. The greeting was read before the command went out, so
            // the answer cannot already sit in the reader's buffer.
            Wait.Until(() => client.Available > 0, "the debugger's answer", env.Tick);
            Assert.Equal("ok pending game.js:4", reader.ReadLine());
        }

        // Paused at the breakpoint, the script thread waits for a client that is gone and resumes by itself.
        Assert.Equal(5, env.Eval<int>("require('game').add(5)"));
    }

    private const string Main = "var hits = 0;\nexports.main = function () {\n  hits++;\n  return hits;\n};\n";

    [Fact]
    public async Task A_continue_sent_while_nothing_is_paused_does_not_resume_the_next_pause()
    {
        using var session = new DebugSession(("stop.js", "exports.stop = function () {\n  debugger;\n  return 7;\n};\n"));
        using DebugClient client = session.Attach();

        // Read by the server while the game runs, and carried out only once the script has paused.
        client.Send("continue");
        // Nothing ticks here, so the command stays queued, and a count of 1 proves it was read
        // before the script could pause.
        Wait.Until(() => session.Env.DebuggerCommandsWaiting == 1, "the server to read the continue");
        Task<int> stopped = session.Script.Run(() => session.Env.Eval<int>("require('stop').stop()"));

        Assert.Equal("paused /scripts/stop.js:2:2", client.Read());
        // The script is paused by now, but the command is judged by the state in which it was
        // read.
        Assert.Equal("error not paused", client.Read());
        Assert.False(stopped.IsCompleted);
        client.Send("continue");
        Assert.Equal("ok continue", client.Read());
        Assert.Equal(7, await stopped.WaitAsync(Wait.Timeout));
    }

    [Fact]
    public async Task A_pause_on_the_first_line_of_a_module_names_the_script_s_own_column()
    {
        using var session = new DebugSession(("one.js", "exports.x = 1; debugger; exports.y = 2;"));
        using DebugClient client = session.Attach();
        Task<int> loaded = session.Script.Run(() => session.Env.Eval<int>("require('one').y"));

        // The 14 characters of the first statement and a space put the debugger statement at
        // zero-based column 15.
        Assert.Equal("paused /scripts/one.js:1:15", client.Read());
        client.Send("stack");
        Assert.Equal("frame 0 (anonymous) /scripts/one.js:1:15", client.Read());
        while (client.Read() != "end")
        {
        }

        client.Send("continue");
        Assert.Equal("ok continue", client.Read());
        Assert.Equal(2, await loaded.WaitAsync(Wait.Timeout));
    }

    [Fact]
    public void A_breakpoint_past_the_last_statement_is_refused_whether_its_file_is_loaded_or_not()
    {
        using var session = new DebugSession(("game.js", Game), ("main.js", Main));
        using DebugClient client = session.Attach();
        session.Script.Now(() => session.Env.Require("game"));

        Assert.Equal("error no statement at or after game.js:7", session.Command(client, "break game.js 7"));
        Assert.Equal("ok break /scripts/game.js:6", session.Command(client, "break game.js 6"));
        // The file is not loaded, so the line cannot be checked yet and the refusal comes only
        // with the load.
        Assert.Equal("ok pending main.js:6", session.Command(client, "break main.js 6"));

        session.Script.Now(() => session.Env.Require("main"));
        // Read directly, since this message is caused by loading the module and not by a command.
        Assert.Equal("error no statement at or after main.js:6", client.Read());

        // Refused, it is not kept: clearing it finds nothing.
        Assert.Equal("error no breakpoint at main.js:6", session.Command(client, "clear main.js 6"));
    }

    [Theory]
    [InlineData("continue", "ok continue")]   // the breakpoint set while waiting stops main
    [InlineData("step", "ok step")]           // the first statement of the first script pauses, then the breakpoint
    public async Task The_start_up_waits_for_a_debugger_that_can_stop_the_first_script(string go, string reply)
    {
        using var session = new DebugSession(("main.js", Main));
        Task<int> started = session.Script.Run(() =>
        {
            // Holds the script thread before any script runs, yet answers commands meanwhile
            // without a tick.
            session.Env.WaitForDebugger(Wait.Timeout);
            return session.Env.Eval<int>("require('main').main()");
        });

        using DebugClient client = session.Attach();
        Assert.Equal("waiting", client.Read());
        client.Send("break main.js 3");
        Assert.Equal("ok pending main.js:3", client.Read());
        client.Send("eval 6 * 7");
        Assert.Equal("value 42", client.Read());
        Assert.False(started.IsCompleted);

        client.Send(go);
        Assert.Equal(reply, client.Read());
        if (go == "step")
        {
            // The first statement is the evaluated text itself, which has no file and is named
            // chunk; main.js loads only after the continue.
            Assert.Equal("paused chunk:1:0", client.Read());
            client.Send("continue");
            Assert.Equal("ok continue", client.Read());
        }

        Assert.Equal("ok break /scripts/main.js:3", client.Read());
        Assert.Equal("paused /scripts/main.js:3:2", client.Read());
        client.Send("continue");
        Assert.Equal("ok continue", client.Read());
        Assert.Equal(1, await started.WaitAsync(Wait.Timeout));
    }

    [Fact]
    public void Without_a_client_the_start_up_waits_only_its_limit()
    {
        using var log = new LogCapture();
        using ScriptEnvironment env = new(new MemoryLoader(), 0, () => 0);
        env.WaitForDebugger(TimeSpan.FromMilliseconds(50));
        Assert.Contains(log.Lines, l => l.Message.Contains("no client attached", StringComparison.Ordinal));

        // Without a debugger port there is nothing to wait for.
        using ScriptEnvironment plain = Scripts.Create();
        // The check is that this returns at once: a wait for the full limit would hold the test
        // for an hour.
        plain.WaitForDebugger(TimeSpan.FromHours(1));
    }
}
