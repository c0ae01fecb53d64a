/*
 * Checks that values set through the static Preferences class come back after a reload, and that a
 * damaged file costs its contents but not later writes. The path is static state shared by the
 * whole process, so the constructor sets it before a test touches any value. Dispose removes the
 * directory before the base fixture is torn down.
 */
using Gale;

namespace Engine.Tests.Platform;

public sealed class PreferencesTests : EngineFixture
{
    private readonly string dir = Directory.CreateTempSubdirectory("prefs").FullName;

    public PreferencesTests() => Preferences.FilePath = Path.Combine(dir, "prefs.json");

    [Fact]
    public void Values_survive_a_restart()
    {
        Preferences.SetInt("CurBundleVersion", 40);
        Preferences.SetString("name", "玩家");

        Preferences.Reload();

        Assert.Equal(40, Preferences.GetInt("CurBundleVersion"));
        Assert.Equal("玩家", Preferences.GetString("name"));
        Assert.Equal(-1, Preferences.GetInt("missing", -1));
        Assert.False(File.Exists(Preferences.FilePath + ".tmp"));
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1,2]")]
    [InlineData("")]
    public void A_damaged_file_is_reported_and_read_as_empty(string content)
    {
        File.WriteAllText(Preferences.FilePath, content);
        Preferences.Reload();

        Assert.Equal(7, Preferences.GetInt("CurBundleVersion", 7));
        Assert.Contains(Logged.Lines, l => l.Type == LogType.Error && l.Message.Contains("preferences file"));

        // A write after the failed read must replace the damaged content, or the next reload would
        // fail again and return 0.
        Preferences.SetInt("CurBundleVersion", 3);
        Preferences.Reload();
        Assert.Equal(3, Preferences.GetInt("CurBundleVersion"));
    }

    public override void Dispose()
    {
        Directory.Delete(dir, true);
        base.Dispose();
    }
}
