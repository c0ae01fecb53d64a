using System.Security.Cryptography;

/// <summary>
/// A download on its way to a content file: the body goes into a temporary file beside it as it arrives and is
/// hashed on the way, so neither the bytes nor a second reading of them are needed to check its MD5. Disposing it
/// without <see cref="Commit"/> removes the temporary file and leaves the content file as it was.
/// </summary>
internal sealed class DownloadFile : IDisposable
{
    private readonly string destination;
    private readonly string tempPath;
    private readonly FileStream file;
    private readonly MD5 md5 = MD5.Create();
    private readonly CryptoStream hashing;
    private bool committed;

    public DownloadFile(string destination)
    {
        this.destination = destination;
        file = ContentFile.CreateBeside(destination, out tempPath);
        hashing = new CryptoStream(file, md5, CryptoStreamMode.Write, leaveOpen: true);
    }

    /// <summary>Where the body goes: the request writes it here while it runs.</summary>
    public Stream Stream => hashing;

    /// <summary>Ends the body once the request is done and gives its MD5 as 32 lowercase hexadecimal digits.</summary>
    public string Finish()
    {
        hashing.FlushFinalBlock();
        file.Dispose();
        return Convert.ToHexStringLower(md5.Hash!);
    }

    /// <summary>Puts the finished file in place of the content file.</summary>
    public void Commit()
    {
        ContentFile.Replace(tempPath, destination);
        committed = true;
    }

    public void Dispose()
    {
        hashing.Dispose();
        file.Dispose();
        md5.Dispose();
        if (!committed)
        {
            ContentFile.Discard(tempPath);
        }
    }
}
