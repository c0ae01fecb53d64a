namespace Gale;

/// <summary>Receives every log line, from any thread. Implementations must be thread-safe.</summary>
public interface ILogSink
{
    void Write(LogType type, string message, string stackTrace);
}
