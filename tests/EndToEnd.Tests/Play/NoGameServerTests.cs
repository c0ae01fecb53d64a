/*
 * Starts the game with a config that names a port where nothing answers, and follows the
 * connection-lost panel through one failed reconnect. The start button must stay disabled, and the
 * reconnect button's state and label show whether an attempt is running.
 */
namespace EndToEnd.Tests.Play;

/// <summary>The sample game when its game server does not answer.</summary>
public sealed class NoGameServerTests() : SampleGame(roundSeconds: 8, gameServerAnswers: false)
{
    [Fact]
    public void The_lobby_says_the_server_cannot_be_reached_and_says_it_again_after_a_reconnect_that_fails()
    {
        Launch();
        Until(() => Shows("ReconnectButton") && Interactable("ReconnectButton"), 30);
        Assert.Equal("无法连接到服务器", TextAt("ConnectionLost", "Root/Panel/Title"));
        Assert.StartsWith("服务器 127.0.0.1:", TextOf("LostReason"));
        Assert.False(Interactable("StartButton"));
        Assert.Equal("未连接服务器", TextOf("StatusText"));

        var screen = (Gale.HeadlessBackend)Gale.Player.Current.Backend;
        screen.QueueClick(Centre("ReconnectButton"));
        // The attempt has to be seen starting first; otherwise the later wait for an interactable
        // button would be met by the state before the click.
        Until(() => !Interactable("ReconnectButton"));
        Assert.Equal("正在重新连接...", TextAt("ConnectionLost", "Root/Panel/ReconnectButton/Label"));
        Until(() => Interactable("ReconnectButton"));
        Assert.True(Shows("ConnectionLost"));
        Assert.Equal("重新连接", TextAt("ConnectionLost", "Root/Panel/ReconnectButton/Label"));
    }
}
