/*
 * Checks how content paths and service addresses follow from the platform, the application's two
 * base paths and the settings. These inputs are static, so the constructor sets known paths after
 * a reset and Dispose puts settings and application back.
 */
using Gale;

namespace Host.Tests.Startup;

public sealed class DefineTests : IDisposable
{
    public DefineTests()
    {
        Application.ResetForTests();
        Application.DataPath = "/app/Data";
        Application.PersistentDataPath = "/home/p";
    }

    [Theory]
    [InlineData(RuntimePlatform.Android, "/home/p/Android")]
    [InlineData(RuntimePlatform.IPhonePlayer, "/home/p/IOS")]
    [InlineData(RuntimePlatform.WindowsPlayer, "/app/Data/StreamingAssets/Windows")]
    [InlineData(RuntimePlatform.WindowsEditor, "/app/Data/StreamingAssets/Android")]
    // The desktop's content has a folder of its own beside the preferences and the log.
    [InlineData(RuntimePlatform.Desktop, "/home/p/Desktop")]
    public void Content_root_and_script_folder_by_platform(RuntimePlatform platform, string dataPath)
    {
        // Changes from row to row within one process, so the paths must be worked out on reading
        // and not stored once.
        Application.Platform = platform;

        Assert.Equal(dataPath, Define.DataPath);
        Assert.Equal(dataPath + "/Script", Define.JsPath);
        // Stays the same in each row, even where the content folder is named Windows, IOS or
        // Desktop.
        Assert.Equal("Android", Define.PlatformName);
    }

    [Fact]
    public void Service_addresses_default_to_loopback_and_follow_the_settings()
    {
        Settings.Current = new Settings();
        Assert.Equal("http://127.0.0.1:5252", Define.WebURL);
        Assert.Equal("127.0.0.1:5252/vudo", Define.UpdateURL);

        // Replaced after the first reads, so the addresses must follow the current settings. The
        // update address carries no scheme.
        Settings.Current = new Settings { ["versionHost"] = "127.0.0.7", ["contentHost"] = "127.0.0.7:5252" };
        Assert.Equal("http://127.0.0.7:5252", Define.WebURL);
        Assert.Equal("127.0.0.7:5252/vudo", Define.UpdateURL);
    }

    public void Dispose()
    {
        Settings.Current = new Settings();
        Application.ResetForTests();
    }
}
