using DevServer;
using Gale;

namespace EndToEnd.Tests;

/// <summary>The whole start-up on the sample content: gate, extraction, update, hand-off, the scripts' main.</summary>
public sealed class StartUpChainTests : SampleContent
{
    // The first line main() of the sample game writes, with the name the server's copy of edition.js gives.
    private const string MainRan = "main.js: the sample game starts (服务器内容)";

    public StartUpChainTests()
    {
        BuildServerContent();
    }

    [Fact]
    public async Task The_first_run_extracts_updates_the_changed_script_and_bundle_and_runs_main()
    {
        await using HttpDevServer server = await StartDevServerAsync(new VersionRecord { CurVersion = 40 }, ServerRoot);

        Player.LoadScene(Game.FirstScene.Build);
        RunUntil(() => Logged.Lines.Any(l => l.Message == MainRan) || Messages.Received.Any(m => m.Name == Notice.SHOW_ERROR));

        Assert.DoesNotContain(Messages.Received, m => m.Name == Notice.SHOW_ERROR);
        Assert.Contains((Notice.UPDATE_START, (object?)2), Messages.Received);
        Assert.Contains(Logged.Lines, l => l.Message == MainRan);
        Assert.Equal(["Script/edition.js", "ui.vorla3d"], server.ContentRequests.Where(p => p != "files.txt"));

        // The console captured the scripts' line.
        GUIConsole console = GameObject.Find("GuiConsole")!.GetComponent<GUIConsole>()!;
        Assert.Contains(console.Entries, e => e.Message == MainRan);
        AssertNoExceptions();
    }

    [Fact]
    public async Task A_second_start_updates_nothing_and_runs_main_again()
    {
        await using HttpDevServer server = await StartDevServerAsync(new VersionRecord { CurVersion = 40 }, ServerRoot);
        Player.LoadScene(Game.FirstScene.Build);
        RunUntil(() => Logged.Lines.Any(l => l.Message == MainRan));

        // A restart: a fresh bus and scene over the same device folder.
        FreshBus();
        Controller.Instance.RegisterViewCommand(Messages, AllNotices);
        Messages.Received.Clear();
        int before = Logged.Lines.Count(l => l.Message == MainRan);
        Player.LoadScene(Game.FirstScene.Build);
        RunUntil(() => Logged.Lines.Count(l => l.Message == MainRan) > before);

        Assert.Contains((Notice.UPDATE_START, (object?)0), Messages.Received);
        Assert.DoesNotContain(Messages.Received, m => m.Name == Notice.EXTRACT_START);
    }

    private void AssertNoExceptions()
        => Assert.DoesNotContain(Logged.Lines, l => l.Type == LogType.Exception);
}
