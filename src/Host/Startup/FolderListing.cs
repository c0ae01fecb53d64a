/// <summary>
/// Which folders and files of the content root exist, read once per folder. The update's scan asks about
/// thousands of files in a few dozen folders within one frame; one listing per folder costs far less than two
/// file-system queries per file. Valid while nothing but the caller changes the folders (one task step).
/// </summary>
internal sealed class FolderListing
{
    // File names compare as the platform's file systems usually do.
    private static readonly StringComparer NameComparer = OperatingSystem.IsLinux() ? StringComparer.Ordinal : StringComparer.OrdinalIgnoreCase;

    private readonly Dictionary<string, HashSet<string>?> folders = new(NameComparer);

    public bool FolderExists(string folder) => Listing(folder) is not null;

    /// <summary>Records a folder the caller has just created, empty.</summary>
    public void Created(string folder) => folders[folder] = new HashSet<string>(NameComparer);

    public bool FileExists(string folder, string fileName) => Listing(folder)?.Contains(fileName) == true;

    private HashSet<string>? Listing(string folder)
    {
        if (!folders.TryGetValue(folder, out HashSet<string>? names))
        {
            names = Directory.Exists(folder)
                ? new HashSet<string>(Directory.EnumerateFiles(folder).Select(Path.GetFileName)!, NameComparer)
                : null;
            folders[folder] = names;
        }

        return names;
    }
}
