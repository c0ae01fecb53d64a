using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Acornima;
using Jint.Native;
using Jint.Runtime.Debugger;

namespace Scripting;

/// <summary>
/// A line-protocol debugger on a loopback port (see "Debugging game scripts" in the README). One client at a
/// time. The socket is read on a thread of its own, but every command runs on the script thread: between
/// frames in <see cref="Serve"/>, while a script is paused inside Jint's break handler, which holds the
/// script thread until the client says continue or step (or goes away), and while the start-up waits in
/// <see cref="HoldStart"/> for a client to let the scripts begin.
/// </summary>
internal sealed class DebugServer : IDisposable
{
    private const string Disconnected = "\0disconnected";

    private readonly ScriptEnvironment environment;
    private readonly TcpListener listener;
    // Each command with the count of pauses announced when it was read: one read before the latest "paused" line
    // went out was not meant for that pause, so a continue among them does not resume it.
    private readonly BlockingCollection<(string Line, int Pauses)> commands = new();
    private readonly ManualResetEventSlim attached = new();
    private readonly CancellationTokenSource stopping = new();
    private readonly object writeLock = new();
    private readonly LineBreakpoints breakpoints = new();
    private StreamWriter? writer;
    private DebugInformation? paused;
    private bool stepping;
    private bool holdingStart;
    private int pausesAnnounced;

    public DebugServer(ScriptEnvironment environment, int port)
    {
        this.environment = environment;
        listener = new TcpListener(IPAddress.Loopback, port);
        try
        {
            listener.Start();
        }
        catch
        {
            listener.Dispose();
            throw;
        }

        Port = ((IPEndPoint)listener.LocalEndpoint).Port;

        DebugHandler handler = environment.Engine.Debugger;
        handler.BeforeEvaluate += (_, program) => OnParsed(program);
        handler.Break += (_, information) => Pause(information);
        handler.Step += (_, information) => stepping ? Pause(information) : StepMode.None;

        new Thread(AcceptLoop) { IsBackground = true, Name = "script debugger" }.Start();
    }

    public int Port { get; }

    public int Waiting => commands.Count;

    /// <summary>Runs the commands that arrived since the last frame.</summary>
    public void Serve()
    {
        while (commands.TryTake(out (string Line, int Pauses) command))
        {
            Execute(command.Line, stale: false);
        }
    }

    /// <summary>
    /// Holds the start-up, before the first script runs, until a client attaches and says continue or step (the
    /// first statement then pauses), or leaves; a client that does not attach within <paramref name="limit"/> is
    /// not waited for. Breakpoints set meanwhile stop scripts that have not run yet, <c>main</c> among them.
    /// </summary>
    public void HoldStart(TimeSpan limit)
    {
        if (!attached.Wait(limit, stopping.Token))
        {
            global::Gale.Log.Info(string.Format(
                System.Globalization.CultureInfo.InvariantCulture,
                "Script debugger: no client attached to 127.0.0.1:{0} within {1} s; the scripts start.",
                Port,
                limit.TotalSeconds));
            return;
        }

        holdingStart = true;
        Send("waiting");
        try
        {
            while (true)
            {
                (string line, _) = commands.Take(stopping.Token);
                if (line == Disconnected)
                {
                    if (attached.IsSet)
                    {
                        continue;   // an earlier client's farewell; the one attached now decides
                    }

                    return;
                }

                if (Execute(line, stale: false) is { } resume)
                {
                    if (resume == StepMode.Into)
                    {
                        environment.Engine.Debugger.Skip += PauseAtFirstStatement;
                    }

                    return;
                }
            }
        }
        catch (OperationCanceledException)
        {
            // Disposed while waiting: the scripts start without a debugger.
        }
        finally
        {
            holdingStart = false;
        }
    }

    public void Dispose()
    {
        stopping.Cancel();
        listener.Stop();
        lock (writeLock)
        {
            writer?.Dispose();
            writer = null;
        }
    }

    private void OnParsed(Acornima.Ast.Program program)
    {
        string? source = program.Location.SourceFile;
        if (source is null)
        {
            return;
        }

        IReadOnlyList<(string File, int Line, int Column)> resolved = breakpoints.Parsed(source, program, out IReadOnlyList<(string File, int Line)> pastEnd);
        foreach ((string file, int line, int column) in resolved)
        {
            environment.Engine.Debugger.BreakPoints.Set(new BreakPoint(file, line, column));
            Send($"ok break {file}:{line}");
        }

        foreach ((string file, int line) in pastEnd)
        {
            Send(NoStatement(file, line));
        }
    }

    private static string NoStatement(string file, int line) => $"error no statement at or after {file}:{line}";

    private StepMode PauseAtFirstStatement(object sender, DebugInformation information)
    {
        environment.Engine.Debugger.Skip -= PauseAtFirstStatement;
        return Pause(information);
    }

    private StepMode Pause(DebugInformation information)
    {
        int pause;
        lock (writeLock)
        {
            // Nobody to resume the script: a breakpoint left behind by a client that went away does not stop the game.
            if (writer is null)
            {
                return StepMode.None;
            }

            // Counted under the lock the reader files commands under, so each command knows whether its client
            // could have seen this pause.
            pause = ++pausesAnnounced;
            paused = information;
            stepping = false;
            SourceLocation at = information.Location;
            Send($"paused {at.SourceFile}:{at.Start.Line}:{at.Start.Column}");
        }

        try
        {
            while (true)
            {
                (string Line, int Pauses) command;
                try
                {
                    command = commands.Take(stopping.Token);
                }
                catch (OperationCanceledException)
                {
                    return StepMode.None;
                }

                if (command.Line == Disconnected)
                {
                    return StepMode.None;
                }

                if (Execute(command.Line, stale: command.Pauses < pause) is { } resume)
                {
                    return resume;
                }
            }
        }
        finally
        {
            paused = null;
        }
    }

    /// <summary>
    /// Runs one command; when paused (or holding the start-up), continue and step give the mode Jint resumes with.
    /// A <paramref name="stale"/> command was sent before its client could know of the current pause.
    /// </summary>
    private StepMode? Execute(string line, bool stale)
    {
        if (line == Disconnected)
        {
            return null;
        }

        string[] words = line.Trim().Split(' ', 2, StringSplitOptions.RemoveEmptyEntries);
        string verb = words.Length > 0 ? words[0] : string.Empty;
        string rest = words.Length > 1 ? words[1] : string.Empty;
        switch (verb)
        {
            case "break":
            case "clear":
                Breakpoint(verb, rest);
                return null;
            case "continue":
            case "step":
                if ((paused is null && !holdingStart) || stale)
                {
                    Send("error not paused");
                    return null;
                }

                Send("ok " + verb);
                stepping = verb == "step";
                return verb == "step" ? StepMode.Into : StepMode.None;
            case "eval":
                Evaluate(rest);
                return null;
            case "stack":
                Stack();
                return null;
            default:
                Send($"error unknown command '{verb}'");
                return null;
        }
    }

    private void Breakpoint(string verb, string arguments)
    {
        int space = arguments.LastIndexOf(' ');
        if (space <= 0 || !int.TryParse(arguments[(space + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out int line) || line < 1)
        {
            Send($"error usage: {verb} <file> <line>");
            return;
        }

        string file = arguments[..space];
        BreakPointCollection set = environment.Engine.Debugger.BreakPoints;
        if (verb == "clear")
        {
            bool removed = false;
            foreach (BreakLocation location in breakpoints.Clear(file, line))
            {
                removed |= set.RemoveAt(location);
            }

            Send(removed ? $"ok clear {file}:{line}" : $"error no breakpoint at {file}:{line}");
            return;
        }

        IReadOnlyList<(string File, int Line, int Column)> placed = breakpoints.Add(file, line, out bool pastEnd);
        if (pastEnd)
        {
            Send(NoStatement(file, line));
            return;
        }

        if (placed.Count == 0)
        {
            Send($"ok pending {file}:{line}");
            return;
        }

        foreach ((string source, int at, int column) in placed)
        {
            set.Set(new BreakPoint(source, at, column));
            Send($"ok break {source}:{at}");
        }
    }

    private void Evaluate(string expression)
    {
        try
        {
            JsValue value = paused is not null
                ? environment.Engine.Debugger.Evaluate(expression)
                : environment.Engine.Evaluate(expression, "debugger");
            Send("value " + OneLine(ScriptConsole.Text(environment.Engine, value)));
        }
        catch (Exception e)
        {
            Send("error " + OneLine(e.Message));
        }
    }

    private void Stack()
    {
        if (paused is null)
        {
            Send("error not paused");
            return;
        }

        int index = 0;
        foreach (CallFrame frame in paused.CallStack)
        {
            SourceLocation at = frame.Location;
            string name = string.IsNullOrEmpty(frame.FunctionName) ? "(anonymous)" : frame.FunctionName;
            Send($"frame {index++} {name} {at.SourceFile}:{at.Start.Line}:{at.Start.Column}");
        }

        Send("end");
    }

    private static string OneLine(string text) => text.Replace("\r", "\\r").Replace("\n", "\\n");

    private void Send(string line)
    {
        lock (writeLock)
        {
            try
            {
                writer?.Write(line + "\n");
                writer?.Flush();
            }
            catch (IOException)
            {
                writer = null;
            }
            catch (ObjectDisposedException)
            {
                writer = null;
            }
        }
    }

    private void AcceptLoop()
    {
        while (!stopping.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = listener.AcceptTcpClient();
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }

            using (client)
            {
                NetworkStream stream = client.GetStream();
                lock (writeLock)
                {
                    writer = new StreamWriter(stream, new UTF8Encoding(false)) { NewLine = "\n" };
                }

                Send("ready");
                attached.Set();
                try
                {
                    using var reader = new StreamReader(stream, Encoding.UTF8);
                    while (reader.ReadLine() is { } line)
                    {
                        if (line.Length > 0)
                        {
                            lock (writeLock)
                            {
                                commands.Add((line, pausesAnnounced));
                            }
                        }
                    }
                }
                catch (Exception e) when (e is IOException or ObjectDisposedException)
                {
                    // The client went away; a paused script resumes below.
                }

                lock (writeLock)
                {
                    writer = null;
                    attached.Reset();
                    commands.Add((Disconnected, pausesAnnounced));
                }
            }
        }
    }
}
