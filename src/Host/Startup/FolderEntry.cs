/// <summary>What a name in a folder of the content root is, links followed.</summary>
internal enum FolderEntry
{
    None,
    File,
    Folder,
}
