using Gale;
using Gale.UI;

/// <summary>The loading screen: a progress bar, a done-over-total count and a description line.</summary>
public class LoadingView : View
{
    public UiSlider? slider;
    public UiTextLabel? processNum;
    public UiText? descText;
    private int totalNum;
    private string? shownError;

    /// <summary>The names the view listens to; a new list on every read.</summary>
    internal static List<string> MessageList =>
    [
        Notice.SHOW_ERROR, Notice.SHOW_INFO, Notice.EXTRACT_START, Notice.EXTRACT_PROCESS, Notice.EXTRACT_FINISH,
        Notice.UPDATE_START, Notice.UPDATE_PROCESS, Notice.UPDATE_FINISH,
    ];

    protected override void Awake()
    {
        // Removing first keeps a second creation pass from subscribing twice.
        RemoveMessage(this, MessageList);
        RegisterMessage(this, MessageList);
    }

    public override void OnMessage(IMessage message)
    {
        switch (message.Name)
        {
            case Notice.EXTRACT_START:
                UpdateDesc("开始解压文件...");
                totalNum = (int)message.Body!;
                SetProgress(0f);
                SetCount(0);
                break;
            case Notice.EXTRACT_PROCESS:
            case Notice.UPDATE_PROCESS:
                int done = (int)message.Body!;
                SetProgress((float)done / totalNum);
                SetCount(done);
                break;
            case Notice.EXTRACT_FINISH:
                UpdateDesc("解压完毕");
                break;
            case Notice.UPDATE_START:
                totalNum = (int)message.Body!;
                UpdateDesc("开始更新");
                SetProgress(0f);
                SetCount(totalNum);
                break;
            case Notice.UPDATE_FINISH:
                UpdateDesc("更新完毕");
                break;
            case Notice.SHOW_INFO:
                UpdateDesc((string?)message.Body);
                break;
            case Notice.SHOW_ERROR:
                string? error = (string?)message.Body;
                UpdateDesc(string.Format("<color=red>{0}</color>", error));
                shownError = error ?? string.Empty;

                // Also to the log: a headless run has no screen, and a windowed one forgets the line once it changes.
                Log.Write(LogType.Error, shownError, string.Empty);
                break;
        }
    }

    public void UpdateDesc(string? desc)
    {
        descText!.Text = desc ?? string.Empty;
        shownError = null;
    }

    private void SetProgress(float value) => slider!.Value = value;

    private void SetCount(int done) => processNum!.Text = string.Format("{0}/{1}", done, totalNum);

    internal int TotalNum => totalNum;

    /// <summary>The error the description line shows, or null while it shows anything else.</summary>
    internal string? ShownError => shownError;
}
