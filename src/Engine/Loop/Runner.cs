namespace Gale;

/// <summary>Runs the frame loop in a window or headless, at the target frame rate, until it is told to stop.</summary>
public static class Runner
{
    /// <summary>
    /// Opens the backend, builds the first scene and runs frames until the window closes, the application
    /// quits or <see cref="RunOptions.Frames"/> frames have run. Returns the process exit code. A window that cannot
    /// open is refused in one line to the log (and so to the console and the log file).
    /// </summary>
    public static int Run(RunOptions options, Action buildFirstScene)
    {
        ArgumentNullException.ThrowIfNull(options);
        IRenderBackend backend;
        if (options.Headless)
        {
            backend = new HeadlessBackend(options.Width, options.Height);
        }
        else if (!WindowBackend.TryCreate(options.Width, options.Height, options.Title, out WindowBackend? window, out string why))
        {
            Log.Write(LogType.Error, $"cannot open a window: {why}; run headless instead with --headless (add --frames N to stop after N frames)", string.Empty);
            return 2;
        }
        else
        {
            backend = window;
        }

        using (backend)
        {
            Player player = Player.Reset(new SystemClock(), backend);
            player.LoadScene(buildFirstScene);
            var pace = new FramePacer();
            int frames = 0;
            while (!backend.ShouldClose && !Application.QuitRequested && (options.Frames <= 0 || frames < options.Frames))
            {
                player.Step();
                frames++;
                pace.Wait(Application.TargetFrameRate);
            }

            player.SendApplicationQuit();
            if (options.ScreenshotPath is { } shot)
            {
                if (backend.IsHeadless)
                {
                    Log.Warning("--screenshot needs a window; the headless run saved none");
                }
                else
                {
                    backend.SaveScreenshot(shot);
                }
            }
        }

        return 0;
    }
}
