namespace Gale;

/// <summary>Severity of a log line. The numeric values are part of the script API and must not move.</summary>
public enum LogType
{
    Error = 0,
    Assert = 1,
    Warning = 2,
    Log = 3,
    Exception = 4,
}
