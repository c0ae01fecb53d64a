/*
 * Runs start-up against a loopback content server that misbehaves on one path, either the file
 * list or the one file it lists. Each case gives that path, the manner of misbehaving and a text
 * the error must contain. The limits are set and the local content is cleared before start-up
 * runs, and the checks then read the error on screen and the content root.
 */
using Gale;

namespace EndToEnd.Tests;

/// <summary>
/// A content server whose list or file never ends, drips, stalls or announces too much: the update stops with the
/// request's failure on screen, within the idle time-out, and leaves nothing behind for the file.
/// </summary>
public sealed class HostileContentServerTests : ContentHarness
{
    private const string List = "files.txt";
    private const string File_ = "d/big.bin";

    public static TheoryData<string, string, string> Cases => new()
    {
        { List, "endless", "65536" },
        { List, "silent", "timeout" },
        { List, "drip", "timeout" },
        { File_, "endless", "1048576" },
        { File_, "silent", "timeout" },
        { File_, "drip", "timeout" },
        { File_, "announces 10 GB", "1048576" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_body_that_never_ends_stalls_or_is_too_large_fails_its_request(string path, string how, string named)
    {
        Func<Task<LoopbackHttpServer.Response>> hostile = how switch
        {
            "endless" => HostileAnswers.Endless,
            "silent" => HostileAnswers.Silent,
            "drip" => () => HostileAnswers.Drip(1000, TimeSpan.FromMilliseconds(100)),
            _ => () => HostileAnswers.HeadOnly(10_000_000_000),
        };
        // Targets other than the hostile one get a valid one-line list, so a case for d/big.bin
        // gets past the list and fails at the file.
        using var server = new LoopbackHttpServer(r
            => r.Target == "/vudo/Android/" + path ? hostile() : HostileAnswers.Reply($"{File_}|{Md5([])}\n"));
        ContentFrom(server.HostAndPort);
        // The size cases look for these same byte limits in the error: 65536 for the list, 1048576
        // for the file.
        Settings.Current["httpIdleTimeout"] = "0.5";
        Settings.Current["fileListMaxBytes"] = "65536";
        Settings.Current["contentFileMaxBytes"] = "1048576";
        NothingLocalYet();

        RunStartUp();

        string error = Assert.Single(Errors);
        Assert.StartsWith("获取远程文件错误:", error);
        Assert.Contains(named, error, StringComparison.OrdinalIgnoreCase);
        Assert.False(HandedOff);
        // A failed list leaves files.txt there but empty. A failed file leaves the list as the
        // server sent it, while folder d holds nothing, not even a partial download.
        Assert.Equal(path == List ? "" : $"{File_}|{Md5([])}\n", File.ReadAllText(Root + "/files.txt"));
        Assert.Empty(Directory.Exists(Root + "/d") ? Directory.GetFileSystemEntries(Root + "/d") : []);
    }
}
