using System.Security.Cryptography;
using Gale;

namespace EndToEnd.Tests;

/// <summary>
/// A host whose content is encrypted with a password and an IV of the test's own, for an emulated Android device:
/// the packaged assets path is the scratch folder's "packaged", and the server's content root goes under "server".
/// </summary>
public abstract class EncryptedContentHarness : HostHarness
{
    protected EncryptedContentHarness()
    {
        Settings.Current = new Settings
        {
            ["scriptPassword"] = Password,
            ["scriptIv"] = RandomNumberGenerator.GetHexString(32),
        };
        AESEncryptionAlgorithm.ReloadIv();
        Application.Platform = RuntimePlatform.Android;
        Application.StreamingAssetsPath = Packaged;
    }

    protected string Password { get; } = RandomNumberGenerator.GetString("abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789", 12);

    protected string Packaged => Scratch + "/packaged";

    protected string ServerRoot => Scratch + "/server";

    public override void Dispose()
    {
        base.Dispose();
        AESEncryptionAlgorithm.ReloadIv();
    }

    protected static void WriteFile(string path, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    protected static void CopyFolder(string from, string to)
    {
        foreach (string file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            WriteFile(Path.Combine(to, Path.GetRelativePath(from, file)), File.ReadAllBytes(file));
        }
    }
}
