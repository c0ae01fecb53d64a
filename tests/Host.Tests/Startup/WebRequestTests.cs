/*
 * Checks the WebRequest component against a loopback server, from sending to the callback. Each
 * test makes a helper on a new game object, starts a request and steps frames until a reply or an
 * arrival shows up. Record turns each callback into a tuple in replies, so tests can count
 * callbacks as well as read outcomes. Requests seen by the server and lines in the log cover the
 * cases in which no callback is expected.
 */
using Gale;
using Host.Tests.Framework;

namespace Host.Tests.Startup;

public sealed class WebRequestTests : BusFixture
{
    private readonly LoopbackHttpServer server = new(PathAnswers.ByPath);
    private readonly RecordingSink logged = new();
    private readonly List<(bool Ok, bool Network, bool Http, int Status, string? Error, string? Text)> replies = [];

    public WebRequestTests()
    {
        Log.SetSinks(logged);
        // The instance is static, so one left by an earlier test would hide the "Awake error"
        // case.
        WebRequest.ForgetInstanceForTests();
    }

    /// <summary>
    /// Copies the values during the callback, so the assertions need not touch the request
    /// afterwards. Text is null when the request has no download buffer.
    /// </summary>
    private void Record(HttpRequest r)
        => replies.Add((Util.CheckRequestStatus(r), r.IsNetworkError, r.IsHttpError, r.StatusCode, r.Error, r.DownloadBuffer?.Text));

    private static WebRequest NewHelper() => new GameObject("WebRequest").AddComponent<WebRequest>();

    [Fact]
    public void Instance_before_any_component_logs_the_error_and_yields_null_then_follows_the_latest()
    {
        Assert.Null(WebRequest.Instance);
        Assert.Contains(logged.Lines, l => l.Type == LogType.Error && l.Message == "Awake error");

        WebRequest first = NewHelper();
        WebRequest second = NewHelper();

        // Each new component replaces the instance, yet the first one's game object stays kept
        // across loads as well.
        Assert.Same(second, WebRequest.Instance);
        Assert.True(first.GameObject.KeptAcrossLoads);
        Assert.True(second.GameObject.KeptAcrossLoads);
    }

    [Theory]
    [InlineData("/hello", true, false, false, 200)]
    [InlineData("/missing", false, false, true, 404)]
    [InlineData("/fail", false, false, true, 500)]
    public void Get_calls_back_once_with_the_outcome(string path, bool ok, bool network, bool http, int status)
    {
        NewHelper().Get(server.Url(path), Record, null);
        RunUntil(() => replies.Count > 0);
        // Extra frames give a wrong second callback time to appear, which Assert.Single would then
        // catch.
        Frames(3);

        var r = Assert.Single(replies);
        Assert.Equal((ok, network, http, status), (r.Ok, r.Network, r.Http, r.Status));
        // An HTTP failure must carry an error text too: Error is null for 200 and set for 404 and
        // 500.
        Assert.Equal(ok, r.Error is null);
    }

    [Fact]
    public void An_unreachable_host_calls_back_once_with_the_network_error()
    {
        // Nothing answers on this port, so the failure comes from the connection and not from an
        // HTTP status.
        using var refused = new RefusedPort();
        NewHelper().Get(refused.Url("/version"), Record, null);
        RunUntil(() => replies.Count > 0);
        Frames(3);

        var r = Assert.Single(replies);
        Assert.False(r.Ok);
        Assert.True(r.Network);
        Assert.False(string.IsNullOrEmpty(r.Error));
    }

    [Fact]
    public void Null_request_is_a_failed_status()
    {
        Assert.False(Util.CheckRequestStatus(null));
    }

    [Fact]
    public void Post_sends_the_text_as_utf8_and_replaces_the_callers_content_type()
    {
        WebRequest helper = NewHelper();
        helper.Post(server.Url("/post"), "{\"名\":1}", Record, new Dictionary<string, string> { ["Content-Type"] = "text/plain", ["X-Token"] = "t" });
        helper.Post(server.Url("/post2"), "{}", Record, null);
        RunUntil(() => replies.Count == 2);

        // Both posts are in flight together and may arrive in either order; sorting by target puts
        // /post before /post2.
        var received = server.Requests.OrderBy(r => r.Target).ToArray();
        Assert.Equal("POST", received[0].Method);
        Assert.Equal("application/json", received[0].Headers["Content-Type"]);
        Assert.Equal("t", received[0].Headers["X-Token"]);
        // The non-ASCII key makes the encoding visible, since that character takes three bytes in
        // UTF-8.
        Assert.Equal("{\"名\":1}"u8.ToArray(), received[0].Body);
        Assert.Equal("application/json", received[1].Headers["Content-Type"]);
    }

    [Fact]
    public void Put_sends_the_raw_body_and_head_keeps_no_body()
    {
        WebRequest helper = NewHelper();
        helper.Put(server.Url("/put"), [1, 2, 3], Record, null);
        helper.Head(server.Url("/head"), Record, null);
        RunUntil(() => replies.Count == 2);

        Assert.Contains(server.Requests, r => r.Method == "PUT" && r.Body.SequenceEqual(new byte[] { 1, 2, 3 }));
        Assert.Contains(server.Requests, r => r.Method == "HEAD");
        // Without a body the HEAD request still counts as a success, and its recorded text is
        // null.
        Assert.Contains(replies, r => r.Ok && r.Text is null);
    }

    [Fact]
    public void A_null_callback_still_sends_and_releases()
    {
        NewHelper().Get(server.Url("/quiet"), null, null);
        // No reply can be recorded here, so the wait is for the arrival at the server. The ten
        // frames then let the request finish, and a call through the null callback would show up
        // as a logged exception.
        RunUntil(() => server.Requests.Count == 1);
        Frames(10);

        Assert.DoesNotContain(logged.Lines, l => l.Type == LogType.Exception);
    }

    [Fact]
    public void GetRequest_sends_nothing_until_stepped()
    {
        // Calling an iterator method runs none of its body; the request goes out only on the first
        // MoveNext, which returns true because the answer is still pending.
        System.Collections.IEnumerator task = NewHelper().GetRequest(server.Url("/lazy"), Record, null);
        Frames(5);
        Assert.Empty(server.ArrivedBeforeMarker());

        Assert.True(task.MoveNext());
        RunUntil(() => server.Requests.Count == 1);
    }

    [Fact]
    public void Disposing_a_waiting_task_releases_the_request_without_a_callback()
    {
        using var held = new LoopbackHttpServer(_ => HostileAnswers.Silent());
        WebRequest helper = NewHelper();
        FrameTask task = helper.StartTask(helper.GetRequest(held.Url("/slow"), Record, null));
        // Stopping earlier could end the task before anything was sent, and then there would be no
        // connection to see closed.
        RunUntil(() => held.Requests.Count == 1);

        helper.StopTask(task);
        // The server seeing its client close is the proof that stopping the task released the
        // request.
        RunUntil(() => held.ClientClosed.Task.IsCompleted);

        // A later request on the same helper is answered, and is the only one that calls back.
        helper.Get(server.Url("/after"), Record, null);
        RunUntil(() => replies.Count > 0);
        Frames(3);
        Assert.Equal("ok:/after", Assert.Single(replies).Text);
    }

    [Theory]
    [InlineData("Bad Name", "v", "json")]
    [InlineData("X-Ok", "line\nbreak", "json")]
    [InlineData("X-Ok", "v", null)]
    public void A_refused_header_or_null_text_ends_the_task_with_the_error_and_skips_the_callback(string name, string value, string? json)
    {
        // The three cases are a space in a header name, a line break in a header value and a null
        // body. Each must fail before sending, so the log is the only place where it shows.
        NewHelper().Post(server.Url("/never"), json, Record, new Dictionary<string, string> { [name] = value });
        Frames(5);

        Assert.Empty(replies);
        Assert.Empty(server.ArrivedBeforeMarker());
        Assert.Contains(logged.Lines, l => l.Type == LogType.Exception);
    }

    public override void Dispose()
    {
        server.Dispose();
        Log.SetSinks(new ConsoleLogSink());
        base.Dispose();
    }
}
