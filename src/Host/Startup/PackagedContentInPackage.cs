using System.Collections;
using Gale;

/// <summary>
/// Packaged content inside the application package, as on Android: the packaged folder is only reachable as a
/// file address, so every file is read through a web request, straight into a temporary file beside its destination.
/// </summary>
internal sealed class PackagedContentInPackage : PackagedContent
{
    public override string SourceOf(string relativePath)
        => string.Format("{0}/{1}/{2}", new Uri(Application.StreamingAssetsPath).AbsoluteUri, Folder, ContentList.Escaped(relativePath));

    public override IEnumerator CopyTo(string source, string destination)
    {
        LastError = null;

        // Disposed also when the task is stopped while the read runs: no temporary file stays behind.
        using var file = new DownloadFile(destination);
        using HttpRequest request = new(source, "GET") { DownloadStream = file.Stream };
        yield return request.Send();
        if (!Util.CheckRequestStatus(request))
        {
            LastError = request.Error ?? "";
            yield break;
        }

        // Packaged files are taken as they are, as they are on disk: their digest goes unchecked.
        file.Finish();
        file.Commit();
    }
}
