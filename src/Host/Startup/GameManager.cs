using System.Collections;
using Gale;

/// <summary>
/// Puts the game's content into the content root and keeps it current: extracts the packaged content on the
/// first run, then brings every file up to date from the content server by MD5, then hands over to the
/// bundle manager and the script host. Progress and failures go out as messages for the loading view.
/// </summary>
public class GameManager : Manager
{
    protected override void Start()
    {
        DontDestroyOnLoad(GameObject);
        CheckExtractResource();
        Screen.SleepTimeout = Screen.NeverSleep;
    }

    /// <summary>Picks the way in: the editor's hand-off, the update alone, or the extraction first.</summary>
    internal void CheckExtractResource()
    {
        if (Application.Platform == RuntimePlatform.WindowsEditor)
        {
            // The editor's content root is the packaged folder itself: nothing to copy or fetch.
            OnInitResource();
            return;
        }

        string root = Define.DataPath;
        if (Directory.Exists(root) && File.Exists(root + "/" + ContentList.FileName))
        {
            StartTask(OnUpdateResource());
            return;
        }

        StartTask(OnExtractResource());
    }

    /// <summary>
    /// The first run's task: copies every listed file, one file per frame, then the list. The list goes in last, so a
    /// root never holds a list that promises files it lacks; a start that finds none extracts again.
    /// </summary>
    internal IEnumerator OnExtractResource()
    {
        AppFacade facade = AppFacade.Instance;
        PackagedContent packaged = PackagedContent.ForPlatform(Application.Platform);
        var root = new ContentRoot(Define.DataPath);
        facade.SendMessageCommand(Notice.SHOW_INFO, "开始解压资源(不消耗流量)");
        ClearContentRoot(root.Path);

        string listSource = packaged.SourceOf(ContentList.FileName);
        string localList = root.FileOf(ContentList.FileName);
        string pendingList = ContentFile.NameBeside(localList);
        yield return packaged.CopyTo(listSource, pendingList);
        if (packaged.LastError is { } listError)
        {
            Log.Info(string.Format("获取file文件{0}错误:{1}", listSource, listError));
            facade.SendMessageCommand(Notice.SHOW_ERROR, "获取file文件错误:" + listError);
            yield break;
        }

        yield return WaitEndOfFrame.Instance;

        // The list format has no empty lines; one that slips in names no file, so it is neither counted nor copied.
        string[] lines = ContentList.Lines(File.ReadAllText(pendingList));
        facade.SendMessageCommand(Notice.EXTRACT_START, lines.Length);
        int extracted = 0;
        foreach (string line in lines)
        {
            if (ContentList.Parse(line, out string refusal) is not { } item
                || root.Destination(item.Path, out refusal) is not { } destination)
            {
                Refuse(refusal);
                yield break;
            }

            string source = packaged.SourceOf(item.Path);
            Directory.CreateDirectory(Path.GetDirectoryName(destination)!);
            yield return packaged.CopyTo(source, destination);
            if (packaged.LastError is { } fileError)
            {
                Log.Info(string.Format("获取文件{0}错误:{1}", source, fileError));
                facade.SendMessageCommand(Notice.SHOW_ERROR, "获取文件错误:" + fileError);
                yield break;
            }

            yield return WaitEndOfFrame.Instance;
            extracted++;
            facade.SendMessageCommand(Notice.EXTRACT_PROCESS, extracted);
        }

        ContentFile.Replace(pendingList, localList);
        facade.SendMessageCommand(Notice.EXTRACT_FINISH, "");
        StartTask(OnUpdateResource());
    }

    /// <summary>
    /// Every run's task: fetches the server's list, replaces the local one with it, and downloads every listed
    /// file that is missing or whose MD5 differs, one at a time in list order, each checked before it is stored.
    /// </summary>
    internal IEnumerator OnUpdateResource()
    {
        AppFacade facade = AppFacade.Instance;
        var root = new ContentRoot(Define.DataPath);
        facade.SendMessageCommand(Notice.SHOW_INFO, "开始检查游戏更新");
        int stored = Preferences.GetInt(PlayerPrefsNameDefine.CurBundleVersion, 0);
        if (stored > 0 && stored < Define.BundleVersionCode)
        {
            OnInitResource();
            yield break;
        }

        facade.SendMessageCommand(Notice.SHOW_INFO, "获取文件列表中...");
        string listUrl = ServerUrl(ContentList.FileName);
        string serverList;
        using (HttpRequest request = HttpRequest.Get(listUrl))
        {
            request.MaxBodyBytes = Settings.Current.Get(HostSettings.FileListMaxBytes);
            yield return request.Send();
            if (!Util.CheckRequestStatus(request))
            {
                Log.Info(string.Format("获取远程文件{0}错误:{1}", listUrl, request.Error));
                facade.SendMessageCommand(Notice.SHOW_ERROR, "获取远程文件错误:" + request.Error);
                yield break;
            }

            // Written before any file is looked at: an interrupted update then resumes on the next start,
            // which compares every file against this list again.
            ContentFile.WriteAllBytes(root.FileOf(ContentList.FileName), request.DownloadBuffer!.Data);
            serverList = request.DownloadBuffer.Text;
        }

        if (ScanForUpdates(serverList, root) is not { } updates)
        {
            yield break;
        }

        Log.Info(string.Format("本次需要更新{0}个文件", updates.Count));
        facade.SendMessageCommand(Notice.UPDATE_START, updates.Count);
        int downloaded = 0;
        foreach (ResourceItemInfo item in updates)
        {
            string url = ServerUrl(item.Path);
            Log.Info("开始下载:" + url);
            if (root.Destination(item.Path, out string refusal) is not { } destination)
            {
                Refuse(refusal);
                yield break;
            }

            using var file = new DownloadFile(destination);
            using var request = new HttpRequest(url, "GET") { DownloadStream = file.Stream, MaxBodyBytes = Settings.Current.Get(HostSettings.ContentFileMaxBytes) };
            yield return request.Send();
            if (!Util.CheckRequestStatus(request))
            {
                Log.Info("获取远程文件错误:" + url);
                facade.SendMessageCommand(Notice.SHOW_ERROR, "获取远程文件错误:" + request.Error);
                yield break;
            }

            // The list's digest is kept as the server wrote it; only the comparison ignores its case.
            string actual = file.Finish();
            if (!string.Equals(actual, item.Md5, StringComparison.OrdinalIgnoreCase))
            {
                Log.Info("获取远程文件错误:" + url);
                facade.SendMessageCommand(Notice.SHOW_ERROR, "获取远程文件错误:" + string.Format("{0}的MD5为{1},与文件列表中的{2}不一致", item.Path, actual, item.Md5));
                yield break;
            }

            downloaded++;
            file.Commit();
            facade.SendMessageCommand(Notice.UPDATE_PROCESS, downloaded);
        }

        Log.Info("更新完成");
        facade.SendMessageCommand(Notice.UPDATE_FINISH, "更新完毕");
        OnInitResource();
    }

    /// <summary>The hand-off once the content root is current.</summary>
    internal void OnInitResource()
    {
        (resmgr ?? throw NoManager(ManagerName.Resource)).OnInit();
        (jsmgr ?? throw NoManager(ManagerName.JS)).OnInit();
    }

    /// <summary>
    /// The files of the server's list that are missing or differ, in list order, within this one step; null
    /// when a refused line ended the update (its "ShowError" is sent).
    /// </summary>
    internal static List<ResourceItemInfo>? ScanForUpdates(string serverList, ContentRoot root)
    {
        AppFacade facade = AppFacade.Instance;
        var updates = new List<ResourceItemInfo>();
        var listing = new FolderListing();
        foreach (string line in ContentList.Lines(serverList))
        {
            if (ContentList.Parse(line, out string refusal) is not { } item)
            {
                Refuse(refusal);
                return null;
            }

            string localFile = root.FileOf(item.Path);
            string directory = Path.GetDirectoryName(localFile)!;
            if (!root.HoldsFolder(directory))
            {
                Refuse(ContentList.LeavesRootText(item.Path));
                return null;
            }

            FolderEntry entry = listing.Find(directory, Path.GetFileName(localFile));
            if (!listing.FolderExists(directory))
            {
                Log.Info(string.Format("文件夹[{0}]不存在, {1}加入到更新列表", directory, localFile));
                Directory.CreateDirectory(directory);
                listing.Created(directory);
            }
            else if (entry == FolderEntry.Folder)
            {
                Refuse(ContentList.FolderText(item.Path));
                return null;
            }
            else if (entry == FolderEntry.File)
            {
                string localMd5 = Util.FileMD5(localFile);
                if (string.Equals(localMd5, item.Md5, StringComparison.OrdinalIgnoreCase))
                {
                    continue;
                }

                // The file is to be replaced, so it must not be a link out of the root. The folder is inside, and a
                // file that is not there yet is no link: only a file about to be replaced needs this test.
                if (!root.Holds(localFile))
                {
                    Refuse(ContentList.LeavesRootText(item.Path));
                    return null;
                }

                Log.Info(string.Format("文件[{0}]MD5[{1}]不一致, 加入到更新列表:", localFile, localMd5));
            }
            else
            {
                Log.Info(string.Format("文件[{0}]不存在, 加入到更新列表", localFile));
            }

            updates.Add(item);
            facade.SendMessageCommand(Notice.SHOW_INFO, string.Format("本次需要更新{0}个文件", updates.Count));
        }

        return updates;
    }

    /// <summary>
    /// A listed line that is not taken: the log and the screen say which and why, and the task ends. The log line is
    /// at information level, as the delivery's other failures are; the loading view logs the red line as an error.
    /// </summary>
    private static void Refuse(string refusal)
    {
        Log.Info(refusal);
        AppFacade.Instance.SendMessageCommand(Notice.SHOW_ERROR, refusal);
    }

    /// <summary>
    /// Empties the content root for a fresh extraction. Where settings make the root the persistent data folder itself
    /// (or one that holds it), deleting it would take the preferences and the log with it, so it is kept and the
    /// listed files replace their namesakes.
    /// </summary>
    private static void ClearContentRoot(string root)
    {
        string persistent = Path.TrimEndingDirectorySeparator(Path.GetFullPath(Application.PersistentDataPath));
        bool holdsPersistentData = RealPath.IsWithin(persistent, Path.GetFullPath(root));
        if (Directory.Exists(root) && !holdsPersistentData)
        {
            Directory.Delete(root, true);
        }

        Directory.CreateDirectory(root);
    }

    private static string ServerUrl(string path) => string.Format("http://{0}/{1}/{2}", Define.UpdateURL, Define.PlatformName, ContentList.Escaped(path));

    private static InvalidOperationException NoManager(string name)
        => new($"no manager is filed under \"{name}\"; the start-up command adds it before the content is delivered");
}
