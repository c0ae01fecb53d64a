/// <summary>What a name in a folder of the content root is; a link is told apart whatever it leads to.</summary>
internal enum FolderEntry
{
    None,
    File,
    Folder,
    Link,
}
