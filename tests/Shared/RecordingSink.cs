using Gale;

namespace TestSupport;

/// <summary>A log sink that keeps every line, from any thread, for assertions.</summary>
public sealed class RecordingSink : ILogSink
{
    private readonly List<(LogType Type, string Message, string Stack)> lines = [];

    public (LogType Type, string Message, string Stack)[] Lines
    {
        get
        {
            lock (lines)
            {
                return [.. lines];
            }
        }
    }

    public void Write(LogType type, string message, string stackTrace)
    {
        lock (lines)
        {
            lines.Add((type, message, stackTrace));
        }
    }
}
