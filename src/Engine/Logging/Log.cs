using System.Collections.Concurrent;
using System.Diagnostics;

namespace Gale;

/// <summary>
/// The engine log. Lines from any thread reach every sink; <see cref="MessageReceived"/> fires only
/// for lines written on the main thread, so its handlers may touch components and the GUI, and
/// <see cref="BackgroundMessageReceived"/> hands the lines of other threads to the main thread a frame later.
/// </summary>
public static class Log
{
    /// <summary>The most lines of other threads that wait for the next frame; later ones reach the sinks only.</summary>
    public const int MaxBackgroundLines = 4096;

    private static readonly object SinkLock = new();
    private static readonly ConcurrentQueue<(string Message, string StackTrace, LogType Type)> Background = new();
    private static int backgroundCount;
    private static ILogSink[] sinks = [new ConsoleLogSink()];
    private static int mainThreadId = Environment.CurrentManagedThreadId;

    /// <summary>Raised for lines written on the main thread only.</summary>
    public static event LogCallback? MessageReceived;

    /// <summary>
    /// Raised on the main thread, at the start of the next frame, for the lines that other threads (a socket's,
    /// an SDK's) wrote while it had a handler: how code of the main thread, the scripts' included, hears what
    /// such a thread reported without being called from it.
    /// </summary>
    public static event LogCallback? BackgroundMessageReceived;

    /// <summary>The thread that counts as the main thread: the one that runs the frame loop.</summary>
    public static int MainThreadId => Volatile.Read(ref mainThreadId);

    public static bool IsMainThread => Environment.CurrentManagedThreadId == MainThreadId;

    /// <summary>Makes the calling thread the main thread (the frame loop does this when it starts).</summary>
    public static void BindMainThread() => Volatile.Write(ref mainThreadId, Environment.CurrentManagedThreadId);

    public static void AddSink(ILogSink sink)
    {
        lock (SinkLock)
        {
            sinks = [.. sinks, sink];
        }
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (SinkLock)
        {
            sinks = sinks.Where(s => !ReferenceEquals(s, sink)).ToArray();
        }
    }

    /// <summary>Replaces every sink; tests use it to start from a known set.</summary>
    public static void SetSinks(params ILogSink[] newSinks)
    {
        lock (SinkLock)
        {
            sinks = [.. newSinks];
        }
    }

    /// <summary>Drops every main-thread handler and the lines waiting for one; for tests that rebuild the engine state.</summary>
    public static void ClearHandlers()
    {
        MessageReceived = null;
        BackgroundMessageReceived = null;
        Background.Clear();
        Volatile.Write(ref backgroundCount, 0);
    }

    public static void Info(object? message) => Write(LogType.Log, Text(message), CallerStack());

    public static void Warning(object? message) => Write(LogType.Warning, Text(message), CallerStack());

    public static void Error(object? message) => Write(LogType.Error, Text(message), CallerStack());

    public static void Assert(bool condition, object? message)
    {
        if (!condition)
        {
            Write(LogType.Assert, Text(message), CallerStack());
        }
    }

    /// <summary>Writes an exception at exception level, with its own stack trace.</summary>
    public static void Exception(Exception exception)
    {
        ArgumentNullException.ThrowIfNull(exception);
        ExceptionLogged?.Invoke(exception);
        Write(LogType.Exception, exception.GetType().FullName + ": " + exception.Message, exception.StackTrace ?? string.Empty);
    }

    /// <summary>Raised, on the writing thread, for every exception written to the log (the crash reporter listens).</summary>
    public static event Action<Exception>? ExceptionLogged;

    public static void Write(LogType type, string message, string stackTrace)
    {
        ILogSink[] current = Volatile.Read(ref sinks);
        foreach (ILogSink sink in current)
        {
            try
            {
                sink.Write(type, message, stackTrace);
            }
            catch
            {
                // A broken sink must not take the caller down with it.
            }
        }

        if (IsMainThread)
        {
            MessageReceived?.Invoke(message, stackTrace, type);
        }
        else if (BackgroundMessageReceived is not null)
        {
            if (Interlocked.Increment(ref backgroundCount) <= MaxBackgroundLines)
            {
                Background.Enqueue((message, stackTrace, type));
            }
            else
            {
                Interlocked.Decrement(ref backgroundCount);
            }
        }
    }

    /// <summary>
    /// Raises <see cref="BackgroundMessageReceived"/> for the lines that waited, in the order they were written;
    /// the frame loop calls it on the main thread at the start of each frame. A handler that throws is logged and
    /// the next line is delivered all the same.
    /// </summary>
    internal static void DeliverBackgroundLines()
    {
        for (int n = Volatile.Read(ref backgroundCount); n > 0 && Background.TryDequeue(out var line); n--)
        {
            Interlocked.Decrement(ref backgroundCount);
            try
            {
                BackgroundMessageReceived?.Invoke(line.Message, line.StackTrace, line.Type);
            }
            catch (Exception e)
            {
                Exception(e);
            }
        }
    }

    private static string Text(object? message) => message?.ToString() ?? "Null";

    private static string CallerStack()
    {
        // Skip this frame and the public entry point.
        return new StackTrace(2, false).ToString();
    }
}
