/*
 * These tests fix which thread sees a log line, and when. Lines logged on the main thread raise
 * MessageReceived, while lines from other threads wait and raise BackgroundMessageReceived on the
 * main thread at the next frame. Sinks receive lines from both, which the tests check through the
 * fixture's Logged sink or a file.
 */
using Gale;

namespace Engine.Tests.Platform;

public sealed class LogTests : EngineFixture
{
    [Fact]
    public void Worker_thread_lines_reach_the_sinks_but_not_the_main_thread_event()
    {
        var seen = new List<(string, LogType)>();
        Log.MessageReceived += (text, _, type) => seen.Add((text, type));

        Log.Info("main");
        var worker = new Thread(() => Log.Error("worker"));
        worker.Start();
        // Joining first means that the worker's line is already logged, so its absence from seen
        // is no matter of timing.
        Assert.True(worker.Join(Wait.Timeout), "the worker thread did not finish");
        Log.Warning("main again");

        Assert.Equal([("main", LogType.Log), ("main again", LogType.Warning)], seen);
        Assert.Contains(Logged.Lines, l => l.Message == "worker" && l.Type == LogType.Error);
    }

    [Fact]
    public void Worker_thread_lines_reach_the_main_thread_at_the_next_frame_in_order()
    {
        var seen = new List<(string, LogType, int)>();
        Log.BackgroundMessageReceived += (text, _, type) => seen.Add((text, type, Environment.CurrentManagedThreadId));
        Frames(1);

        Log.Info("main");
        var worker = new Thread(() =>
        {
            Log.Info("first");
            Log.Error("second");
        });
        worker.Start();
        Assert.True(worker.Join(Wait.Timeout), "the worker thread did not finish");
        // The lines are logged but still held back, as no frame has run since.
        Assert.Empty(seen);

        Frames(1);
        Assert.Equal([("first", LogType.Log, Environment.CurrentManagedThreadId), ("second", LogType.Error, Environment.CurrentManagedThreadId)], seen);
        // A further frame must not deliver the same lines again.
        Frames(1);
        Assert.Equal(2, seen.Count);
    }

    [Fact]
    public void Worker_lines_beyond_the_limit_reach_the_sinks_only_and_a_failing_handler_stops_no_line()
    {
        int delivered = 0;
        Log.BackgroundMessageReceived += (_, _, _) =>
        {
            // Counts before throwing, so the failed delivery is included in the total below.
            if (++delivered == 1)
            {
                throw new InvalidOperationException("handler fault");
            }
        };
        var worker = new Thread(() =>
        {
            // Ten lines more than one frame's queue holds.
            for (int i = 0; i < Log.MaxBackgroundLines + 10; i++)
            {
                Log.Info("line " + i);
            }
        });
        worker.Start();
        Assert.True(worker.Join(Wait.Timeout), "the worker thread did not finish");

        Frames(1);

        Assert.Equal(Log.MaxBackgroundLines, delivered);
        // Counting from 0, the last line has number MaxBackgroundLines + 9. It was too late for
        // the event, yet the sink has it.
        Assert.Contains(Logged.Lines, l => l.Message == "line " + (Log.MaxBackgroundLines + 9));
        Assert.Contains(Logged.Lines, l => l.Type == LogType.Exception && l.Message.Contains("handler fault"));
    }

    [Fact]
    public void Levels_keep_their_numbers()
    {
        // The numeric values are fixed, so reordering the enum members would break code that
        // relies on the numbers.
        Assert.Equal([0, 1, 2, 3, 4], new[] { LogType.Error, LogType.Assert, LogType.Warning, LogType.Log, LogType.Exception }.Select(t => (int)t));
    }

    [Fact]
    public void The_file_sink_appends_lines_with_their_level()
    {
        // Only the temporary parent exists; the sink has to create the "logs" folder itself.
        string path = Path.Combine(Directory.CreateTempSubdirectory("log").FullName, "logs", "player.log");
        using (var sink = new FileLogSink(path))
        {
            Log.AddSink(sink);
            Log.Info("开始检查游戏版本");
            // Removed before it is disposed, so that no later line is sent to a closed sink.
            Log.RemoveSink(sink);
        }

        string text = File.ReadAllText(path);
        Assert.Contains("[Log] 开始检查游戏版本", text);
    }
}
