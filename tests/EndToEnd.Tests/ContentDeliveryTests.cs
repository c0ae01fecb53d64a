using System.Security.Cryptography;
using System.Text;
using ContentBuilder;
using DevServer;
using Gale;

namespace EndToEnd.Tests;

/// <summary>
/// The content delivery run headless against the development server on its own loopback address: packaged
/// content under the scratch folder's "packaged" (the packaged assets path), the server's content root under
/// "server", and the content root wherever the emulated platform puts it.
/// </summary>
public sealed class ContentDeliveryTests : HostHarness
{
    private const string Error = "ShowError";

    // 2x2 RGBA PNG: red on the diagonal, blue elsewhere.
    private static readonly byte[] Png = Convert.FromHexString(
        "89504e470d0a1a0a0000000d494844520000000200000002080600000072b60d24000000124944415478da63f8cfc00042400c24402c0043ce07f9e906d5190000000049454e44ae426082");

    private readonly string password = RandomNumberGenerator.GetString("abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789", 12);
    private readonly List<(string Name, int Frame)> frames = [];

    public ContentDeliveryTests()
    {
        Settings.Current = new Settings
        {
            ["scriptPassword"] = password,
            ["scriptIv"] = RandomNumberGenerator.GetHexString(32),
        };
        AESEncryptionAlgorithm.ReloadIv();
        Application.StreamingAssetsPath = Packaged;
        Application.Platform = RuntimePlatform.Android;
        Directory.CreateDirectory(ServerRoot);
        Controller.Instance.RegisterViewCommand(new FrameView(this), AllNotices);
    }

    public override void Dispose()
    {
        base.Dispose();
        AESEncryptionAlgorithm.ReloadIv();
    }

    private string Packaged => Scratch + "/packaged";

    private string PackagedRoot => Packaged + "/Android";

    private string ServerRoot => Scratch + "/server";

    private static string Root => Define.DataPath;

    private static ResourceManager? Resources => AppFacade.Instance.GetManager<ResourceManager>("ResourceManager");

    private static bool HandedOff => Resources?.IsReady == true;

    private IEnumerable<string> Errors => Messages.Received.Where(m => m.Name == Error).Select(m => (string)m.Body!);

    private IEnumerable<string> InfoLines => Logged.Lines.Where(l => l.Type == LogType.Log).Select(l => l.Message);

    // ---- fixtures ----------------------------------------------------------------------------------------------

    /// <summary>A content source: the entry script, the bundle "ui" with a texture and, optionally, "common" under it.</summary>
    private string Source(string name, string script, bool withCommon)
    {
        string dir = Scratch + "/source-" + name;
        WriteFile(dir + "/Script/main.js", Encoding.UTF8.GetBytes(script));
        WriteFile(dir + "/bundles/ui/logo.png", Png);
        if (withCommon)
        {
            WriteFile(dir + "/bundles/common/palette.txt", "background=#203050\n"u8.ToArray());
            WriteFile(dir + "/bundles.json", "{\"ui\": [\"common\"]}"u8.ToArray());
        }

        return dir;
    }

    private void Build(string source, string output) => ContentBuild.Run(source, output, password, TextWriter.Null);

    /// <summary>Packaged and server content built from one source: every file matches.</summary>
    private void SameContentEverywhere(bool withCommon = true)
    {
        string source = Source("same", "console.log('same')", withCommon);
        Build(source, PackagedRoot);
        Build(source, ServerRoot);
    }

    /// <summary>A content root as a finished earlier run left it.</summary>
    private static void AlreadyExtracted(string from) => CopyFolder(from, Root);

    /// <summary>Plain files with their list; the update does not care what the files hold.</summary>
    private static string Listed(string folder, params string[] paths)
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

    private Task<HttpDevServer> ServeAsync(int curVersion = 33)
        => StartDevServerAsync(new VersionRecord { CurVersion = curVersion }, ServerRoot);

    private void RunStartUp()
    {
        AppFacade.Instance.SendMessageCommand("StartUp");

        // A chain ends in the hand-off, a "ShowError", or a task that ended with an error in the log.
        RunUntil(() => HandedOff || Errors.Any() || Logged.Lines.Any(l => l.Type == LogType.Exception));

        // A few more frames: whatever a stopped chain still did would show up now.
        Frames(5);
    }

    /// <summary>The next start of the application: a fresh bus and registry over the same disk and preferences.</summary>
    private void Restart()
    {
        FreshBus();
        Messages.Received.Clear();
        frames.Clear();
        Controller.Instance.RegisterViewCommand(Messages, AllNotices);
        Controller.Instance.RegisterViewCommand(new FrameView(this), AllNotices);
    }

    private static string Md5(byte[] bytes) => Convert.ToHexStringLower(MD5.HashData(bytes));

    private static void WriteFile(string path, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    private static void CopyFolder(string from, string to)
    {
        foreach (string file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            WriteFile(Path.Combine(to, Path.GetRelativePath(from, file)), File.ReadAllBytes(file));
        }
    }

    private static (string, object?) M(string name, object? body) => (name, body);

    private static readonly (string, object?)[] NothingToUpdate =
    [
        M("ShowInfo", "开始检查游戏更新"), M("ShowInfo", "获取文件列表中..."), M("UpdateStart", 0), M("UpdateFinish", "更新完毕"),
    ];

    // ---- the three ways in ---------------------------------------------------------------------------------------

    [Theory]
    [InlineData(RuntimePlatform.Android)]
    [InlineData(RuntimePlatform.IPhonePlayer)]
    [InlineData(RuntimePlatform.WindowsPlayer)]
    public async Task A_first_run_extracts_one_file_per_frame_then_finds_nothing_to_update(RuntimePlatform platform)
    {
        Application.Platform = platform;
        SameContentEverywhere(withCommon: false);
        await using HttpDevServer server = await ServeAsync();

        RunStartUp();

        (string, object?)[] extraction =
        [
            M("ShowInfo", "开始解压资源(不消耗流量)"), M("ExtractStart", 3), M("ExtractProcess", 1), M("ExtractProcess", 2),
            M("ExtractProcess", 3), M("ExtractFinish", ""),
        ];
        Assert.Equal([.. extraction, .. NothingToUpdate], Messages.Received);
        int[] copied = frames.Where(f => f.Name == "ExtractProcess").Select(f => f.Frame).ToArray();
        Assert.True(copied.Zip(copied.Skip(1)).All(p => p.Second > p.First), "one file per frame: " + string.Join(",", copied));
        Assert.True(HandedOff);
        Assert.Equal(["files.txt"], server.ContentRequests);
        Assert.Equal(File.ReadAllBytes(PackagedRoot + "/files.txt"), File.ReadAllBytes(Root + "/files.txt"));
        Assert.Equal(2, Resources!.LoadAsset<Texture2D>("ui", "logo")!.Width);
        Assert.Equal(Screen.NeverSleep, Screen.SleepTimeout);
        Assert.True(GameObject.Find("GameManager")!.KeptAcrossLoads);
    }

    [Fact]
    public async Task The_default_run_passes_the_gate_extracts_downloads_the_one_changed_file_and_hands_over()
    {
        Build(Source("packaged", "console.log('packaged')", withCommon: true), PackagedRoot);
        Build(Source("server", "console.log('server')", withCommon: true), ServerRoot);
        await using HttpDevServer server = await ServeAsync(curVersion: 33);

        AppFacade.Instance.StartUp();
        RunUntil(() => HandedOff || Errors.Any());

        Assert.Equal(M("ShowInfo", "开始检查游戏版本"), Messages.Received[0]);
        Assert.Equal(M("ExtractStart", 4), Messages.Received[2]);
        Assert.Equal(
            [
                M("ExtractFinish", ""), M("ShowInfo", "开始检查游戏更新"), M("ShowInfo", "获取文件列表中..."), M("ShowInfo", "本次需要更新1个文件"),
                M("UpdateStart", 1), M("UpdateExtract", 1), M("UpdateFinish", "更新完毕"),
            ],
            Messages.Received.SkipWhile(m => m.Name != "ExtractFinish"));
        Assert.Equal(["files.txt", "Script/main.js"], server.ContentRequests);
        Assert.Equal(File.ReadAllBytes(ServerRoot + "/Script/main.js"), File.ReadAllBytes(Root + "/Script/main.js"));
        Assert.Equal("console.log('server')", Encoding.UTF8.GetString(new AESEncryptionAlgorithm().Decrypt(File.ReadAllBytes(Root + "/Script/main.js"), password, 4096)));

        string local = Root + "/Script/main.js";
        string url = $"http://{ServerAddress}:5252/vudo/Android/Script/main.js";
        Assert.Contains(InfoLines, l => l.StartsWith($"文件[{local}]MD5[", StringComparison.Ordinal) && l.EndsWith("]不一致, 加入到更新列表:", StringComparison.Ordinal));
        Assert.Contains("本次需要更新1个文件", InfoLines);
        Assert.Contains("开始下载:" + url, InfoLines);
        Assert.Contains("更新完成", InfoLines);

        // The bundle comes with its dependency, which the manifest names.
        Assert.NotNull(Resources!.LoadAsset<Texture2D>("ui", "logo"));
        Assert.Equal("background=#203050\n", Resources.LoadAsset<TextAsset>("common", "palette")!.Text);
        Assert.DoesNotContain(Logged.Lines, l => l.Type != LogType.Log);
    }

    [Theory]
    [InlineData(32, false)]
    [InlineData(1, false)]
    [InlineData(33, true)]
    [InlineData(0, true)]
    [InlineData(-1, true)]
    [InlineData(null, true)]
    public async Task The_stored_version_decides_whether_the_server_is_asked(int? stored, bool fetches)
    {
        SameContentEverywhere();
        AlreadyExtracted(PackagedRoot);
        if (stored is { } v)
        {
            Preferences.SetInt("CurBundleVersion", v);
        }

        await using HttpDevServer server = await ServeAsync();
        RunStartUp();

        Assert.True(HandedOff);
        Assert.Equal(fetches ? NothingToUpdate : [M("ShowInfo", "开始检查游戏更新")], Messages.Received);
        Assert.Equal(fetches ? new[] { "files.txt" } : [], server.ContentRequests);
    }

    [Fact]
    public async Task In_the_editor_the_packaged_folder_is_used_as_it_is_and_nothing_is_copied_or_fetched()
    {
        Application.Platform = RuntimePlatform.WindowsEditor;
        Application.DataPath = Scratch + "/app";
        string source = Source("editor", "console.log('editor')", withCommon: true);
        Build(source, Scratch + "/app/StreamingAssets/Android");
        Build(source, ServerRoot);
        await using HttpDevServer server = await ServeAsync();

        AppFacade.Instance.SendMessageCommand("StartUp");
        Frames(1);

        Assert.True(HandedOff);
        Assert.Empty(Messages.Received);
        Assert.Empty(server.ContentRequests);
        Assert.False(Directory.Exists(Scratch + "/Android"));
        Assert.NotNull(Resources!.LoadAsset<Texture2D>("ui", "logo"));
    }

    [Fact]
    public async Task On_a_platform_whose_content_root_is_persistent_data_the_extraction_keeps_the_other_data()
    {
        Application.Platform = RuntimePlatform.Desktop;
        SameContentEverywhere();
        Preferences.SetInt("Unrelated", 7);
        WriteFile(Scratch + "/logs/player.log", "earlier run\n"u8.ToArray());
        await using HttpDevServer server = await ServeAsync();

        RunStartUp();

        Assert.True(HandedOff);
        Assert.Equal(Scratch, Root);
        Assert.True(File.Exists(Scratch + "/logs/player.log"));
        Preferences.FilePath = Scratch + "/prefs.json";
        Assert.Equal(7, Preferences.GetInt("Unrelated"));
    }

    // ---- what the server's list looks like -------------------------------------------------------------------

    private static string Reshape(string shape, string list) => shape switch
    {
        "as built" => list,
        "no final line feed" => list.TrimEnd('\n'),
        "empty lines between" => list.Replace("\n", "\n\n", StringComparison.Ordinal),
        "empty lines around" => "\n" + list + "\n\n",
        "text after a second bar" => list.Replace("\n", "|ignored\n", StringComparison.Ordinal),
        _ => throw new ArgumentException(shape),
    };

    [Theory]
    [InlineData("as built")]
    [InlineData("no final line feed")]
    [InlineData("empty lines between")]
    [InlineData("empty lines around")]
    [InlineData("text after a second bar")]
    public async Task A_server_list_whose_files_all_match_downloads_nothing_whatever_its_empty_pieces(string shape)
    {
        SameContentEverywhere();
        AlreadyExtracted(PackagedRoot);
        File.WriteAllText(ServerRoot + "/files.txt", Reshape(shape, File.ReadAllText(ServerRoot + "/files.txt")));
        await using HttpDevServer server = await ServeAsync();

        RunStartUp();

        Assert.True(HandedOff, shape);
        Assert.Equal(NothingToUpdate, Messages.Received);
        Assert.Equal(File.ReadAllBytes(ServerRoot + "/files.txt"), File.ReadAllBytes(Root + "/files.txt"));
    }

    [Fact]
    public async Task A_file_whose_folder_is_missing_is_listed_without_a_digest_and_its_folder_exists_before_the_download()
    {
        SameContentEverywhere();
        AlreadyExtracted(PackagedRoot);
        Directory.Delete(Root + "/Script", true);
        await using HttpDevServer server = await ServeAsync();
        server.Faults.NotFound["Script/main.js"] = true;

        RunStartUp();

        Assert.Contains($"文件夹[{Root}/Script]不存在, {Root}/Script/main.js加入到更新列表", InfoLines);
        Assert.True(Directory.Exists(Root + "/Script"));
        Assert.Equal(M("UpdateStart", 1), Messages.Received[^2]);
        string error = Assert.Single(Errors);
        Assert.StartsWith("获取远程文件错误:", error);
        Assert.Contains("404", error);
        Assert.False(HandedOff);
    }

    // ---- failures --------------------------------------------------------------------------------------------

    [Theory]
    [InlineData("404")]
    [InlineData("drop")]
    public async Task The_third_of_five_downloads_failing_stops_with_the_servers_list_in_place_and_the_next_start_resumes(string fault)
    {
        string[] files = ["d/f1.txt", "d/f2.txt", "d/f3.txt", "d/f4.txt", "d/f5.txt"];
        string serverList = Listed(ServerRoot, files);
        Directory.CreateDirectory(Root);
        File.WriteAllText(Root + "/files.txt", "");
        await using HttpDevServer server = await ServeAsync();
        server.Faults.Add(fault + ":d/f3.txt");

        RunStartUp();

        (string Name, object? Body)[] tail = Messages.Received.SkipWhile(m => m.Name != "UpdateStart").ToArray();
        Assert.Equal([M("UpdateStart", 5), M("UpdateExtract", 1), M("UpdateExtract", 2)], tail[..3]);
        Assert.Equal(4, tail.Length);
        Assert.Equal(Error, tail[3].Name);
        Assert.StartsWith("获取远程文件错误:", (string)tail[3].Body!);
        Assert.True(((string)tail[3].Body!).Length > "获取远程文件错误:".Length);
        Assert.Contains($"获取远程文件错误:http://{ServerAddress}:5252/vudo/Android/d/f3.txt", InfoLines);
        Assert.False(HandedOff);
        Assert.Equal(serverList, File.ReadAllText(Root + "/files.txt"));
        Assert.Equal(["files.txt", "d/f1.txt", "d/f2.txt", "d/f3.txt"], server.ContentRequests);
        Assert.False(File.Exists(Root + "/d/f3.txt"));

        server.Faults.Clear();
        Restart();
        RunStartUp();

        Assert.True(HandedOff);
        Assert.Equal([M("UpdateStart", 3), M("UpdateExtract", 1), M("UpdateExtract", 2), M("UpdateExtract", 3), M("UpdateFinish", "更新完毕")],
            Messages.Received.SkipWhile(m => m.Name != "UpdateStart"));
        Assert.Equal(["d/f3.txt", "d/f4.txt", "d/f5.txt"], server.ContentRequests[5..]);
        Assert.All(files, f => Assert.Equal("content of " + f, File.ReadAllText(Root + "/" + f)));
    }

    [Fact]
    public async Task A_server_list_that_cannot_be_fetched_shows_the_request_error()
    {
        SameContentEverywhere();
        AlreadyExtracted(PackagedRoot);
        await using HttpDevServer server = await ServeAsync();
        server.Faults.NotFound["files.txt"] = true;

        RunStartUp();

        string url = $"http://{ServerAddress}:5252/vudo/Android/files.txt";
        Assert.Equal([M("ShowInfo", "开始检查游戏更新"), M("ShowInfo", "获取文件列表中..."), M(Error, "获取远程文件错误:HTTP/1.1 404 Not Found")], Messages.Received);
        Assert.Contains($"获取远程文件{url}错误:HTTP/1.1 404 Not Found", InfoLines);
        Assert.False(HandedOff);
    }

    [Fact]
    public async Task A_server_line_without_a_bar_ends_the_update_with_the_error_in_the_log_only()
    {
        Directory.CreateDirectory(Root);
        File.WriteAllText(Root + "/files.txt", "");
        File.WriteAllText(ServerRoot + "/files.txt", "Script/main.js\n");
        await using HttpDevServer server = await ServeAsync();

        RunStartUp();

        Assert.Empty(Errors);
        Assert.Contains(Logged.Lines, l => l.Type == LogType.Exception && l.Message.Contains("Script/main.js"));
        Assert.Equal("Script/main.js\n", File.ReadAllText(Root + "/files.txt"));
        Assert.False(HandedOff);
    }

    [Theory]
    [InlineData("corrupted on the wire")]
    [InlineData("listed in upper case")]
    public async Task A_download_whose_digest_differs_from_its_line_is_never_stored(string fault)
    {
        Build(Source("packaged", "console.log('packaged')", withCommon: false), PackagedRoot);
        AlreadyExtracted(PackagedRoot);
        await using HttpDevServer server = await ServeAsync();
        if (fault == "corrupted on the wire")
        {
            Build(Source("server", "console.log('server')", withCommon: false), ServerRoot);
            server.Faults.Corrupt["Script/main.js"] = true;
        }
        else
        {
            // The same bytes, but an upper-case digest never matches: listed on every start, refused on every download.
            CopyFolder(PackagedRoot, ServerRoot);
            string list = File.ReadAllText(ServerRoot + "/files.txt");
            string line = list.Split('\n').Single(l => l.StartsWith("Script/main.js|", StringComparison.Ordinal));
            File.WriteAllText(ServerRoot + "/files.txt", list.Replace(line, line.ToUpperInvariant().Replace("SCRIPT/MAIN.JS", "Script/main.js", StringComparison.Ordinal), StringComparison.Ordinal));
        }

        byte[] before = File.ReadAllBytes(Root + "/Script/main.js");
        RunStartUp();

        Assert.Equal([M("UpdateStart", 1)], Messages.Received.Where(m => m.Name.StartsWith("Update", StringComparison.Ordinal)));
        string error = Assert.Single(Errors);
        Assert.StartsWith("获取远程文件错误:", error);
        Assert.Contains("Script/main.js", error);
        Assert.Contains("MD5", error);
        Assert.Contains($"获取远程文件错误:http://{ServerAddress}:5252/vudo/Android/Script/main.js", InfoLines);
        Assert.Equal(before, File.ReadAllBytes(Root + "/Script/main.js"));
        Assert.False(HandedOff);
    }

    public static TheoryData<string, string> RefusedPaths => new()
    {
        { "packaged", "../evil.txt" },
        { "packaged", "d/../../evil.txt" },
        { "packaged", "{scratch}/evil.txt" },
        { "packaged", ".." },
        { "server", "../evil.txt" },
        { "server", "d/../../evil.txt" },
        { "server", "{scratch}/evil.txt" },
        { "server", "..\\evil.txt" },
    };

    [Theory]
    [MemberData(nameof(RefusedPaths))]
    public async Task A_path_that_would_leave_the_content_root_is_refused_before_anything_is_written_for_it(string list, string pattern)
    {
        string path = pattern.Replace("{scratch}", Scratch, StringComparison.Ordinal);
        byte[] evil = "evil"u8.ToArray();
        string bad = path + "|" + Md5(evil) + "\n";

        // Wherever a careless join would read the file from, it is there to be copied.
        WriteFile(Packaged + "/evil.txt", evil);
        WriteFile(Scratch + "/evil-source/evil.txt", evil);
        string before;
        if (list == "packaged")
        {
            before = Listed(PackagedRoot, "a.txt");
            File.WriteAllText(PackagedRoot + "/files.txt", before + bad + "z.txt|" + Md5(evil) + "\n");
        }
        else
        {
            Directory.CreateDirectory(Root);
            File.WriteAllText(Root + "/files.txt", "");
            before = Listed(ServerRoot, "a.txt");
            File.WriteAllText(ServerRoot + "/files.txt", before + bad + "z.txt|" + Md5(evil) + "\n");
        }

        await using HttpDevServer server = await ServeAsync();
        RunStartUp();

        string error = Assert.Single(Errors);
        Assert.Contains(path, error);
        Assert.Equal(Error, Messages.Received[^1].Name);
        Assert.False(HandedOff);
        Assert.False(File.Exists(Scratch + "/evil.txt"));
        Assert.False(File.Exists(Root + "/z.txt"));
        Assert.DoesNotContain(Messages.Received, m => m.Name is "UpdateStart" or "ExtractFinish");
        Assert.Equal(list == "server" ? new[] { "files.txt" } : [], server.ContentRequests);
    }

    [Theory]
    [InlineData(RuntimePlatform.Android, "list")]
    [InlineData(RuntimePlatform.Android, "file")]
    [InlineData(RuntimePlatform.IPhonePlayer, "file")]
    public async Task A_packaged_file_that_cannot_be_read_stops_the_extraction(RuntimePlatform platform, string missing)
    {
        Application.Platform = platform;
        SameContentEverywhere(withCommon: false);
        File.Delete(PackagedRoot + (missing == "list" ? "/files.txt" : "/ui.vorla3d"));
        await using HttpDevServer server = await ServeAsync();

        RunStartUp();

        Assert.False(HandedOff);
        Assert.Empty(server.ContentRequests);
        if (platform != RuntimePlatform.Android)
        {
            // A copy that fails is a file-system error: the task ends with it in the log, and no message says so.
            Assert.Empty(Errors);
            Assert.Contains(Logged.Lines, l => l.Type == LogType.Exception && l.Message.Contains("ui.vorla3d"));
            return;
        }

        string prefix = missing == "list" ? "获取file文件" : "获取文件";
        string source = new Uri(PackagedRoot).AbsoluteUri + "/" + (missing == "list" ? "files.txt" : "ui.vorla3d");
        string error = Assert.Single(Errors);
        Assert.StartsWith(prefix + "错误:", error);
        Assert.Contains(InfoLines, l => l == $"{prefix}{source}错误:{error[(prefix.Length + 3)..]}");
        Assert.Equal(missing == "list" ? 2 : 5, Messages.Received.Count);
    }

    private sealed class FrameView(ContentDeliveryTests owner) : IView
    {
        public void OnMessage(IMessage message) => owner.frames.Add((message.Name, owner.Player.FrameCount));
    }
}
