/*
 * Sends named messages through the facade and checks what the loading view makes of them on a
 * slider, a count label and a description text. The constructor puts each control on an object of
 * its own and hands them to the view's fields. A message reaches the view through its subscription
 * and is handled before Send returns, so tests can assert directly afterwards.
 */
using Gale;
using Gale.UI;
using Host.Tests.Framework;

namespace Host.Tests.Startup;

public sealed class LoadingViewTests : BusFixture
{
    private readonly LoadingView view;
    private readonly UiSlider slider;
    private readonly UiTextLabel count;
    private readonly UiText desc;

    public LoadingViewTests()
    {
        slider = new GameObject("bar").AddComponent<UiSlider>();
        count = new GameObject("count").AddComponent<UiTextLabel>();
        desc = new GameObject("desc").AddComponent<UiText>();
        view = new GameObject("view").AddComponent<LoadingView>();
        // Assigned after the component was added, so the view's creation step cannot rely on the
        // controls being there.
        view.slider = slider;
        view.processNum = count;
        view.descText = desc;
    }

    private void Send(string name, object? body = null) => Facade.SendMessageCommand(name, body);

    /// <summary>
    /// Each row holds the messages, then the expected description, slider value and count text. The
    /// total of a start message is remembered: 5, then progress 2, gives 2/5 and 0.4. UpdateStart
    /// shows a full 3/3 while the slider is still at 0. UpdateFinish shows its body as the text,
    /// ExtractFinish a text of its own, and an unknown name changes nothing.
    /// </summary>
    public static TheoryData<(string Name, object? Body)[], string, float, string> Sequences => new()
    {
        { [("ExtractStart", 5)], "开始解压文件...", 0f, "0/5" },
        { [("ExtractStart", 5), ("ExtractProcess", 2)], "开始解压文件...", 0.4f, "2/5" },
        { [("ExtractStart", 5), ("ExtractProcess", 5), ("ExtractFinish", "")], "解压完毕", 1f, "5/5" },
        { [("UpdateStart", 3)], "开始更新", 0f, "3/3" },
        { [("UpdateStart", 3), ("UpdateExtract", 1)], "开始更新", 1f / 3, "1/3" },
        { [("UpdateStart", 3), ("UpdateExtract", 3), ("UpdateFinish", "更新完毕")], "更新完毕", 1f, "3/3" },
        { [("ShowInfo", "开始检查游戏版本")], "开始检查游戏版本", 0f, "" },
        { [("ShowError", "请求版本数据失败:x")], "<color=red>请求版本数据失败:x</color>", 0f, "" },
        { [("ShowError", null)], "<color=red></color>", 0f, "" },
        { [("ShowInfo", "a"), ("Unknown", 7)], "a", 0f, "" },
    };

    [Theory]
    [MemberData(nameof(Sequences))]
    public void Messages_drive_the_three_controls((string Name, object? Body)[] messages, string description, float progress, string countText)
    {
        foreach ((string name, object? body) in messages)
        {
            Send(name, body);
        }

        Assert.Equal(description, desc.Text);
        // Compared to five decimals because a third has no exact float value.
        Assert.Equal(progress, slider.Value, 5);
        Assert.Equal(countText, count.Text);
    }

    [Fact]
    public void An_error_line_also_goes_to_the_log_and_counts_as_shown_until_the_line_changes()
    {
        var logged = new RecordingSink();
        Log.SetSinks(logged);
        try
        {
            Send("ShowError", "请求版本数据失败:x");
            Assert.Equal("请求版本数据失败:x", view.ShownError);
            // Progress moves the slider and the count but leaves the description line, so the
            // error still stands.
            Send("ExtractProcess", 1);
            Assert.Equal("请求版本数据失败:x", view.ShownError);
            Send("ShowInfo", "开始检查游戏版本");
            Assert.Null(view.ShownError);
            Send("ShowError", null);
            // A null body counts as an error with empty text, since null is what ShownError gives
            // when no error is shown.
            Assert.Equal("", view.ShownError);
        }
        finally
        {
            // In a finally block, so a failed assert does not leave the recorder in place for
            // later tests.
            Log.SetSinks(new ConsoleLogSink());
        }

        // The log gets the plain text; the red colour tags belong to the label.
        Assert.Equal([(LogType.Error, "请求版本数据失败:x"), (LogType.Error, "")], logged.Lines.Select(l => (l.Type, l.Message)));
    }

    [Fact]
    public void A_second_creation_pass_does_not_double_the_subscription()
    {
        int heard = 0;
        // The probe listens to the same message as the view, so a repeated creation step that
        // dropped or doubled other subscriptions would show in its count.
        var probe = new CountingView(() => heard++);
        Controller.Instance.RegisterViewCommand(probe, ["ShowInfo"]);

        // Run the view's creation step again on the same component.
        typeof(LoadingView).GetMethod("Awake", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.Invoke(view, null);
        Send("ShowInfo", "once");

        Assert.Equal(1, heard);
        Assert.Equal("once", desc.Text);
        Assert.Equal(8, LoadingView.MessageList.Count);
        // Each read builds a new list, so a caller that changes its copy does not change the
        // view's subscriptions.
        Assert.NotSame(LoadingView.MessageList, LoadingView.MessageList);
    }

    [Theory]
    [InlineData("ExtractStart", "five")]
    [InlineData("ShowInfo", 5)]
    public void A_body_of_the_wrong_kind_is_an_invalid_cast(string name, object body)
    {
        // The cast fails inside the view's handler, and the exception comes back out of Send:
        // nothing on the way swallows it.
        Assert.Throws<InvalidCastException>(() => Send(name, body));
    }

    private sealed class CountingView(Action heard) : IView
    {
        public void OnMessage(IMessage message) => heard();
    }
}
