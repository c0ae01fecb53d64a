using Gale;

namespace Host.Tests.GameClient;

/// <summary>Records the log while it lives, then hands it back to the console.</summary>
internal sealed class LogCapture : IDisposable
{
    private readonly RecordingSink sink = new();

    public LogCapture() => Log.SetSinks(sink);

    public (LogType Type, string Message, string Stack)[] Lines => sink.Lines;

    /// <summary>The messages of the lines written at error level.</summary>
    public string[] Errors => sink.Lines.Where(l => l.Type == LogType.Error).Select(l => l.Message).ToArray();

    public void Dispose() => Log.SetSinks(new ConsoleLogSink());
}
