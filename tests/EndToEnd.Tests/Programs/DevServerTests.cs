/*
 * Checks the development servers from outside: how their command line turns into settings, and
 * what is said when an address is taken. The option tests call the parser directly and compare the
 * resulting version record or the exact error text. The two port tests first occupy a loopback
 * port with a listener, then start either the whole program as its own process or the version
 * service inside the test, and compare the full message. Both listeners must stay open until the
 * start has failed.
 */
using System.Net;
using DevServer;

namespace EndToEnd.Tests.Programs;

/// <summary>The development servers' command line and how they refuse an address that is taken.</summary>
public sealed class DevServerTests
{
    /// <summary>
    /// Columns are the arguments, then the expected code, message, minimum version, current version
    /// and fault. The first row pins the defaults, and the other rows change only what they name. A
    /// later option wins over an earlier one: "--no-message" after "--message x" leaves null, not
    /// an empty text, and of two faults the second stays.
    /// </summary>
    public static TheoryData<string[], int, string?, int, int, string> VersionOptions => new()
    {
        { [], 1000, "", 33, 33, "none" },
        { ["--code", "0", "--message", "维护中"], 0, "维护中", 33, 33, "none" },
        { ["--message", "x", "--no-message"], 1000, null, 33, 33, "none" },
        { ["--min-version", "34", "--cur-version", "-1"], 1000, "", 34, -1, "none" },
        { ["--version-fault", "http500", "--version-fault", "garbage"], 1000, "", 33, 33, "garbage" },
    };

    [Theory]
    [MemberData(nameof(VersionOptions))]
    public void Version_options_set_the_record_the_service_answers(string[] args, int code, string? message, int min, int cur, string fault)
    {
        // Parse returns null when help is asked for, which none of these rows do.
        VersionRecord v = DevServerOptions.Parse(args)!.Http.Version;

        Assert.Equal((code, message, min, cur, fault), (v.Code, v.Message, v.MinVersion, v.CurVersion, v.Fault));
    }

    [Theory]
    [InlineData(new[] { "--code" }, "option '--code' needs a value")]
    [InlineData(new[] { "--code", "1e3" }, "--code needs a whole number, not '1e3'")]
    [InlineData(new[] { "--min-version", "" }, "--min-version needs a whole number, not ''")]
    [InlineData(new[] { "--version-fault", "slow" }, "--version-fault takes http500 or garbage, not 'slow'")]
    [InlineData(new[] { "--game-port", "70000" }, "--game-port needs a whole number from 0 to 65535, not '70000'")]
    [InlineData(new[] { "--versoin-fault", "http500" }, "unknown option '--versoin-fault'")]
    public void A_bad_option_is_refused_naming_it(string[] args, string message)
        => Assert.Equal(message, Assert.Throws<ArgumentException>(() => DevServerOptions.Parse(args)).Message);

    [Fact]
    public void The_help_lists_every_version_option()
    {
        // Help wins even after a valid option: the result is null instead of settings.
        Assert.Null(DevServerOptions.Parse(["--min-version", "34", "--help"]));
        foreach (string option in new[] { "--code N", "--message TEXT", "--no-message", "--min-version N", "--cur-version N", "--version-fault F" })
        {
            Assert.Contains(option, DevServerOptions.Usage, StringComparison.Ordinal);
        }
    }

    [Fact]
    public async Task A_taken_game_port_ends_the_program_with_one_line_naming_the_address()
    {
        // The system's listener keeps the port for the whole test, so the program's own bind must
        // fail.
        using var taken = new ListeningPort();
        int port = taken.Port;

        ProgramResult run = await ProgramRun.RunAsync("DevServer", ["--game-port", port.ToString(System.Globalization.CultureInfo.InvariantCulture)]);

        Assert.True(run.ExitCode == 1, run.ToString());
        Assert.Equal(
            $"DevServer: the game server cannot listen on 127.0.0.1:{port}: another program already listens there (stop it, or pick another port with --game-port)",
            run.Errors.TrimEnd('\n'));
        // The ready line must stay absent, since a caller waiting for it would take the servers as
        // started.
        Assert.DoesNotContain(Program.ReadyLine, run.Output, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_taken_http_port_is_refused_naming_the_address()
    {
        using var taken = new ListeningPort();
        int port = taken.Port;

        IOException e = await Assert.ThrowsAsync<IOException>(() => HttpDevServer.StartAsync(IPAddress.Loopback, port));

        Assert.Equal(
            $"the version service cannot listen on 127.0.0.1:{port}: another program already listens there (stop it: the game asks for the version on this port)",
            e.Message);
    }
}
