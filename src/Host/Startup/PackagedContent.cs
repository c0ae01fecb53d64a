using System.Collections;
using Gale;

/// <summary>
/// How this platform reaches the content packaged with the application. On Android the packaged folder lies
/// inside the application package and is read through web requests; elsewhere it is a folder on disk.
/// </summary>
internal abstract class PackagedContent
{
    /// <summary>The folder name under the packaged folder; the same on every platform.</summary>
    public const string Folder = "Android";

    public static PackagedContent ForPlatform(RuntimePlatform platform)
        => platform == RuntimePlatform.Android ? new PackagedContentInPackage() : new PackagedContentOnDisk();

    /// <summary>The error text of the last <see cref="CopyTo"/> that failed to read its source; null after a success.</summary>
    public string? LastError { get; protected set; }

    /// <summary>Where a packaged file lies: "{0}/{1}/{2}" with the packaged folder, "Android" and the listed path.</summary>
    public abstract string SourceOf(string relativePath);

    /// <summary>
    /// A task step that brings the packaged file to <paramref name="destination"/>, replacing any file there only once
    /// the copy is complete. A source that cannot be read sets <see cref="LastError"/> where the platform reports it so;
    /// file-system errors throw.
    /// </summary>
    public abstract IEnumerator CopyTo(string source, string destination);
}
