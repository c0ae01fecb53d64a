/*
 * Plays the game without a window by queueing one input state per stepped frame, which makes
 * clicks, typing and steering exact to the frame. The tests cover a whole round and its ranking, a
 * connection dropped in mid-round, and a rewarded video that plays or fails to load. Each test
 * enters the lobby first, and conditions that depend on the server or the ad are awaited with
 * Until rather than after a fixed number of frames.
 */
using System.Globalization;
using Gale;

namespace EndToEnd.Tests.Play;

/// <summary>The sample game headless, played by input queued frame by frame, against the dev servers.</summary>
public sealed class HeadlessGameTests() : SampleGame(roundSeconds: 8)
{
    private const string Player1 = "tester";

    /// <summary>
    /// The headless backend stands for the window here, and setting its width and height resizes
    /// the game.
    /// </summary>
    private HeadlessBackend Screen => (HeadlessBackend)Player.Backend;

    /// <summary>
    /// The pointer keeps its place between frames, since every queued input carries this position.
    /// </summary>
    private Vector2 mouse = new(640, 700);

    private void Frame(InputState input)
    {
        Screen.QueueInput(input);
        Frames(1);
    }

    private void Frame() => Frame(new InputState(mouse, false, false, false, 0f));

    private void Click(string name)
    {
        // The pointer arrives on one frame, presses on the next and releases on the third, so the
        // control is under the pointer before the button goes down.
        mouse = Centre(name);
        Frame(new InputState(mouse, false, false, false, 0f));
        Frame(new InputState(mouse, true, true, false, 0f));
        Frame(new InputState(mouse, false, false, true, 0f));
    }

    /// <summary>
    /// The whole text arrives in a single frame and goes to the field that has the focus, so click
    /// the field first.
    /// </summary>
    private void Type(string text) => Frame(new InputState(mouse, false, false, false, 0f, text));

    private void EnterLobby()
    {
        Launch();
        Until(() => Interactable("StartButton"), 30);
    }

    /// <summary>Checks the screen at the window's size and again in a smaller window of another shape.</summary>
    private void AssertNothingOverlapsAtBothSizes(string screen)
    {
        // The shapes are 16:9 and 4:3. Two frames after each change let the layout settle, and the
        // first size is put back for the steps that follow.
        AssertNothingOverlaps(screen);
        (Screen.Width, Screen.Height) = (800, 600);
        Frames(2);
        AssertNothingOverlaps(screen);
        (Screen.Width, Screen.Height) = (1280, 720);
        Frames(2);
    }

    /// <summary>Plays until the result shows: the mouse follows what is worth catching.</summary>
    private void PlayToTheEnd()
    {
        for (int frames = 0; !Shows("ResultScore"); frames++)
        {
            Assert.True(frames < 60 * 30, "the round did not end within 30 s of game time");
            if (Shows("Basket"))
            {
                // Aim is asked again on every frame, so the target changes as items fall or a bomb
                // gets in the way.
                mouse = new Vector2(Aim(Live("Basket").Transform.Position.X), 500);
            }

            Frame();
        }
    }

    [Fact]
    public void A_whole_round_reaches_the_server_and_the_result_shows_the_rank_it_gave()
    {
        // Seeded before the lobby opens so that its board shows them, with 90 as the score to
        // beat. Each submission counts as a round, which with the one played below makes six.
        foreach ((string name, uint score) in new[] { ("小明", 90u), ("十六个字的名字也能在排行榜上显示出来", 60u), ("<b>玩家", 30u), ("四", 20u), ("五", 10u) })
        {
            Server.Server.Lobby.Submit(name, score);
        }

        EnterLobby();
        Until(() => TextAt("Lobby", "Root/BoardPanel/Board/Row5/Name") == "五");
        // The long name is cut to its first nine characters and an ellipsis.
        Assert.Equal("十六个字的名字也能…", TextAt("Lobby", "Root/BoardPanel/Board/Row2/Name"));
        // The angle bracket becomes its full-width form, so the name cannot act as markup. TextAt
        // strips tags, so a real one would be missing from the text compared here.
        Assert.Equal("＜b>玩家", TextAt("Lobby", "Root/BoardPanel/Board/Row3/Name"));
        AssertNothingOverlapsAtBothSizes("Lobby");
        Click("NameInput");
        Type(Player1);
        Click("StartButton");
        Until(() => Shows("Basket"));
        Assert.False(Shows("Lobby"));
        AssertNothingOverlapsAtBothSizes("Hud");

        PlayToTheEnd();
        Until(() => TextOf("RankText").StartsWith('第'));

        Assert.Equal(6, Server.Server.Lobby.Rounds);
        uint best = Server.Server.Lobby.BestOf(Player1);
        // Rank 1 needs more than the seeded 90, so this explains a wrong rank before the rank
        // itself is checked.
        Assert.True(best > 90, "the round caught enough to lead");
        Until(() => TextOf("ResultScore") == best.ToString(CultureInfo.InvariantCulture));
        Assert.Equal("第 1 名 / 共 6 名玩家", TextOf("RankText"));
        Assert.Equal(Player1, TextAt("Result", "Root/Panel/Board/Row1/Name"));
        AssertNothingOverlapsAtBothSizes("Result");
        Assert.Equal(Player1, Preferences.GetString("vudo.playerName"));

        Click("LobbyButton");
        Until(() => Shows("Lobby") && TextOf("LobbyBest").EndsWith(best.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal));
    }

    [Fact]
    public void A_connection_dropped_in_a_round_stops_it_until_the_player_reconnects()
    {
        EnterLobby();
        Click("StartButton");
        Until(() => Shows("Basket"));
        // Lets about half a second of the round pass, so that the connection drops in the middle
        // of play.
        Frames(30);

        Server.Server.DropSessions();
        Until(() => Shows("ReconnectButton"));
        Assert.Equal("与服务器的连接已断开", TextAt("ConnectionLost", "Root/Panel/Title"));
        Assert.Equal("服务器关闭了连接, 请检查网络后重新连接", TextOf("LostReason"));
        Assert.Equal(0f, Time.TimeScale);
        // The position is compared exactly after the reconnect, so the basket may not move at all
        // in between.
        Vector3 stopped = Live("Basket").Transform.Position;
        Frame(new InputState(mouse, false, false, false, 0f).WithKey(KeyCode.P, true, true, false));
        Frames(2);
        Assert.Equal(0f, Time.TimeScale); // the pause key does not resume a round whose connection is down

        Click("ReconnectButton");
        Until(() => !Shows("ReconnectButton"));
        Assert.Equal(stopped, Live("Basket").Transform.Position);
        // Reconnecting alone leaves the round paused; the player's own click sets the time scale
        // back to 1.
        Click("ResumeButton");
        Assert.Equal(1f, Time.TimeScale);
        PlayToTheEnd();
        Until(() => TextOf("RankText").StartsWith('第'));
        // The interrupted round is counted once, not once for each connection.
        Assert.Equal(1, Server.Server.Lobby.Rounds);
    }

    [Fact]
    public void A_verified_rewarded_video_gives_the_next_round_an_extra_life()
    {
        // The SDK is set up before the lobby opens, with a load delay of 20 ms and a video of 100
        // ms to keep the waits short.
        AdSdk.Initialize("vudo-test", options: new AdSdkOptions { LoadDelay = TimeSpan.FromMilliseconds(20), VideoLength = TimeSpan.FromMilliseconds(100) });
        EnterLobby();
        Assert.False(Shows("BonusHeart"));

        Click("AdButton");
        Until(() => Shows("AdPlaying"));
        // The first wait proves that the video appeared; without it this one would hold at once.
        Until(() => !Shows("AdPlaying"));

        Assert.True(Shows("BonusHeart"));
        Assert.Equal("下一局额外生命 +1", TextOf("BonusText"));
        Assert.Contains(Logged.Lines, l => l.Message == "<Vorla Log>...verify:True");
        Assert.False(Interactable("AdButton"));

        Click("StartButton");
        Until(() => Shows("Basket"));
        // Heart4 without Heart5 means exactly one extra life, and the stored bonus is back at 0
        // because the round has used it.
        Assert.True(Shows("Heart4"));
        Assert.False(Shows("Heart5"));
        Assert.Equal(0, Preferences.GetInt("vudo.bonusLives"));
    }

    [Fact]
    public void A_rewarded_video_that_cannot_load_says_so_and_gives_nothing()
    {
        // With Fill off the SDK has no video to offer, so the click leads to a notice and the
        // button stays usable for another try.
        AdSdk.Initialize("vudo-test", options: new AdSdkOptions { LoadDelay = TimeSpan.FromMilliseconds(20), Fill = false });
        EnterLobby();

        Click("AdButton");
        Until(() => Shows("Notice"));

        Assert.Equal("暂时没有可以观看的广告, 请稍后再试", TextAt("Notices", "Root/Notice/Text"));
        Assert.False(Shows("AdPlaying"));
        Assert.False(Shows("BonusHeart"));
        Assert.True(Interactable("AdButton"));
        Assert.Equal(0, Preferences.GetInt("vudo.bonusLives"));
    }
}
