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
/// frames in <see cref="Serve"/>, and while a script is paused inside Jint's break handler, which holds the
/// script thread until the client says continue or step (or goes away).
/// </summary>
internal sealed class DebugServer : IDisposable
{
    private const string Disconnected = "\0disconnected";

    private readonly ScriptEnvironment environment;
    private readonly TcpListener listener;
    private readonly BlockingCollection<string> commands = new();
    private readonly CancellationTokenSource stopping = new();
    private readonly object writeLock = new();
    private readonly LineBreakpoints breakpoints = new();
    private StreamWriter? writer;
    private DebugInformation? paused;
    private bool stepping;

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

    /// <summary>Runs the commands that arrived since the last frame.</summary>
    public void Serve()
    {
        while (commands.TryTake(out string? command))
        {
            Execute(command);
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

        foreach ((string file, int line, int column) in breakpoints.Parsed(source, program))
        {
            environment.Engine.Debugger.BreakPoints.Set(new BreakPoint(file, line, column));
            Send($"ok break {file}:{line}");
        }
    }

    private StepMode Pause(DebugInformation information)
    {
        lock (writeLock)
        {
            // Nobody to resume the script: a breakpoint left behind by a client that went away does not stop the game.
            if (writer is null)
            {
                return StepMode.None;
            }
        }

        paused = information;
        stepping = false;
        SourceLocation at = information.Location;
        Send($"paused {at.SourceFile}:{at.Start.Line}:{at.Start.Column}");
        try
        {
            while (true)
            {
                string command;
                try
                {
                    command = commands.Take(stopping.Token);
                }
                catch (OperationCanceledException)
                {
                    return StepMode.None;
                }

                if (command == Disconnected)
                {
                    return StepMode.None;
                }

                if (Execute(command) is { } resume)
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

    /// <summary>Runs one command; when paused, continue and step give the mode Jint resumes with.</summary>
    private StepMode? Execute(string line)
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
                if (paused is null)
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

        IReadOnlyList<(string File, int Line, int Column)> placed = breakpoints.Add(file, line);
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
                try
                {
                    using var reader = new StreamReader(stream, Encoding.UTF8);
                    while (reader.ReadLine() is { } line)
                    {
                        if (line.Length > 0)
                        {
                            commands.Add(line);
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
                }

                commands.Add(Disconnected);
            }
        }
    }
}
