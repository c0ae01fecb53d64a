namespace Gale;

/// <summary>Handler of a log line, called on the main thread.</summary>
public delegate void LogCallback(string condition, string stackTrace, LogType type);
