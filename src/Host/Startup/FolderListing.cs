using System.IO.Enumeration;

/// <summary>
/// What the folders of the content root hold, read once per folder. The update's scan asks about thousands of
/// files in a few dozen folders within one frame; one listing per folder costs far less than two file-system
/// queries per file. Valid while nothing but the caller changes the folders (one task step).
/// </summary>
internal sealed class FolderListing
{
    // File names compare as the platform's file systems usually do.
    private static readonly StringComparer NameComparer = OperatingSystem.IsLinux() ? StringComparer.Ordinal : StringComparer.OrdinalIgnoreCase;

    // Names starting with a dot count like any other.
    private static readonly EnumerationOptions Everything = new() { AttributesToSkip = 0 };

    private readonly Dictionary<string, Dictionary<string, FolderEntry>?> folders = new(NameComparer);

    public bool FolderExists(string folder) => Listing(folder) is not null;

    /// <summary>Records a folder the caller has just created, empty.</summary>
    public void Created(string folder) => folders[folder] = new Dictionary<string, FolderEntry>(NameComparer);

    public FolderEntry Find(string folder, string name)
        => Listing(folder) is { } names && names.TryGetValue(name, out FolderEntry entry) ? entry : FolderEntry.None;

    private Dictionary<string, FolderEntry>? Listing(string folder)
    {
        if (!folders.TryGetValue(folder, out Dictionary<string, FolderEntry>? names))
        {
            names = Directory.Exists(folder)
                ? new FileSystemEnumerable<(string, FolderEntry)>(folder, static (ref FileSystemEntry e) => (e.FileName.ToString(), KindOf(ref e)), Everything)
                    .ToDictionary(n => n.Item1, n => n.Item2, NameComparer)
                : null;
            folders[folder] = names;
        }

        return names;
    }

    // Whether an entry is a folder comes with the listing itself; its attributes would cost one more query per file.
    private static FolderEntry KindOf(ref FileSystemEntry e) => e.IsDirectory ? FolderEntry.Folder : FolderEntry.File;
}
