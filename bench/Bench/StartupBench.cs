/*
 * Measures the time from launching the game process until it prints its main marker. Run starts a
 * local content server and an empty device directory, launches the game once to fill that
 * directory, then five more times against the same one. TimeToMain handles a single launch: it
 * starts the process, waits for the marker and kills the process. Server and directory serve all
 * launches, so they are released only at the end.
 */
using System.Diagnostics;
using System.Net;
using DevServer;

namespace Bench;

/// <summary>
/// Time from process start to the scripts' main, headless, with the content already in place: the game runs once
/// to extract and update, then each timed start only passes the version gate, scans the content and runs main.
/// </summary>
public static class StartupBench
{
    /// <summary>
    /// Matched anywhere in a line of standard output, case-sensitively; if the game's log format
    /// changes, each launch runs into the timeout.
    /// </summary>
    private const string MainLine = "main.js:";

    public static void Run()
    {
        string root = Repository.Root();
        string gameDir = Path.Combine(root, "src/Game/bin/Release/net10.0");
        string game = Path.Combine(gameDir, "Game.dll");
        // Checked before the server and the directory exist, so this early return has nothing to
        // release.
        if (!File.Exists(game))
        {
            Console.WriteLine($"startup: {game} is missing; build the solution in Release first");
            return;
        }

        IPAddress address = IPAddress.Parse("127.0.0.2");
        string device = Directory.CreateTempSubdirectory("startup-bench").FullName;
        // The port must agree with the one TimeToMain puts into the content host variable.
        HttpDevServer server = HttpDevServer.StartAsync(address, 5252, new VersionRecord { CurVersion = 40 }, Path.Combine(gameDir, "DevContent/Android"))
            .GetAwaiter().GetResult();
        try
        {
            TimeSpan first = TimeToMain(game, address, device);
            var runs = new List<double>();
            for (int i = 0; i < 5; i++)
            {
                runs.Add(TimeToMain(game, address, device).TotalMilliseconds);
            }

            // Sorting makes index 0 the best and index 2 the median of five; another number of
            // runs needs another index.
            runs.Sort();
            Console.WriteLine($"startup: first run (extract and update) {first.TotalMilliseconds:F0} ms");
            Console.WriteLine($"startup: process start to main with content in place: best {runs[0]:F0} ms, median {runs[2]:F0} ms (target < 500 ms)");
        }
        finally
        {
            server.DisposeAsync().AsTask().GetAwaiter().GetResult();
            Directory.Delete(device, true);
        }
    }

    private static TimeSpan TimeToMain(string game, IPAddress address, string device)
    {
        var start = new ProcessStartInfo("dotnet", [game, "--headless", "--frames", "100000"])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.Environment["VUDO_VERSIONHOST"] = address.ToString();
        start.Environment["VUDO_CONTENTHOST"] = address + ":5252";
        start.Environment["VUDO_PERSISTENTDATAPATH"] = device;

        var seen = new TaskCompletionSource<TimeSpan>(TaskCreationOptions.RunContinuationsAsynchronously);
        // Taken before the process starts, so the launch itself is included in the result.
        long t0 = Stopwatch.GetTimestamp();
        using Process process = Process.Start(start)!;
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data?.Contains(MainLine, StringComparison.Ordinal) == true)
            {
                seen.TrySetResult(Stopwatch.GetElapsedTime(t0));
            }
        };
        // The lines are dropped, but the stream must still be read: a full error pipe would block
        // the game.
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            return seen.Task.Wait(TimeSpan.FromSeconds(30))
                ? seen.Task.Result
                : throw new TimeoutException("the game did not reach main within 30 s");
        }
        finally
        {
            // Runs after success and timeout alike. Waiting for the exit keeps this process from
            // overlapping the next launch or the deletion of the device directory.
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }
    }
}
