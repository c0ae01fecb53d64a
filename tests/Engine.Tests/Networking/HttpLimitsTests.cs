/*
 * These tests run HTTP requests against a loopback server whose answers misbehave: silent,
 * stalled, dripping, endless or falsely announced. Each test picks an answer, sends the request
 * through HttpRequestTests.Finish, which returns once it is done, and then checks the error text,
 * status and stored bytes. The idle time-out comes from the shared Settings.Current, which the
 * constructor shortens and Dispose restores, so it must be in place before a request is sent.
 */
using System.Text;
using Gale;

namespace Engine.Tests.Networking;

/// <summary>What a request does when the peer is silent, slow, endless or announces too much.</summary>
public sealed class HttpLimitsTests : EngineFixture
{
    public HttpLimitsTests()
    {
        // The expected messages in Quiet quote this 0.3 s, so the two must change together.
        Settings.Current = new Settings { ["httpIdleTimeout"] = "0.3" };
    }

    public override void Dispose()
    {
        Settings.Current = new Settings();
        base.Dispose();
    }

    public static TheoryData<string, string> Quiet => new()
    {
        { "silent", "Request timeout: no response within 0.3 s" },
        { "head only", "Request timeout: the body stalled, under 100 bytes/s for 0.3 s" },
        // Ten bytes a second is activity, not progress.
        { "drip", "Request timeout: the body stalled, under 100 bytes/s for 0.3 s" },
    };

    [Theory]
    [MemberData(nameof(Quiet))]
    public void A_response_that_does_not_begin_or_stalls_fails_after_the_idle_time_out(string how, string error)
    {
        using var server = new LoopbackHttpServer(_ => how switch
        {
            "silent" => HostileAnswers.Silent(),
            "head only" => HostileAnswers.HeadOnly(1000),
            _ => HostileAnswers.Drip(1000, TimeSpan.FromMilliseconds(100)),
        });

        using HttpRequest request = HttpRequestTests.Finish(HttpRequest.Get(server.Url("/x")));

        Assert.True(request.IsNetworkError);
        Assert.Equal(error, request.Error);
        // The silent peer never sends a status line, so the code stays 0. In the other cases the
        // head arrived before the stall, and its 200 is kept beside the error.
        Assert.Equal(how == "silent" ? 0 : 200, request.StatusCode);
    }

    [Fact]
    public void A_steady_body_that_takes_longer_than_the_idle_time_out_completes()
    {
        byte[] body = Encoding.ASCII.GetBytes(new string('a', 4000));
        // Eight pieces of 500 bytes, 150 ms apart, take about a second in all, well past 0.3 s.
        // Each gap is only half the limit and the rate stays far above 100 bytes/s, so nothing
        // counts as a stall.
        using var server = new LoopbackHttpServer(_ => HostileAnswers.Slowly(body, 8, TimeSpan.FromMilliseconds(150)));

        using HttpRequest request = HttpRequestTests.Finish(HttpRequest.Get(server.Url("/x")));

        Assert.Null(request.Error);
        Assert.Equal(body, request.DownloadBuffer!.Data);
    }

    [Theory]
    [InlineData(1000, null)]
    [InlineData(1001, "Response body larger than the limit of 1000 bytes")]
    // an endless body
    [InlineData(-1, "Response body larger than the limit of 1000 bytes")]
    // a length announced far above the limit, and never sent
    [InlineData(-2, "Response body larger than the limit of 1000 bytes")]
    public void A_body_longer_than_the_limit_fails_the_request_however_it_is_sent(int length, string? error)
    {
        // Drops the constructor's 0.3 s limit, so that the size limit ends the request and not a
        // stall; the head-only case sends no body at all.
        Settings.Current = new Settings();
        using var server = new LoopbackHttpServer(_ => length switch
        {
            -1 => HostileAnswers.Endless(),
            -2 => HostileAnswers.HeadOnly(10_000_000_000),
            _ => HostileAnswers.Reply(new byte[length]),
        });

        using HttpRequest request = HttpRequestTests.Finish(new HttpRequest(server.Url("/x"), "GET") { DownloadBuffer = new DownloadBuffer(), MaxBodyBytes = 1000 });

        Assert.Equal(error, request.Error);
        Assert.Equal(error is not null, request.IsNetworkError);
        // Exactly 1000 bytes pass and are kept. One byte more fails, and the buffer is then empty
        // and not cut to the first 1000.
        Assert.Equal(error is null ? length : 0, request.DownloadBuffer!.Data.Length);
        Assert.Equal(200, request.StatusCode);
    }

    [Fact]
    public void A_download_stream_takes_the_body_as_it_arrives_and_the_buffer_stays_empty()
    {
        // Four characters of three bytes each plus 100,000 letters give 100,012 bytes.
        byte[] body = Encoding.UTF8.GetBytes("第一部分" + new string('b', 100_000));
        using var server = new LoopbackHttpServer(_ => HostileAnswers.Reply(body));
        string file = Path.GetTempFileName();
        File.WriteAllBytes(file, body);
        try
        {
            using var fromServer = new MemoryStream();
            using var fromFile = new MemoryStream();
            using HttpRequest http = HttpRequestTests.Finish(new HttpRequest(server.Url("/x"), "GET") { DownloadBuffer = new DownloadBuffer(), DownloadStream = fromServer });
            using HttpRequest disk = HttpRequestTests.Finish(new HttpRequest(new Uri(file).AbsoluteUri, "GET") { DownloadStream = fromFile });

            Assert.Null(http.Error);
            Assert.Equal(body, fromServer.ToArray());
            // Both targets were set on this request; the stream takes precedence and the buffer
            // gets nothing.
            Assert.Empty(http.DownloadBuffer!.Data);
            Assert.Null(disk.Error);
            Assert.Equal(body, fromFile.ToArray());
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Fact]
    public void A_download_stream_that_refuses_a_write_fails_the_request_with_its_reason()
    {
        using var server = new LoopbackHttpServer(_ => HostileAnswers.Reply("body"));
        // A MemoryStream over a fixed array cannot grow, so writing the four bytes of "body" into
        // two throws.
        using var full = new MemoryStream(new byte[2], writable: true);

        using HttpRequest request = HttpRequestTests.Finish(new HttpRequest(server.Url("/x"), "GET") { DownloadStream = full });

        Assert.True(request.IsNetworkError);
        // Only the prefix is compared, because the rest depends on the stream's own exception.
        Assert.StartsWith("Cannot store the response body: ", request.Error);
    }
}
