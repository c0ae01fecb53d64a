/*
 * Runs the start-up version check against a loopback service that gives malformed, oversized or
 * unfinished replies. Each test first calls Serve, which starts the service and points the
 * settings at it, then RunGate, which starts the app and returns the error shown. Both tests end
 * by checking that no version was stored and that the StartUp command is still registered.
 */
using Gale;

namespace EndToEnd.Tests;

/// <summary>A version service that answers with rubbish, too much, too slowly or not at all: the gate says so on screen.</summary>
public sealed class HostileVersionServiceTests : HostHarness
{
    private const string Failed = "请求版本数据失败:";

    public static TheoryData<string, string> BadBodies => new()
    {
        { "not JSON", "this is not a version record" },
        { "empty", "" },
        { "an array", "[1000, \"\", 33, 40]" },
        { "null", "null" },
        { "a string where a number goes", "{\"code\":\"1000\",\"minVersion\":33,\"curVersion\":40}" },
        { "a fraction where a whole number goes", "{\"code\":1000,\"minVersion\":33.5,\"curVersion\":40}" },
        { "100,000 levels deep", string.Concat(Enumerable.Repeat("{\"a\":", 100_000)) + "1" + new string('}', 100_000) },
    };

    [Theory]
    [MemberData(nameof(BadBodies))]
    public void A_reply_that_is_no_version_record_shows_the_request_failure_with_the_reason(string what, string body)
    {
        using LoopbackHttpServer server = Serve(() => HostileAnswers.Reply(body));

        string error = RunGate();

        Assert.StartsWith(Failed, error);
        // The prefix alone is not enough: the message must also carry the reason, recognised by
        // the word VersionInfo.
        Assert.Contains("VersionInfo", error);
        AssertNothingStored(what);
    }

    public static TheoryData<string, string> Hostile => new()
    {
        { "silent", "timeout" },
        { "drip", "timeout" },
        { "endless", "1048576" },
        { "oversized", "1048576" },
        { "announces 100 MB", "1048576" },
    };

    [Theory]
    [MemberData(nameof(Hostile))]
    public void A_reply_that_never_ends_or_is_too_large_shows_the_request_failure(string how, string named)
    {
        // Two MiB is 2,097,152 characters, twice the 1048576 bytes that the size cases expect in
        // the error. The oversized record has the right fields and types, so its size is what
        // makes it fail.
        string padding = new('x', 2 * 1024 * 1024);
        using LoopbackHttpServer server = Serve(how switch
        {
            "silent" => HostileAnswers.Silent,
            "drip" => () => HostileAnswers.Drip(1000, TimeSpan.FromMilliseconds(100)),
            "endless" => HostileAnswers.Endless,
            "oversized" => () => HostileAnswers.Reply($"{{\"code\":1000,\"minVersion\":33,\"curVersion\":40,\"pad\":\"{padding}\"}}"),
            _ => () => HostileAnswers.HeadOnly(100_000_000),
        });

        string error = RunGate();

        Assert.StartsWith(Failed, error);
        Assert.Contains(named, error, StringComparison.OrdinalIgnoreCase);
        AssertNothingStored(how);
    }

    /// <summary>The version service on the version port of a free loopback address, with a short idle time-out.</summary>
    private static LoopbackHttpServer Serve(Func<Task<LoopbackHttpServer.Response>> version)
    {
        // The port number is fixed, so a free loopback address is sought rather than a free port,
        // and the address found is then written to the settings.
        LoopbackHttpServer server = Wait.For(
            VersionPort.OnFreeAddressAsync(a => Task.FromResult(new LoopbackHttpServer(_ => version(), a, VersionPort.Number))),
            "a free loopback address for the version service");
        // Replaces the whole settings object, so it must happen before the app starts and reads
        // the host and the time-out.
        Settings.Current = new Settings { ["versionHost"] = server.Address.ToString(), ["httpIdleTimeout"] = "0.5" };
        return server;
    }

    /// <summary>Runs the gate until it shows an error, which it returns.</summary>
    private string RunGate()
    {
        AppFacade.Instance.StartUp();
        // A StartUp message or a logged exception also ends the wait, so a gate that lets a bad
        // reply through fails at the check below instead of running into the time-out.
        RunUntil(() => Messages.Received.Any(m => m.Name is "ShowError" or "StartUp") || Logged.Lines.Any(l => l.Type == LogType.Exception));
        (string name, object? body) = Messages.Received[^1];
        // The error has to be the last message received; anything sent after it fails the test.
        Assert.Equal("ShowError", name);
        return Assert.IsType<string>(body);
    }

    /// <summary>
    /// The case name passed in serves only as the failure message, to tell which row of the theory
    /// broke.
    /// </summary>
    private static void AssertNothingStored(string what)
    {
        Assert.False(Preferences.HasKey("CurBundleVersion"), what);
        Assert.True(AppFacade.Instance.HasCommand("StartUp"), what);
    }
}
