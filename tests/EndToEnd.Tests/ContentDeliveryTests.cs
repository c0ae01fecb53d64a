/*
 * Drives the client's start-up against a local HTTP server and checks how content gets from the
 * package and the server into the local folder. A test fills PackagedRoot, ServerRoot and, where
 * needed, Root with the harness's helpers, starts the server, runs the start-up frame by frame,
 * and then compares the messages shown, the log lines, the server's requests and the files on
 * disk. Content must be in place before the run, and faults are set on the running server before
 * it. HandedOff tells whether the start-up reached its end; a delivery that stops must leave it
 * false.
 */
using System.Text;
using DevServer;
using Gale;

namespace EndToEnd.Tests;

/// <summary>The content delivery's three ways in, the server list's shapes and the failures that stop it.</summary>
public sealed class ContentDeliveryTests : ContentHarness
{
    // ---- the three ways in ---------------------------------------------------------------------------------------

    [Theory]
    [InlineData(RuntimePlatform.Android)]
    [InlineData(RuntimePlatform.IPhonePlayer)]
    [InlineData(RuntimePlatform.WindowsPlayer)]
    public async Task A_first_run_extracts_one_file_per_frame_then_finds_nothing_to_update(RuntimePlatform platform)
    {
        Application.Platform = platform;
        // Without the common bundle the list has three files, Android, Script/main.js and
        // ui.vorla3d, which gives ExtractStart 3 and three ExtractProcess messages.
        SameContentEverywhere(withCommon: false);
        await using HttpDevServer server = await ServeAsync();

        RunStartUp();

        (string, object?)[] extraction =
        [
            M("ShowInfo", "开始解压资源(不消耗流量)"), M("ExtractStart", 3), M("ExtractProcess", 1), M("ExtractProcess", 2),
            M("ExtractProcess", 3), M("ExtractFinish", ""),
        ];
        Assert.Equal([.. extraction, .. NothingToUpdate], Messages.Received);
        int[] copied = MessageFrames.Where(f => f.Name == "ExtractProcess").Select(f => f.Frame).ToArray();
        // Pairs each frame number with the next, so 4, 5, 6 gives (4,5) and (5,6). The numbers
        // must rise strictly: two copies in one frame fail, while an idle frame between copies is
        // allowed.
        Assert.True(copied.Zip(copied.Skip(1)).All(p => p.Second > p.First), "one file per frame: " + string.Join(",", copied));
        Assert.True(HandedOff);
        // Even with nothing to update the server's list has to be fetched, because the comparison
        // is made against it.
        Assert.Equal(["files.txt"], server.ContentRequests);
        Assert.Equal(File.ReadAllBytes(PackagedRoot + "/files.txt"), File.ReadAllBytes(Root + "/files.txt"));
        Assert.Equal(2, Resources!.LoadAsset<Texture2D>("ui", "logo")!.Width);
        Assert.Equal(Screen.NeverSleep, Screen.SleepTimeout);
        Assert.True(GameObject.Find("GameManager")!.KeptAcrossLoads);
    }

    [Fact]
    public async Task The_default_run_passes_the_gate_extracts_downloads_the_one_changed_file_and_hands_over()
    {
        // The two builds differ in the text that main.js logs, so of the four files that script
        // alone has a different digest on the server.
        Build(Source("packaged", "packaged", withCommon: true), PackagedRoot);
        Build(Source("server", "server", withCommon: true), ServerRoot);
        await using HttpDevServer server = await ServeAsync(curVersion: 33);

        AppFacade.Instance.StartUp();
        // Stopping on an error as well lets a failed run reach the assertions at once, where the
        // messages show what went wrong.
        RunUntil(() => HandedOff || Errors.Any());

        Assert.Equal(M("ShowInfo", "开始检查游戏版本"), Messages.Received[0]);
        // The version check's message is at index 0 and the extraction's ShowInfo at index 1, so
        // the file count comes at index 2.
        Assert.Equal(M("ExtractStart", 4), Messages.Received[2]);
        Assert.Equal(
            [
                M("ExtractFinish", ""), M("ShowInfo", "开始检查游戏更新"), M("ShowInfo", "获取文件列表中..."), M("ShowInfo", "本次需要更新1个文件"),
                M("UpdateStart", 1), M("UpdateExtract", 1), M("UpdateFinish", "更新完毕"),
            ],
            Messages.Received.SkipWhile(m => m.Name != "ExtractFinish"));
        Assert.Equal(["files.txt", "Script/main.js"], server.ContentRequests);
        // The file is stored as it was served, still encrypted; the next check decrypts it to show
        // that it is the server's script and not the packaged one.
        Assert.Equal(File.ReadAllBytes(ServerRoot + "/Script/main.js"), File.ReadAllBytes(Root + "/Script/main.js"));
        Assert.Contains("console.log('server')", Encoding.UTF8.GetString(new AESEncryptionAlgorithm().Decrypt(File.ReadAllBytes(Root + "/Script/main.js"), Password, 4096)));

        string local = Root + "/Script/main.js";
        string url = $"http://{ServerAddress}:5252/vudo/Android/Script/main.js";
        // The digest sits between the two fixed parts of this line, so its start and end are
        // checked separately.
        Assert.Contains(InfoLines, l => l.StartsWith($"文件[{local}]MD5[", StringComparison.Ordinal) && l.EndsWith("]不一致, 加入到更新列表:", StringComparison.Ordinal));
        Assert.Contains("本次需要更新1个文件", InfoLines);
        Assert.Contains("开始下载:" + url, InfoLines);
        Assert.Contains("更新完成", InfoLines);

        // The bundle comes with its dependency, which the manifest names.
        Assert.NotNull(Resources!.LoadAsset<Texture2D>("ui", "logo"));
        Assert.Equal("background=#203050\n", Resources.LoadAsset<TextAsset>("common", "palette")!.Text);
        Assert.DoesNotContain(Logged.Lines, l => l.Type != LogType.Log);
    }

    /// <summary>
    /// Covers both sides of the version comparison: a stored 1 or 32 skips the request, while 33
    /// makes it. Zero, a negative number and a missing value count as no usable version and also
    /// lead to the request.
    /// </summary>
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
        // For null the preference is left unset, which is a different case from a stored 0.
        if (stored is { } v)
        {
            Preferences.SetInt("CurBundleVersion", v);
        }

        await using HttpDevServer server = await ServeAsync();
        RunStartUp();

        Assert.True(HandedOff);
        // When the request is skipped, just the opening message appears, yet the start-up still
        // hands over.
        Assert.Equal(fetches ? NothingToUpdate : [M("ShowInfo", "开始检查游戏更新")], Messages.Received);
        Assert.Equal(fetches ? new[] { "files.txt" } : [], server.ContentRequests);
    }

    [Fact]
    public async Task In_the_editor_the_packaged_folder_is_used_as_it_is_and_nothing_is_copied_or_fetched()
    {
        Application.Platform = RuntimePlatform.WindowsEditor;
        Application.DataPath = Scratch + "/app";
        string source = Source("editor", "editor", withCommon: true);
        // In the editor, content is read from StreamingAssets/Android under the data path, so the
        // build goes there and not into PackagedRoot.
        Build(source, Scratch + "/app/StreamingAssets/Android");
        Build(source, ServerRoot);
        await using HttpDevServer server = await ServeAsync();

        AppFacade.Instance.SendMessageCommand("StartUp");
        // One frame is enough here, since there is neither a copy nor a download to wait for.
        Frames(1);

        Assert.True(HandedOff);
        Assert.Empty(Messages.Received);
        Assert.Empty(server.ContentRequests);
        // The folder that extraction would have filled must not even be created.
        Assert.False(Directory.Exists(Scratch + "/Android"));
        Assert.NotNull(Resources!.LoadAsset<Texture2D>("ui", "logo"));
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

    /// <summary>
    /// Each shape keeps the names and digests and changes what surrounds them. With empty lines
    /// between, "a|1\nb|2\n" becomes "a|1\n\nb|2\n\n"; with a second bar, "a|1" becomes
    /// "a|1|ignored". Empty pieces must be skipped and text after the second bar disregarded.
    /// </summary>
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
        // The list is stored byte for byte as it was served, not rebuilt from the parsed lines.
        Assert.Equal(File.ReadAllBytes(ServerRoot + "/files.txt"), File.ReadAllBytes(Root + "/files.txt"));
    }

    [Fact]
    public async Task A_listed_name_with_characters_that_mean_something_in_an_address_is_requested_as_it_is_named()
    {
        // In an unescaped address # would start a fragment, ? a query, and %41 would be decoded to
        // A, so the server would be asked for other files. Each name has to be escaped for the
        // request and yet stay unchanged on disk.
        string[] files = ["Script/lvl#2.js", "Script/what?.js", "Script/100%41.js", "Script/a b+c&d=e;f.js", "Script/关卡.js"];
        Listed(ServerRoot, files);
        NothingLocalYet();
        await using HttpDevServer server = await ServeAsync();

        RunStartUp();

        Assert.Empty(Errors);
        // The server records names after decoding them, so equality here shows that the escaping
        // round-trips.
        Assert.Equal(["files.txt", .. files], server.ContentRequests);
        Assert.All(files, f => Assert.Equal("content of " + f, File.ReadAllText(Root + "/" + f)));
        Assert.Contains($"开始下载:http://{ServerAddress}:5252/vudo/Android/Script/lvl%232.js", InfoLines);
    }

    [Fact]
    public async Task A_file_whose_folder_is_missing_is_listed_without_a_digest_and_its_folder_exists_before_the_download()
    {
        SameContentEverywhere();
        AlreadyExtracted(PackagedRoot);
        Directory.Delete(Root + "/Script", true);
        await using HttpDevServer server = await ServeAsync();
        // The download is made to fail so that the folder's existence can be checked on its own:
        // with no file stored, the folder must have been made before the request.
        server.Faults.NotFound["Script/main.js"] = true;

        RunStartUp();

        Assert.Contains($"文件夹[{Root}/Script]不存在, {Root}/Script/main.js加入到更新列表", InfoLines);
        Assert.True(Directory.Exists(Root + "/Script"));
        // The last message is the error, so UpdateStart is the one before it, with no
        // UpdateExtract in between.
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
        // The local list is empty and none of the five files is there, so every one of them has to
        // be downloaded.
        File.WriteAllText(Root + "/files.txt", "");
        await using HttpDevServer server = await ServeAsync();
        // The fault is written as its kind, a colon and the file, for example 404:d/f3.txt.
        server.Faults.Add(fault + ":d/f3.txt");

        RunStartUp();

        (string Name, object? Body)[] tail = Messages.Received.SkipWhile(m => m.Name != "UpdateStart").ToArray();
        Assert.Equal([M("UpdateStart", 5), M("UpdateExtract", 1), M("UpdateExtract", 2)], tail[..3]);
        // Two files succeed and the third fails: UpdateStart, two UpdateExtract and the error make
        // four messages, so nothing follows the failure.
        Assert.Equal(4, tail.Length);
        Assert.Equal(Error, tail[3].Name);
        Assert.StartsWith("获取远程文件错误:", (string)tail[3].Body!);
        // The reason after the prefix differs between a 404 and a dropped connection, so it is
        // just required not to be empty.
        Assert.True(((string)tail[3].Body!).Length > "获取远程文件错误:".Length);
        Assert.Contains($"获取远程文件错误:http://{ServerAddress}:5252/vudo/Android/d/f3.txt", InfoLines);
        Assert.False(HandedOff);
        // The server's list is already stored although three files are missing. It therefore does
        // not prove that the content is complete, and the next start has to check the files
        // themselves to find what remains.
        Assert.Equal(serverList, File.ReadAllText(Root + "/files.txt"));
        Assert.Equal(["files.txt", "d/f1.txt", "d/f2.txt", "d/f3.txt"], server.ContentRequests);
        Assert.False(File.Exists(Root + "/d/f3.txt"));

        server.Faults.Clear();
        Restart();
        RunStartUp();

        Assert.True(HandedOff);
        Assert.Equal([M("UpdateStart", 3), M("UpdateExtract", 1), M("UpdateExtract", 2), M("UpdateExtract", 3), M("UpdateFinish", "更新完毕")],
            Messages.Received.SkipWhile(m => m.Name != "UpdateStart"));
        // The server's record runs on across the restart: four requests from the first run and the
        // list fetched again make five, so the resumed downloads begin at index 5.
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
        // The status line is the whole reason shown, and the address appears in the log line but
        // not in the message.
        Assert.Equal([M("ShowInfo", "开始检查游戏更新"), M("ShowInfo", "获取文件列表中..."), M(Error, "获取远程文件错误:HTTP/1.1 404 Not Found")], Messages.Received);
        Assert.Contains($"获取远程文件{url}错误:HTTP/1.1 404 Not Found", InfoLines);
        Assert.False(HandedOff);
    }

    [Fact]
    public async Task A_download_whose_bytes_differ_from_their_digest_is_never_stored()
    {
        Build(Source("packaged", "packaged", withCommon: false), PackagedRoot);
        AlreadyExtracted(PackagedRoot);
        Build(Source("server", "server", withCommon: false), ServerRoot);
        await using HttpDevServer server = await ServeAsync();
        server.Faults.Corrupt["Script/main.js"] = true;

        byte[] before = File.ReadAllBytes(Root + "/Script/main.js");
        RunStartUp();

        // UpdateStart is sent before the bytes arrive; neither UpdateExtract nor UpdateFinish may
        // follow a digest that does not match.
        Assert.Equal([M("UpdateStart", 1)], Messages.Received.Where(m => m.Name.StartsWith("Update", StringComparison.Ordinal)));
        string error = Assert.Single(Errors);
        Assert.StartsWith("获取远程文件错误:", error);
        Assert.Contains("Script/main.js", error);
        Assert.Contains("MD5", error);
        Assert.Contains($"获取远程文件错误:http://{ServerAddress}:5252/vudo/Android/Script/main.js", InfoLines);
        Assert.Equal(before, File.ReadAllBytes(Root + "/Script/main.js"));
        // The folder must hold the old script alone, so no partly stored or temporary download may
        // stay beside it.
        Assert.Equal(["Script/main.js"], Directory.GetFiles(Root + "/Script").Select(f => "Script/" + Path.GetFileName(f)));
        Assert.False(HandedOff);
    }

    [Fact]
    public async Task A_digest_listed_in_upper_case_matches_its_file_and_the_list_is_stored_as_it_came()
    {
        string serverList = Listed(ServerRoot, "d/same.txt", "d/changed.txt");
        Listed(Root, "d/same.txt");
        File.WriteAllText(Root + "/d/changed.txt", "an older version");
        // Just the digest is raised to capitals, so "d/same.txt|ab12" becomes "d/same.txt|AB12";
        // the name must keep its case because it is also a path.
        string upper = string.Concat(serverList.Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(l => l.Split('|') is var p ? p[0] + "|" + p[1].ToUpperInvariant() + "\n" : ""));
        File.WriteAllText(ServerRoot + "/files.txt", upper);
        await using HttpDevServer server = await ServeAsync();

        RunStartUp();

        Assert.Empty(Errors);
        Assert.True(HandedOff);
        Assert.Equal([M("UpdateStart", 1), M("UpdateExtract", 1), M("UpdateFinish", "更新完毕")],
            Messages.Received.Where(m => m.Name.StartsWith("Update", StringComparison.Ordinal)));
        // same.txt is not requested, which shows that digests are compared without regard to case.
        Assert.Equal(["files.txt", "d/changed.txt"], server.ContentRequests);
        Assert.Equal("content of d/changed.txt", File.ReadAllText(Root + "/d/changed.txt"));
        Assert.Equal(upper, File.ReadAllText(Root + "/files.txt"));
    }

    // A listed line, "{md5}" standing for a digest; the text the refusal names the line by.
    public static TheoryData<string, string, string> RefusedLines => new()
    {
        { "packaged", "../evil.txt|{md5}", "../evil.txt" },
        { "packaged", "d/../../evil.txt|{md5}", "d/../../evil.txt" },
        { "packaged", "{scratch}/evil.txt|{md5}", "{scratch}/evil.txt" },
        { "packaged", "..|{md5}", ".." },
        { "packaged", "C:evil.txt|{md5}", "C:evil.txt" },
        { "packaged", "d|{md5}", "d" },
        { "packaged", "d/|{md5}", "d/" },
        { "packaged", "evil\0.txt|{md5}", "evil\\x00.txt" },
        { "packaged", "evil.txt", "evil.txt" },
        { "server", "../evil.txt|{md5}", "../evil.txt" },
        { "server", "d/../../evil.txt|{md5}", "d/../../evil.txt" },
        { "server", "{scratch}/evil.txt|{md5}", "{scratch}/evil.txt" },
        { "server", "..\\evil.txt|{md5}", "..\\evil.txt" },
        { "server", "C:\\evil.txt|{md5}", "C:\\evil.txt" },
        { "server", "d|{md5}", "d" },
        { "server", "d//evil.txt|{md5}", "d//evil.txt" },
        { "server", "./evil.txt|{md5}", "./evil.txt" },
        { "server", "evil\0.txt|{md5}", "evil\\x00.txt" },
        { "server", "evil.txt", "evil.txt" },
    };

    /// <summary>
    /// Rows for the packaged list must stop the extraction, and rows for the server's list the
    /// update. Among them are paths that climb out, absolute and drive paths, a name that is a
    /// folder, a zero character, which the message shows as \x00, and a line with no digest.
    /// </summary>
    [Theory]
    [MemberData(nameof(RefusedLines))]
    public async Task A_line_that_is_unsafe_or_names_no_file_is_refused_logged_and_shown_before_anything_is_written_for_it(string list, string pattern, string named)
    {
        // Where a row has a digest, it is the right one for these bytes, so the line has to be
        // refused for its name and not for a mismatch.
        byte[] evil = "evil"u8.ToArray();
        string bad = pattern.Replace("{scratch}", Scratch, StringComparison.Ordinal).Replace("{md5}", Md5(evil), StringComparison.Ordinal) + "\n";
        named = named.Replace("{scratch}", Scratch, StringComparison.Ordinal);

        // Wherever a careless join would read the file from, it is there to be copied.
        WriteFile(Packaged + "/evil.txt", evil);
        WriteFile(PackagedRoot + "/evil.txt", evil);
        WriteFile(Scratch + "/evil-source/evil.txt", evil);
        string before;
        if (list == "packaged")
        {
            // The refused line stands between a good one and z.txt, so the missing z.txt shows
            // that the work stops there and does not skip ahead. d/a.txt also makes d a folder,
            // which the rows naming d depend on.
            before = Listed(PackagedRoot, "d/a.txt");
            File.WriteAllText(PackagedRoot + "/files.txt", before + bad + "z.txt|" + Md5(evil) + "\n");
        }
        else
        {
            NothingLocalYet();
            before = Listed(ServerRoot, "d/a.txt");
            File.WriteAllText(ServerRoot + "/files.txt", before + bad + "z.txt|" + Md5(evil) + "\n");
        }

        await using HttpDevServer server = await ServeAsync();
        RunStartUp();

        string error = Assert.Single(Errors);
        Assert.Contains(named, error);
        Assert.Contains(InfoLines, l => l.Contains(named, StringComparison.Ordinal));
        Assert.Equal(Error, Messages.Received[^1].Name);
        // The refusal has to be a handled outcome with a message, not an exception that ends the
        // task.
        Assert.DoesNotContain(Logged.Lines, l => l.Type == LogType.Exception);
        Assert.False(HandedOff);
        Assert.False(File.Exists(Scratch + "/evil.txt"));
        Assert.False(File.Exists(Root + "/z.txt"));
        Assert.False(File.Exists(Root + "/evil.txt"));
        Assert.DoesNotContain(Messages.Received, m => m.Name is "UpdateStart" or "ExtractFinish");
        // A bad packaged line stops the start-up before the server is contacted; a bad server line
        // is found after the list is fetched and before any download.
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
        // When ui.vorla3d is deleted the list still names it, so the failure comes at the third
        // file, after two good copies.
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
        // On Android the packaged files are read through an address, so the log names the source
        // in file-address form and not as a plain path.
        string source = new Uri(PackagedRoot).AbsoluteUri + "/" + (missing == "list" ? "files.txt" : "ui.vorla3d");
        string error = Assert.Single(Errors);
        Assert.StartsWith(prefix + "错误:", error);
        // 错误: is three characters long, so with the four-character prefix 获取文件 the reason starts
        // at index 7; the log must repeat that same reason.
        Assert.Contains(InfoLines, l => l == $"{prefix}{source}错误:{error[(prefix.Length + 3)..]}");
        // A missing list leaves ShowInfo and the error, 2 messages; a missing third file adds
        // ExtractStart and two ExtractProcess, which makes 5.
        Assert.Equal(missing == "list" ? 2 : 5, Messages.Received.Count);
    }
}
