using System.Collections;
using Gale;

/// <summary>Packaged content in a folder on disk: files are copied, within the calling step.</summary>
internal sealed class PackagedContentOnDisk : PackagedContent
{
    public override string SourceOf(string relativePath)
        => string.Format("{0}/{1}/{2}", Application.StreamingAssetsPath, Folder, relativePath);

    public override IEnumerator CopyTo(string source, string destination)
    {
        LastError = null;
        ContentFile.Copy(source, destination);
        yield break;
    }
}
