using System.Security.Cryptography;
using System.Text;
using ContentBuilder;
using DevServer;
using Gale;

namespace EndToEnd.Tests;

/// <summary>
/// The content delivery run headless: packaged content under the scratch folder's "packaged" (the packaged assets
/// path), the server's content root under "server", and the content root wherever the emulated platform puts it
/// (Android unless a test says otherwise). The development server takes a free loopback address of its own.
/// </summary>
public abstract class ContentHarness : EncryptedContentHarness
{
    protected const string Error = "ShowError";

    // 2x2 RGBA PNG: red on the diagonal, blue elsewhere.
    protected static readonly byte[] Png = Convert.FromHexString(
        "89504e470d0a1a0a0000000d494844520000000200000002080600000072b60d24000000124944415478da63f8cfc00042400c24402c0043ce07f9e906d5190000000049454e44ae426082");

    protected static readonly (string, object?)[] NothingToUpdate =
    [
        M("ShowInfo", "开始检查游戏更新"), M("ShowInfo", "获取文件列表中..."), M("UpdateStart", 0), M("UpdateFinish", "更新完毕"),
    ];

    protected ContentHarness()
    {
        Directory.CreateDirectory(ServerRoot);
        Controller.Instance.RegisterViewCommand(new FrameView(this), AllNotices);
    }

    /// <summary>Every message with the frame it arrived in.</summary>
    protected List<(string Name, int Frame)> MessageFrames { get; } = [];

    protected string PackagedRoot => Packaged + "/Android";

    protected static string Root => Define.DataPath;

    protected static ResourceManager? Resources => AppFacade.Instance.GetManager<ResourceManager>("ResourceManager");

    protected static bool HandedOff => Resources?.IsReady == true;

    protected IEnumerable<string> Errors => Messages.Received.Where(m => m.Name == Error).Select(m => (string)m.Body!);

    protected IEnumerable<string> InfoLines => Logged.Lines.Where(l => l.Type == LogType.Log).Select(l => l.Message);

    /// <summary>
    /// A content source: the entry script (its <c>main</c> logs <paramref name="line"/>), the bundle "ui"
    /// with a texture and, optionally, "common" under it.
    /// </summary>
    protected string Source(string name, string line, bool withCommon)
    {
        string dir = Scratch + "/source-" + name;
        WriteFile(dir + "/Script/main.js", Encoding.UTF8.GetBytes($"module.exports = {{ main: function () {{ console.log('{line}'); }} }};"));
        WriteFile(dir + "/bundles/ui/logo.png", Png);
        if (withCommon)
        {
            WriteFile(dir + "/bundles/common/palette.txt", "background=#203050\n"u8.ToArray());
            WriteFile(dir + "/bundles.json", "{\"ui\": [\"common\"]}"u8.ToArray());
        }

        return dir;
    }

    protected void Build(string source, string output) => ContentBuild.Run(source, output, Password, TextWriter.Null);

    /// <summary>Packaged and server content built from one source: every file matches.</summary>
    protected void SameContentEverywhere(bool withCommon = true)
    {
        string source = Source("same", "same", withCommon);
        Build(source, PackagedRoot);
        Build(source, ServerRoot);
    }

    /// <summary>A content root as a finished earlier run left it.</summary>
    protected static void AlreadyExtracted(string from) => CopyFolder(from, Root);

    /// <summary>Plain files with their list; the update does not care what the files hold.</summary>
    protected static string Listed(string folder, params string[] paths)
    {
        var list = new StringBuilder();
        foreach (string p in paths)
        {
            byte[] bytes = Encoding.UTF8.GetBytes("content of " + p);
            WriteFile(folder + "/" + p, bytes);
            list.Append(p).Append('|').Append(Md5(bytes)).Append('\n');
        }

        File.WriteAllText(folder + "/files.txt", list.ToString());
        return list.ToString();
    }

    /// <summary>An empty local list: the update then fetches every file the server lists.</summary>
    protected static void NothingLocalYet()
    {
        Directory.CreateDirectory(Root);
        File.WriteAllText(Root + "/files.txt", "");
    }

    protected Task<HttpDevServer> ServeAsync(int curVersion = 33)
        => StartDevServerAsync(new VersionRecord { CurVersion = curVersion }, ServerRoot);

    /// <summary>Points the content delivery at another server (a hostile one) instead of the development server.</summary>
    protected static void ContentFrom(string hostAndPort) => Settings.Current["contentHost"] = hostAndPort;

    protected void RunStartUp()
    {
        AppFacade.Instance.SendMessageCommand("StartUp");

        // A chain ends in the hand-off, a "ShowError", or a task that ended with an error in the log.
        RunUntil(() => HandedOff || Errors.Any() || Logged.Lines.Any(l => l.Type == LogType.Exception));

        // A few more frames: whatever a stopped chain still did would show up now.
        Frames(5);
    }

    /// <summary>The next start of the application: a fresh bus and registry over the same disk and preferences.</summary>
    protected void Restart()
    {
        FreshBus();
        Messages.Received.Clear();
        MessageFrames.Clear();
        Controller.Instance.RegisterViewCommand(Messages, AllNotices);
        Controller.Instance.RegisterViewCommand(new FrameView(this), AllNotices);
    }

    /// <summary>The process ends where it stands: no task runs another step, nothing is cleaned up; then it starts again.</summary>
    protected void KillAndRestart()
    {
        Player.Reset(Clock);
        Restart();
    }

    protected static string Md5(byte[] bytes) => Convert.ToHexStringLower(MD5.HashData(bytes));

    protected static (string, object?) M(string name, object? body) => (name, body);

    private sealed class FrameView(ContentHarness owner) : IView
    {
        public void OnMessage(IMessage message) => owner.MessageFrames.Add((message.Name, Gale.Player.Current.FrameCount));
    }
}
