/*
 * Opens the file once, in the constructor, and holds it until Dispose; Write and Dispose take the
 * same lock, so entries from several threads do not interleave.
 */
namespace Gale;

/// <summary>Appends every line, with a timestamp, to a log file (normally under persistent data).</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly object gate = new();
    private readonly StreamWriter writer;

    public FileLogSink(string path)
    {
        string? dir = Path.GetDirectoryName(path);
        // A bare name such as "a.log" yields an empty directory, which CreateDirectory would
        // reject with an exception.
        if (!string.IsNullOrEmpty(dir))
        {
            Directory.CreateDirectory(dir);
        }

        // AutoFlush pushes each write out at once, so entries already written survive a crash of
        // the process.
        writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
        FilePath = path;
    }

    public string FilePath { get; }

    public void Write(LogType type, string message, string stackTrace)
    {
        lock (gate)
        {
            writer.Write(DateTime.UtcNow.ToString("yyyy-MM-dd HH:mm:ss.fff"));
            writer.Write(" [");
            writer.Write(type);
            writer.Write("] ");
            writer.WriteLine(message);
            // Assert, Warning and Log entries drop their stack trace here.
            if (type is LogType.Exception or LogType.Error && stackTrace.Length > 0)
            {
                writer.WriteLine(stackTrace);
            }
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            writer.Dispose();
        }
    }
}
