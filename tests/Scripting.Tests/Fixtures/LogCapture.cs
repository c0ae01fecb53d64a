using Gale;

namespace Scripting.Tests;

/// <summary>Replaces the log's sinks for the life of a test and keeps every line.</summary>
internal sealed class LogCapture : ILogSink, IDisposable
{
    public LogCapture() => Log.SetSinks(this);

    public List<(LogType Type, string Message, string Stack)> Lines { get; } = [];

    public void Write(LogType type, string message, string stackTrace)
    {
        lock (Lines)
        {
            Lines.Add((type, message, stackTrace));
        }
    }

    public void Dispose() => Log.SetSinks(new ConsoleLogSink());
}
