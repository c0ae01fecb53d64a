using System.Collections;
using Gale;

/// <summary>
/// Packaged content inside the application package, as on Android: the packaged folder is only reachable as a
/// file address, so every file is read through a web request and written from the received bytes.
/// </summary>
internal sealed class PackagedContentInPackage : PackagedContent
{
    public override string SourceOf(string relativePath)
    {
        // Listed paths are plain text; escaping each segment keeps a '#', '%' or '?' in a name from changing the address.
        string escaped = string.Join('/', relativePath.Split('/').Select(Uri.EscapeDataString));
        return string.Format("{0}/{1}/{2}", new Uri(Application.StreamingAssetsPath).AbsoluteUri, Folder, escaped);
    }

    public override IEnumerator CopyTo(string source, string destination)
    {
        LastError = null;
        using HttpRequest request = HttpRequest.Get(source);
        yield return request.Send();
        if (!Util.CheckRequestStatus(request))
        {
            LastError = request.Error ?? "";
            yield break;
        }

        File.WriteAllBytes(destination, request.DownloadBuffer!.Data);
    }
}
