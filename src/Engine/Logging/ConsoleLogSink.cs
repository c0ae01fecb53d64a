namespace Gale;

/// <summary>Writes each line to standard output (errors and exceptions to standard error).</summary>
public sealed class ConsoleLogSink : ILogSink
{
    private readonly object gate = new();

    public void Write(LogType type, string message, string stackTrace)
    {
        lock (gate)
        {
            TextWriter writer = type is LogType.Error or LogType.Exception or LogType.Assert ? Console.Error : Console.Out;
            writer.WriteLine($"[{type}] {message}");
            if (type == LogType.Exception && stackTrace.Length > 0)
            {
                writer.WriteLine(stackTrace);
            }
        }
    }
}
