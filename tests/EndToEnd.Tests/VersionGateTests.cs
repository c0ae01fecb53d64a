/*
 * Runs the version check against a development server and watches it from two sides: the messages
 * a recording view receives, and the numbers kept in the preferences. A test starts a server with
 * a chosen record, calls StartUp on the facade and steps frames until an answer shows. An accepted
 * reply stores both numbers and lets start-up go on, while a refused or failed one ends in
 * "ShowError". The "StartUp" command exists only until the first pass, so where that message
 * arrives depends on whether a check has passed before.
 */
using DevServer;
using Gale;

namespace EndToEnd.Tests;

public sealed class VersionGateTests : HostHarness
{
    private (string Name, object? Body) LastMessage => Messages.Received[^1];

    /// <summary>
    /// Looks through everything received so far, not just the newest message. "StartUp" reaches the
    /// view only once its command is gone, so on a first check this turns true on an error alone.
    /// </summary>
    private bool Answered => Messages.Received.Any(m => m.Name is "ShowError" or "StartUp");

    [Fact]
    public async Task An_accepted_reply_stores_both_numbers_and_starts_up_once()
    {
        await using HttpDevServer server = await StartDevServerAsync(new VersionRecord { Code = 1000, Message = "", MinVersion = 33, CurVersion = 40 });

        AppFacade.Instance.StartUp();
        // The notice is already there before any frame has run.
        Assert.Equal(("ShowInfo", "开始检查游戏版本"), Messages.Received[0]);

        // While "StartUp" has its command the views never hear it; the command's removal marks the pass.
        RunUntil(() => !AppFacade.Instance.HasCommand("StartUp") || Messages.Received.Any(m => m.Name == "ShowError"));

        // Nothing but the opening notice reached the view: no error, and "StartUp" went to its
        // command.
        Assert.Equal([("ShowInfo", "开始检查游戏版本")], Messages.Received);
        Assert.Equal(40, Preferences.GetInt("CurBundleVersion"));
        Assert.Equal(33, Preferences.GetInt("MinBundleVersion"));
        Assert.False(AppFacade.Instance.HasCommand("StartUp"));
        Assert.True(AppFacade.Instance.HasCommand("CheckVersion"));
        GameObject managers = ManagerObject();
        // The order counts here: it is the order in which the components were added to the one
        // shared object.
        Assert.Equal(["Transform", "JSManager", "ResourceManager", "GameManager"], managers.Components.Select(c => c.GetType().Name));

        // A second check stores again; "StartUp" now reaches no command, only views.
        server.Version.CurVersion = 41;
        Messages.Received.Clear();
        AppFacade.Instance.SendMessageCommand("CheckVersion");
        RunUntil(() => Answered);

        Assert.Equal(("StartUp", null), LastMessage);
        Assert.Equal(41, Preferences.GetInt("CurBundleVersion"));
        // Each check made a request object of its own, while the next line shows that the managers
        // were not added again.
        Assert.Equal(2, Player.Objects.Count(o => o.Name == "WebRequest"));
        Assert.Equal(3, ManagerObject().Components.Count(c => c is not Transform && !c.IsDestroyed));
    }

    /// <summary>
    /// Also proves that the three managers sit on one game object, so a caller may count components
    /// on the result.
    /// </summary>
    private static GameObject ManagerObject()
    {
        JSManager js = AppFacade.Instance.GetManager<JSManager>(ManagerName.JS)!;
        Assert.Same(js.GameObject, AppFacade.Instance.GetManager<GameManager>(ManagerName.Game)!.GameObject);
        Assert.Same(js.GameObject, AppFacade.Instance.GetManager<ResourceManager>(ManagerName.Resource)!.GameObject);
        return js.GameObject;
    }

    // The records come from the dev server's own options, the ones a user gives it to try a refusal.
    private static VersionRecord Options(params string[] args) => DevServerOptions.Parse(args)!.Http.Version;

    /// <summary>
    /// A minimum of 34 is refused where the test above passes with 33. The other rows lower the
    /// minimum to 1, so that only the code can be the cause. A null message and an empty one both
    /// leave the bare prefix.
    /// </summary>
    public static TheoryData<VersionRecord, string> Refusals => new()
    {
        { Options("--min-version", "34", "--cur-version", "40"), "当前版本太低,请升级到最近版本" },
        { Options("--code", "0", "--message", "维护中", "--min-version", "1", "--cur-version", "40"), "版本数据异常:维护中" },
        { Options("--code", "7", "--no-message", "--min-version", "1", "--cur-version", "40"), "版本数据异常:" },
        { Options("--code", "7", "--message", "", "--min-version", "1", "--cur-version", "40"), "版本数据异常:" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task A_refused_reply_shows_its_error_and_stores_nothing(VersionRecord record, string error)
    {
        await using HttpDevServer server = await StartDevServerAsync(record);

        AppFacade.Instance.StartUp();
        RunUntil(() => Answered);

        Assert.Equal(("ShowError", error), LastMessage);
        Assert.False(Preferences.HasKey("CurBundleVersion"));
        // The command is removed when the gate passes, so its presence shows that start-up went no
        // further.
        Assert.True(AppFacade.Instance.HasCommand("StartUp"));
    }

    [Theory]
    [InlineData("unreachable")]
    [InlineData("http500")]
    public async Task A_failed_request_shows_the_request_error(string fault)
    {
        // Only the http500 case has a server to dispose, hence the null and the finally block in
        // place of "await using".
        HttpDevServer? server = null;
        if (fault == "unreachable")
        {
            PointSettingsAtNoServer();
        }
        else
        {
            server = await StartDevServerAsync(new VersionRecord { Fault = fault });
        }

        try
        {
            AppFacade.Instance.StartUp();
            RunUntil(() => Answered);
        }
        finally
        {
            if (server is not null)
            {
                await server.DisposeAsync();
            }
        }

        Assert.Equal("ShowError", LastMessage.Name);
        string text = Assert.IsType<string>(LastMessage.Body);
        Assert.StartsWith("请求版本数据失败:", text);
        // The text after the prefix differs with the kind of failure, so only its presence is
        // checked.
        Assert.True(text.Length > "请求版本数据失败:".Length, "the request's error text follows the prefix");
    }
}
