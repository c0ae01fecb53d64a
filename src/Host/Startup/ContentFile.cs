using System.Security.Cryptography;

/// <summary>
/// Writes that replace a content file only once the new one is complete: the bytes go to a file of their own beside
/// it, which is then renamed over it. A process that ends halfway leaves the old file whole (and a stray temporary
/// file), never a partial one under the real name.
/// </summary>
internal static class ContentFile
{
    /// <summary>
    /// A name beside <paramref name="destination"/> that no listed file has: listed names come from a server, so the
    /// temporary name is not derived from them, and a random part keeps two writers apart.
    /// </summary>
    public static string NameBeside(string destination)
        => Path.Join(Path.GetDirectoryName(destination), ".download-" + RandomNumberGenerator.GetHexString(16, lowercase: true) + ".part");

    /// <summary>
    /// A new, empty temporary file beside <paramref name="destination"/>; never one that exists already. It keeps no
    /// buffer of its own: downloads write it in large blocks, and what has arrived is on disk.
    /// </summary>
    public static FileStream CreateBeside(string destination, out string tempPath)
    {
        tempPath = NameBeside(destination);
        return new FileStream(tempPath, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 0, useAsync: true);
    }

    /// <summary>Puts the complete temporary file in place of the destination, in one rename.</summary>
    public static void Replace(string tempPath, string destination) => File.Move(tempPath, destination, overwrite: true);

    /// <summary>Removes a temporary file that will not be used; one that is already gone is no error.</summary>
    public static void Discard(string tempPath)
    {
        try
        {
            File.Delete(tempPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A stray temporary file names no content and is swept with the root; the failure that led here matters more.
        }
    }

    public static void WriteAllBytes(string destination, byte[] bytes) => WriteBeside(destination, temp => File.WriteAllBytes(temp, bytes));

    /// <summary>Copies <paramref name="source"/> over <paramref name="destination"/>, the same way.</summary>
    public static void Copy(string source, string destination) => WriteBeside(destination, temp => File.Copy(source, temp));

    /// <summary>Has <paramref name="write"/> make the temporary file, then puts it in place; a write that fails leaves none behind.</summary>
    private static void WriteBeside(string destination, Action<string> write)
    {
        string temp = NameBeside(destination);
        try
        {
            write(temp);
            Replace(temp, destination);
        }
        catch
        {
            Discard(temp);
            throw;
        }
    }
}
