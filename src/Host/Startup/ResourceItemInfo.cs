/// <summary>One file of the update list: its listed path and the MD5 the download must have.</summary>
public struct ResourceItemInfo
{
    public string Path;
    public string Md5;
}
