using Gale;

/// <summary>The version gate: asks the version service whether this build may still play.</summary>
public class CheckVersionCommand : ControllerCommand
{
    public override void Execute(IMessage message)
    {
        AppFacade.Instance.SendMessageCommand(Notice.SHOW_INFO, "开始检查游戏版本");
        new GameObject("WebRequest").AddComponent<WebRequest>();
        WebRequest.Instance!.Get(Define.WebURL + "/version", OnVersionReply, Settings.Current.Get(HostSettings.VersionReplyMaxBytes));
    }

    /// <summary>
    /// One handler for every run. A body that yields no record is a failed request as much as a lost connection is:
    /// the screen says so, with the reason.
    /// </summary>
    private static void OnVersionReply(HttpRequest request)
    {
        AppFacade facade = AppFacade.Instance;
        if (!Util.CheckRequestStatus(request))
        {
            facade.SendMessageCommand(Notice.SHOW_ERROR, "请求版本数据失败:" + request.Error);
            return;
        }

        VersionInfo info;
        try
        {
            info = JsonRecordReader.FromJson<VersionInfo>(request.DownloadBuffer!.Text);
        }
        catch (FormatException e)
        {
            facade.SendMessageCommand(Notice.SHOW_ERROR, "请求版本数据失败:" + e.Message);
            return;
        }

        if (info.code != 1000)
        {
            facade.SendMessageCommand(Notice.SHOW_ERROR, "版本数据异常:" + info.message);
            return;
        }

        if (info.minVersion > Define.BundleVersionCode)
        {
            facade.SendMessageCommand(Notice.SHOW_ERROR, "当前版本太低,请升级到最近版本");
            return;
        }

        Preferences.SetInt(PlayerPrefsNameDefine.CurBundleVersion, info.curVersion);
        Preferences.SetInt(PlayerPrefsNameDefine.MinBundleVersion, info.minVersion);
        facade.SendMessageCommand(Notice.START_UP, null);
        facade.RemoveMultiCommand(Notice.START_UP);
    }
}
