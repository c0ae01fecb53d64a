namespace EndToEnd.Tests.Programs;

/// <summary>The game as a user runs it: what stops it, where that is said, and the exit code.</summary>
public sealed class GameExitTests : IDisposable
{
    private readonly string data = Directory.CreateTempSubdirectory("game-exit").FullName;

    public void Dispose() => Directory.Delete(data, true);

    // Stands for a loopback address whose version port refuses, taken when the case runs.
    private const string Nowhere = "{nowhere}";

    public static TheoryData<string[], bool, int, string> Stops => new()
    {
        // The version service is unreachable: start-up stops on its error, which a headless run turns into a failure.
        { ["--headless", "--frames", "180", "--versionHost", Nowhere], true, 1, "请求版本数据失败:" },
        { [], false, 2, "cannot open a window: no display" },
        { ["--framse", "30"], true, 2, "Game: unknown option --framse (did you mean 'frames'?)" },
        { ["--frames", "abc", "--headless"], true, 2, "Game: the option --frames must be a whole number" },
    };

    [Theory]
    [MemberData(nameof(Stops))]
    public async Task What_stops_the_game_is_said_on_standard_error_and_in_the_log(string[] args, bool display, int exitCode, string line)
    {
        using RefusedPort refused = VersionPort.Refusing();
        args = [.. args.Select(a => a == Nowhere ? refused.EndPoint.Address.ToString() : a)];
        var environment = new Dictionary<string, string?> { ["VUDO_PERSISTENTDATAPATH"] = data };
        if (!display)
        {
            environment["DISPLAY"] = null;
            environment["WAYLAND_DISPLAY"] = null;
        }

        ProgramResult run = await ProgramRun.RunAsync("Game", args, environment);

        Assert.True(exitCode == run.ExitCode, run.ToString());
        Assert.Contains(line, run.Errors, StringComparison.Ordinal);
        Assert.Contains(line, File.ReadAllText(Path.Combine(data, "logs", "player.log")), StringComparison.Ordinal);
    }
}
