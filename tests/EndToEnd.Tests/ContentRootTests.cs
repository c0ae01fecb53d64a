/*
 * Runs the whole start-up against a real development server and checks where listed content lands
 * on disk. Each test prepares the disk first, then writes the server's files and list, then serves
 * them, and only then calls RunStartUp, which steps frames until the hand-off or an error. The
 * results are read from the disk and from the messages and log lines that the harness recorded.
 * The harness gives each test its own scratch folder, and the content root is worked out from the
 * platform, so a platform change has to come before anything uses Root.
 */
using System.Text;
using DevServer;
using Gale;

namespace EndToEnd.Tests;

/// <summary>Whatever the lists say, content is written inside the content root and never over the host's own files.</summary>
public sealed class ContentRootTests : ContentHarness
{
    [Fact]
    public async Task On_the_desktop_listed_files_named_like_the_hosts_own_land_in_a_content_root_of_their_own()
    {
        // Replaces the Android platform set by the harness, and must precede the first use of
        // Root.
        Application.Platform = RuntimePlatform.Desktop;
        Preferences.SetInt("Unrelated", 7);
        WriteFile(Scratch + "/logs/player.log", "earlier run\n"u8.ToArray());
        WriteFile(Scratch + "/crashes/crash-1.txt", "a crash\n"u8.ToArray());
        SameContentEverywhere();
        byte[] prefs = "{\"Injected\":1,\"CurBundleVersion\":5}"u8.ToArray();
        byte[] log = "a forged log\n"u8.ToArray();
        WriteFile(ServerRoot + "/prefs.json", prefs);
        WriteFile(ServerRoot + "/logs/player.log", log);
        WriteFile(ServerRoot + "/crashes/crash-1.txt", log);
        // The three extra paths, relative to the content root, are exactly those of the host's own
        // files relative to the scratch folder. Were the two folders the same, the update would
        // overwrite all three.
        File.AppendAllText(ServerRoot + "/files.txt", $"prefs.json|{Md5(prefs)}\nlogs/player.log|{Md5(log)}\ncrashes/crash-1.txt|{Md5(log)}\n");
        await using HttpDevServer server = await ServeAsync();

        RunStartUp();

        Assert.True(HandedOff);
        Assert.Empty(Errors);
        Assert.StartsWith(Scratch + "/", Root);
        Assert.Equal(prefs, File.ReadAllBytes(Root + "/prefs.json"));
        // Reads the preferences from disk again, so that values still in memory cannot hide an
        // overwritten file.
        Preferences.Reload();
        Assert.False(Preferences.HasKey("Injected"));
        Assert.Equal(7, Preferences.GetInt("Unrelated"));
        Assert.Equal("earlier run\n", File.ReadAllText(Scratch + "/logs/player.log"));
        Assert.Equal("a crash\n", File.ReadAllText(Scratch + "/crashes/crash-1.txt"));
    }

    /// <summary>Links planted in the content root, each (from, to); "{outside}" is a folder beside the root.</summary>
    public static TheoryData<string, string[]> OutwardLinks => new()
    {
        // a listed file inside a linked folder
        { "evil/x.txt", ["evil", "{outside}"] },
        // a folder that does not exist yet, below a linked one
        { "evil/new/x.txt", ["evil", "{outside}"] },
        // the listed file itself, linked to a file outside
        { "f.txt", ["f.txt", "{outside}/target.txt"] },
        // a relative link that leads to a second link, which leaves
        { "a/x.txt", ["a", "b", "b", "{outside}"] },
        // a link whose target climbs out
        { "up/x.txt", ["up", "../outside"] },
    };

    [Theory]
    [MemberData(nameof(OutwardLinks))]
    public async Task A_listed_path_that_links_lead_out_of_the_content_root_is_refused_and_nothing_is_written_outside(string listed, string[] links)
    {
        // A sibling of the content root, which is also where the relative target "../outside"
        // leads.
        string outside = Path.GetDirectoryName(Root) + "/outside";
        WriteFile(outside + "/target.txt", "mine"u8.ToArray());
        NothingLocalYet();
        // The array is flat, link then target. For "a", "b", "b", "{outside}" the first pass links
        // a to b and the second links b to the outside folder, so a/x.txt would end up as
        // outside/x.txt.
        for (int i = 0; i < links.Length; i += 2)
        {
            string target = links[i + 1].Replace("{outside}", outside, StringComparison.Ordinal);
            if (target.EndsWith(".txt", StringComparison.Ordinal))
            {
                File.CreateSymbolicLink(Root + "/" + links[i], target);
            }
            else
            {
                Directory.CreateSymbolicLink(Root + "/" + links[i], target);
            }
        }

        // The harmless d/a.txt is listed first, yet no UpdateStart may appear: one bad path stops
        // the update before it begins.
        Listed(ServerRoot, "d/a.txt", listed);
        await using HttpDevServer server = await ServeAsync();

        RunStartUp();

        string error = Assert.Single(Errors);
        Assert.Contains(listed, error);
        Assert.Contains(InfoLines, l => l.Contains(listed, StringComparison.Ordinal));
        Assert.False(HandedOff);
        // Folders are counted too, so creating "new" for evil/new/x.txt would also fail here.
        Assert.Equal(["target.txt"], Directory.GetFileSystemEntries(outside).Select(Path.GetFileName));
        Assert.Equal("mine", File.ReadAllText(outside + "/target.txt"));
        Assert.DoesNotContain(Messages.Received, m => m.Name == "UpdateStart");
    }

    [Fact]
    public async Task A_link_that_stays_inside_the_content_root_is_followed()
    {
        NothingLocalYet();
        Directory.CreateDirectory(Root + "/real");
        // The relative target is resolved from the link's own folder, so alias/x.txt is stored as
        // real/x.txt.
        Directory.CreateSymbolicLink(Root + "/alias", "real");
        Listed(ServerRoot, "alias/x.txt");
        await using HttpDevServer server = await ServeAsync();

        RunStartUp();

        Assert.Empty(Errors);
        Assert.Equal("content of alias/x.txt", File.ReadAllText(Root + "/real/x.txt", Encoding.UTF8));
    }
}
