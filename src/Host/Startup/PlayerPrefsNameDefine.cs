/// <summary>The preference keys of the two version numbers the version gate stores; scripts may change them.</summary>
public class PlayerPrefsNameDefine
{
    public static string CurBundleVersion = "CurBundleVersion";
    public static string MinBundleVersion = "MinBundleVersion";
}
