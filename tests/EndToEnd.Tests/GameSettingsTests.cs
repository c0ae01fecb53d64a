/*
 * Checks how settings are merged from a JSON file, environment variables and command-line options,
 * and the exact message when one is refused. Nearly every test goes through Load, which writes the
 * file if asked and passes the three sources to Settings.Load together with the declared settings.
 * The last test instead compares those declarations with the table in the repository's README,
 * which RepoRoot finds from the test's output folder.
 */
using System.Text.RegularExpressions;
using Gale;
using Game;

namespace EndToEnd.Tests;

/// <summary>The game's settings: where a value may come from, which wins, and what is refused before anything starts.</summary>
public sealed partial class GameSettingsTests : IDisposable
{
    /// <summary>
    /// The random name keeps test instances from sharing a file.
    /// </summary>
    private readonly string file = Path.Combine(Path.GetTempPath(), $"vudo-settings-{Guid.NewGuid():N}.json");

    /// <summary>
    /// Deleting a file that does not exist is no error, so tests without JSON need no special case.
    /// </summary>
    public void Dispose() => File.Delete(file);

    private Settings Load(string? json, string[] args, params (string Name, string Value)[] environment)
    {
        // A test may call Load several times. Without this, the misspelt "frams" file from one
        // call would still be there for the next and hide the error that call expects.
        File.Delete(file);
        if (json is not null)
        {
            File.WriteAllText(file, json);
        }

        // The environment is passed in as a dictionary, so a test names its variables without
        // changing those of the process.
        return Settings.Load(file, args, GameSetup.Declared, environment.ToDictionary(e => e.Name, e => (string?)e.Value));
    }

    /// <summary>
    /// In the third row the file gives 10, the environment 20 and the option 30, so 30 wins; with
    /// no source at all the default of 0 remains.
    /// </summary>
    [Theory]
    // file, environment, option: the later one wins, and an absent one leaves the earlier value
    [InlineData("""{"frames": 10}""", null, null, 10)]
    [InlineData("""{"frames": 10}""", "20", null, 20)]
    [InlineData("""{"frames": 10}""", "20", "30", 30)]
    [InlineData("""{"frames": 10}""", null, "30", 30)]
    [InlineData(null, null, null, 0)]
    public void A_later_source_wins(string? json, string? environment, string? option, int frames)
    {
        (string, string)[] env = environment is null ? [] : [("VUDO_FRAMES", environment)];
        string[] args = option is null ? [] : ["--frames", option];

        Assert.Equal(frames, Load(json, args, env).Get(EngineSettings.Frames));
    }

    /// <summary>
    /// Whole messages are compared, so a change of wording or of the platform list has to be made
    /// here too. The platform "4" is refused although enum parsing in .NET accepts numbers, and a
    /// value may follow its option after a space or an equals sign.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--framse", "30" }, "unknown option --framse (did you mean 'frames'?)")]
    [InlineData(new[] { "--platform", "Foo" }, "the option --platform must be one of Desktop, WindowsPlayer, WindowsEditor, IPhonePlayer, Android, not 'Foo'")]
    [InlineData(new[] { "--platform", "4" }, "the option --platform must be one of Desktop, WindowsPlayer, WindowsEditor, IPhonePlayer, Android, not '4'")]
    [InlineData(new[] { "--frames", "abc" }, "the option --frames must be a whole number from 0 to 2147483647, not 'abc'")]
    [InlineData(new[] { "--frames=-1" }, "the option --frames must be a whole number from 0 to 2147483647, not '-1'")]
    [InlineData(new[] { "--width", "0" }, "the option --width must be a whole number from 1 to 16384, not '0'")]
    [InlineData(new[] { "--headless=maybe" }, "the option --headless must be true or false, not 'maybe'")]
    [InlineData(new[] { "--frames" }, "option --frames needs a value")]
    [InlineData(new[] { "frames" }, "unexpected argument 'frames'; options look like --name value")]
    public void A_bad_option_is_refused_in_one_line(string[] args, string message)
        => Assert.Equal(message, Assert.Throws<FormatException>(() => Load(null, args)).Message);

    [Fact]
    public void Names_are_checked_wherever_they_come_from()
    {
        Assert.Equal(
            $"unknown setting: 'frams' in {Path.GetFileName(file)} (did you mean 'frames'?)",
            Assert.Throws<FormatException>(() => Load("""{"frams": 1}""", [])).Message);
        Assert.Equal(
            "unknown setting: the environment variable VUDO_NOPE",
            Assert.Throws<FormatException>(() => Load(null, [], ("VUDO_NOPE", "1"))).Message);
        Assert.Equal(
            "the environment variable VUDO_HEIGHT must be a whole number from 1 to 16384, not 'tall'",
            Assert.Throws<FormatException>(() => Load(null, [], ("VUDO_HEIGHT", "tall"))).Message);
    }

    [Fact]
    public void A_secret_value_is_never_echoed()
    {
        // The value has nine characters where twelve are required. The message states the rule but
        // replaces the value, unlike the messages for ordinary settings.
        string message = Assert.Throws<FormatException>(() => Load(null, ["--scriptPassword", "too-short"])).Message;

        Assert.Equal("the option --scriptPassword must be 12 characters, not the value given", message);
    }

    [Fact]
    public void Flags_take_no_value_and_keep_their_neighbours()
    {
        // The flag comes directly before another option, so taking "--frames" as its value would
        // lose the 5. The platform name is matched whatever its case, and a setting that is not
        // given keeps its default.
        Settings s = Load(null, ["--headless", "--frames", "5", "--platform", "android"]);

        Assert.True(s.Get(EngineSettings.Headless));
        Assert.Equal(5, s.Get(EngineSettings.Frames));
        Assert.Equal(RuntimePlatform.Android, s.Get(EngineSettings.Platform));
        Assert.Equal("127.0.0.1", s.Get(HostSettings.VersionHost));
    }

    [Fact]
    public void The_readme_table_lists_exactly_the_declared_settings()
    {
        string readme = File.ReadAllText(Path.Combine(RepoRoot(), "README.md"));
        int start = readme.IndexOf("| Setting |", StringComparison.Ordinal);
        Assert.True(start >= 0, "README.md has no settings table");
        // Takes the unbroken run of table rows, skips the heading and the separator, and reads the
        // first cell, which is element 1 because the text before the leading bar is element 0. A
        // cell may name several settings.
        var listed = readme[start..]
            .Split('\n')
            .TakeWhile(l => l.StartsWith('|'))
            .Skip(2)
            .SelectMany(row => CodeName().Matches(row.Split('|')[1]).Select(m => m.Groups[1].Value))
            .Order(StringComparer.Ordinal);

        // Both sides are sorted, so the table may be in any order, but a missing, extra or
        // repeated name fails.
        Assert.Equal(GameSetup.Declared.Select(s => s.Name).Order(StringComparer.Ordinal), listed);
    }

    private static string RepoRoot()
    {
        // Climbs from the output folder towards the drive's root until the solution file appears,
        // so the depth of the build folder does not matter.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "GameHost.sln")))
            {
                return dir.FullName;
            }
        }

        throw new DirectoryNotFoundException("no GameHost.sln above " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// Matches only names made wholly of letters between backticks; a setting with a digit or
    /// hyphen in its name would be missed.
    /// </summary>
    [GeneratedRegex("`([A-Za-z]+)`")]
    private static partial Regex CodeName();
}
