/// <summary>
/// The content root as the content delivery writes into it. A listed path is joined to the root as text, but the
/// file system follows any link along it, so every place a file is read, created or written is checked to lie
/// inside the root once links are followed. The scan of thousands of files asks about a few dozen folders, so
/// what it learns about a folder is kept; valid while nothing but the caller changes the root (one task step).
/// </summary>
internal sealed class ContentRoot(string root)
{
    private readonly Dictionary<string, bool> folders = new(StringComparer.Ordinal);
    private string? real;

    /// <summary>The root as <c>Define.DataPath</c> names it.</summary>
    public string Path => root;

    private string Real => real ??= RealPath.Of(root);

    /// <summary>Where a listed file goes: the root joined with the path as it is listed.</summary>
    public string FileOf(string listedPath) => root + "/" + listedPath;

    /// <summary>Whether the file or folder, links followed, lies inside the root.</summary>
    public bool Holds(string fullPath) => RealPath.IsWithin(RealPath.Of(fullPath), Real);

    /// <summary>As <see cref="Holds"/>, remembered per folder.</summary>
    public bool HoldsFolder(string folder)
    {
        if (!folders.TryGetValue(folder, out bool inside))
        {
            inside = Holds(folder);
            folders[folder] = inside;
        }

        return inside;
    }

    /// <summary>
    /// The file a listed path names, checked afresh before it is written: null with the refusal text when it names
    /// a folder or links lead it out of the root.
    /// </summary>
    public string? Destination(string listedPath, out string refusal)
    {
        string file = FileOf(listedPath);
        refusal = Directory.Exists(file) ? ContentList.FolderText(listedPath)
            : !Holds(file) ? ContentList.LeavesRootText(listedPath)
            : "";
        return refusal.Length == 0 ? file : null;
    }
}
