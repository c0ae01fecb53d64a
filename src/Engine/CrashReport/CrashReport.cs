using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Gale;

/// <summary>
/// One distinct exception (its type and where it was thrown) as the crash reporter keeps it: the first occurrence in full, how
/// often it came and when it was first and last seen. Changed under the writer's lock only.
/// </summary>
internal sealed class CrashReport
{
    private readonly string appId;
    private readonly string platform;
    private readonly string type;
    private readonly string message;
    private readonly string details;
    private readonly DateTime first;

    public CrashReport(string key, Exception exception, string folder, string runStamp, string appId, DateTime now)
    {
        Key = key;
        this.appId = appId;
        platform = Application.Platform.ToString();
        type = exception.GetType().FullName ?? exception.GetType().Name;
        message = exception.Message;
        details = exception.ToString();
        first = now;
        string hash = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(key)).AsSpan(0, 8));
        FilePath = Path.Combine(folder, $"crash-{runStamp}-{hash}.txt");
    }

    public string Key { get; }

    /// <summary>Where the report is written: one file per distinct exception and run.</summary>
    public string FilePath { get; }

    public int Count { get; private set; }

    public DateTime LastSeen { get; private set; }

    /// <summary>
    /// What identifies an exception: its type and where it was thrown. Not the whole stack text: once a caller runs
    /// hot the JIT recompiles it with its callees inlined, and their frames drop out of the trace, so the same fault
    /// would start a second report a few dozen frames into a run. Methods that throw are not inlined themselves, so
    /// the throwing frame stays put.
    /// </summary>
    public static string KeyOf(Exception exception)
    {
        StackFrame? site = new StackTrace(exception, fNeedFileInfo: false).GetFrame(0);
        return site?.GetMethod() is { } method
            ? $"{exception.GetType().FullName}\n{method.DeclaringType?.AssemblyQualifiedName}::{method}+{site.GetILOffset()}"
            : exception.GetType().FullName + "\n" + exception.StackTrace;
    }

    public void Seen(DateTime now)
    {
        Count++;
        LastSeen = now;
    }

    /// <summary>The file's text as of now; taken under the writer's lock so that count and times agree.</summary>
    public string Text() => new StringBuilder()
        .Append("app: ").AppendLine(appId)
        .Append("platform: ").AppendLine(platform)
        .Append("exception: ").AppendLine(type)
        .Append("message: ").AppendLine(message)
        .Append("count: ").AppendLine(Count.ToString(CultureInfo.InvariantCulture))
        .Append("first: ").AppendLine(first.ToString("O", CultureInfo.InvariantCulture))
        .Append("last: ").AppendLine(LastSeen.ToString("O", CultureInfo.InvariantCulture))
        .AppendLine("stack:")
        .AppendLine(details)
        .ToString();
}
