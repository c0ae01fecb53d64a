/*
 * Interrupts content delivery at chosen points and checks what is on disk under the real names.
 * One test kills the app after the first extracted file and starts it again, one updates a file
 * while readers hold the old one open, and one holds a download at its half. The dev server or
 * loopback server has to be up before the StartUp command is sent, and the frames are then stepped
 * until the wanted state is seen.
 */
using System.Text;
using DevServer;
using Gale;

namespace EndToEnd.Tests;

/// <summary>
/// The process ending at the worst moment: the content root it leaves is never one that a later start trusts and
/// cannot use, and no file is ever half written under its real name.
/// </summary>
public sealed class InterruptedDeliveryTests : ContentHarness
{
    [Theory]
    [InlineData(RuntimePlatform.Android)]
    [InlineData(RuntimePlatform.IPhonePlayer)]
    public async Task An_extraction_killed_after_its_first_file_leaves_no_list_and_the_next_start_finishes_it(RuntimePlatform platform)
    {
        Application.Platform = platform;
        SameContentEverywhere();

        // With this stored version the update is skipped, so only the extraction can make the root whole.
        Preferences.SetInt("CurBundleVersion", 32);
        await using HttpDevServer server = await ServeAsync();
        AppFacade.Instance.SendMessageCommand("StartUp");
        // The message with 1 marks the first extracted file, which puts the kill in the middle of
        // the extraction, before the list is written.
        RunUntil(() => Messages.Received.Contains(M("ExtractProcess", 1)));

        KillAndRestart();

        Assert.False(File.Exists(Root + "/files.txt"), "a list that promises files the root lacks");
        RunStartUp();

        // Single also demands that the finish was announced exactly once.
        Assert.Equal(M("ExtractFinish", ""), Messages.Received.Single(m => m.Name == "ExtractFinish"));
        Assert.True(HandedOff);
        Assert.Contains(Logged.Lines, l => l.Message == "same");
        Assert.DoesNotContain(Logged.Lines, l => l.Type is LogType.Exception or LogType.Error);
        Assert.Equal(File.ReadAllText(PackagedRoot + "/files.txt"), File.ReadAllText(Root + "/files.txt"));
    }

    [Fact]
    public async Task An_updated_file_and_list_replace_the_old_ones_whole_so_a_reader_of_the_old_file_never_sees_a_mix()
    {
        Listed(Root, "d/a.txt");
        // The old list is read now because start-up replaces it, and the reader opened below is
        // compared with this copy.
        string oldList = File.ReadAllText(Root + "/files.txt");
        WriteFile(ServerRoot + "/d/a.txt", "a newer, longer version of the file"u8.ToArray());
        // The new MD5 differs from the one in the local list, which is what makes the update fetch
        // the file.
        File.WriteAllText(ServerRoot + "/files.txt", "d/a.txt|" + Md5(File.ReadAllBytes(ServerRoot + "/d/a.txt")) + "\n");
        using FileStream oldFile = File.Open(Root + "/d/a.txt", FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using FileStream oldListFile = File.Open(Root + "/files.txt", FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        await using HttpDevServer server = await ServeAsync();

        RunStartUp();

        Assert.True(HandedOff);
        // Both handles were opened before the update and share writing and deletion, so they do
        // not block it. They still read the old bytes only if the update puts a new file in place
        // instead of writing into the old one.
        Assert.Equal("content of d/a.txt", new StreamReader(oldFile).ReadToEnd());
        Assert.Equal(oldList, new StreamReader(oldListFile).ReadToEnd());
        Assert.Equal("a newer, longer version of the file", File.ReadAllText(Root + "/d/a.txt"));
        Assert.Equal(File.ReadAllText(ServerRoot + "/files.txt"), File.ReadAllText(Root + "/files.txt"));
        // Nothing but the two real files may remain, so a temporary file left behind fails here.
        Assert.Equal(["d/a.txt", "files.txt"], Directory.GetFiles(Root, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(Root, f)).Order());
    }

    [Theory]
    [InlineData("finishes")]
    [InlineData("is killed")]
    public async Task A_download_goes_to_disk_as_it_arrives_beside_its_file_which_keeps_its_old_bytes_until_the_last_one(string then)
    {
        // The text is ASCII, so the body is 200,000 bytes and each half is 100,000.
        byte[] body = Encoding.UTF8.GetBytes(new string('x', 200_000));
        var release = new TaskCompletionSource();
        using var server = new LoopbackHttpServer(r => r.Target switch
        {
            "/vudo/Android/files.txt" => HostileAnswers.Reply($"d/a.txt|{Md5(body)}\n"),
            _ => HostileAnswers.Halves(body, release.Task),
        });
        ContentFrom(server.HostAndPort);
        Listed(Root, "d/a.txt");

        AppFacade.Instance.SendMessageCommand("StartUp");
        // A file of exactly 100,000 bytes beside a.txt shows that the first half is on disk while
        // the second is still held back by the release task.
        RunUntil(() => PartFiles().Any(f => new FileInfo(f).Length == body.Length / 2));

        Assert.Equal("content of d/a.txt", File.ReadAllText(Root + "/d/a.txt"));
        if (then == "is killed")
        {
            KillAndRestart();
            Assert.Equal("content of d/a.txt", File.ReadAllText(Root + "/d/a.txt"));
            // Lets the server's held answer finish before the server is disposed at the end of the
            // test.
            release.SetResult();
            return;
        }

        release.SetResult();
        // Errors end the wait too, so a failed download is reported by the check below and not as
        // a time-out.
        RunUntil(() => HandedOff || Errors.Any());

        Assert.Empty(Errors);
        Assert.Equal(body, File.ReadAllBytes(Root + "/d/a.txt"));
        Assert.Empty(PartFiles());
    }

    /// <summary>Files in the content's folder "d" other than the listed one: the download under way.</summary>
    private static string[] PartFiles()
        => Directory.Exists(Root + "/d") ? Directory.GetFiles(Root + "/d").Where(f => Path.GetFileName(f) != "a.txt").ToArray() : [];
}
