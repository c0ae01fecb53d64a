using System.Text;
using Gale;
using Host.Tests.Framework;

namespace Host.Tests.ScriptHost;

/// <summary>
/// A script folder of files encrypted as the content builder writes them, under a fresh persistent-data folder
/// on the Android platform, with the cipher settings in place and the log recorded.
/// </summary>
public abstract class EncryptedScriptsFixture : BusFixture
{
    protected const string Password = "unit-test-pw";

    protected readonly string root = Directory.CreateTempSubdirectory("js").FullName;
    protected readonly RecordingSink logged = new();

    protected EncryptedScriptsFixture()
    {
        Application.ResetForTests();
        Application.Platform = RuntimePlatform.Android;
        Application.PersistentDataPath = root;
        Settings.Current = new Settings
        {
            [AESEncryptionAlgorithm.IvSetting] = "0f0e0d0c0b0a09080706050403020100",
            [JsLoader.PasswordSetting] = Password,
        };
        AESEncryptionAlgorithm.ReloadIv();
        Directory.CreateDirectory(Define.JsPath);
        Log.SetSinks(logged);

        // A facade made now registers the start-up commands with the emptied controller, as the singleton did.
        _ = new AppFacade();
    }

    protected static void Script(string name, string text)
    {
        string path = Path.Combine(Define.JsPath, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, new AESEncryptionAlgorithm().Encrypt(Encoding.UTF8.GetBytes(text), Password, 4096));
    }

    public override void Dispose()
    {
        Settings.Current = new Settings();
        AESEncryptionAlgorithm.ReloadIv();
        Log.ClearHandlers();
        Log.SetSinks(new ConsoleLogSink());
        Application.ResetForTests();
        Directory.Delete(root, true);
        base.Dispose();
    }
}
