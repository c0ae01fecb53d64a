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
        FileStream file = ContentFile.CreateBeside(destination, out string temp);
        bool placed = false;
        try
        {
            using HttpRequest request = new(source, "GET") { DownloadStream = file };
            yield return request.Send();
            file.Dispose();
            if (!Util.CheckRequestStatus(request))
            {
                LastError = request.Error ?? "";
                yield break;
            }

            ContentFile.Replace(temp, destination);
            placed = true;
        }
        finally
        {
            // Also when the task is stopped while the read runs: no temporary file stays behind.
            file.Dispose();
            if (!placed)
            {
                ContentFile.Discard(temp);
            }
        }
    }
}
