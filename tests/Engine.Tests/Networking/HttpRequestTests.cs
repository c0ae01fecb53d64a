/*
 * These tests cover the life of an HttpRequest: building it, setting headers, sending it and
 * reading back status, error, headers and body. Most use a LoopbackHttpServer that both answers
 * and records what it received, so the two ends can be compared. Finish sends a request and blocks
 * until its operation is done, while the last two tests yield the operation inside a frame task
 * and step frames by hand. Failures of transport or file access set IsNetworkError, whereas error
 * statuses set IsHttpError and keep the body.
 */
using System.Collections;
using System.Text;
using Gale;

namespace Engine.Tests.Networking;

public sealed class HttpRequestTests : EngineFixture
{
    /// <summary>
    /// Empty on purpose: the task tests only need a Behaviour to start and stop tasks on.
    /// </summary>
    private sealed class Host : Behaviour
    {
    }

    /// <summary>Waits for the background completion; the bound only keeps a broken build from hanging the run.</summary>
    internal static HttpRequest Finish(HttpRequest request)
    {
        HttpSendOperation op = request.Send();
        // Blocks the calling thread without needing a frame to run, so completion must not depend
        // on the frame loop.
        Wait.Until(() => op.IsDone, "request " + request.Url, timeout: TimeSpan.FromSeconds(20));
        return request;
    }

    [Fact]
    public void Response_headers_are_read_by_any_case()
    {
        using var server = new LoopbackHttpServer(_ => LoopbackHttpServer.Text(404, "Not Found", "gone"));
        using HttpRequest request = HttpRequest.Get(server.Url("/missing"));
        // Before sending, the headers are an empty dictionary and not null.
        Assert.Empty(request.GetResponseHeaders());
        Finish(request);

        // The server sends "Content-Length" (a body header) and "Connection" (a response header).
        Assert.Equal("4", request.GetResponseHeader("content-length"));
        Assert.Equal("close", request.GetResponseHeader("CONNECTION"));
        Assert.Null(request.GetResponseHeader("X-Absent"));
        Dictionary<string, string> all = request.GetResponseHeaders();
        Assert.Equal("4", all["Content-LENGTH"]);
        // The caller gets its own dictionary: clearing it leaves the request's headers intact, as
        // the next line shows.
        all.Clear();
        Assert.Equal("close", request.GetResponseHeader("Connection"));
        Assert.Equal("gone", request.DownloadBuffer!.Text);

        using HttpRequest missing = Finish(HttpRequest.Get(new Uri(Path.Combine(Path.GetTempPath(), $"{Guid.NewGuid():N}.missing")).AbsoluteUri));
        Assert.True(missing.IsNetworkError);
        // A request that got no response still returns an empty dictionary.
        Assert.Empty(missing.GetResponseHeaders());
    }

    [Fact]
    public void Get_200_keeps_the_body_as_bytes_and_as_text_without_a_byte_order_mark()
    {
        // The first three bytes are the UTF-8 byte order mark. Data must return them, while Text
        // must start at the brace, or a JSON parser could stumble over the mark.
        byte[] body = [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("{\"code\":1000,\"message\":\"版本\"}")];
        using var server = new LoopbackHttpServer(_ => new LoopbackHttpServer.Response(200, "OK", body));
        using HttpRequest request = Finish(HttpRequest.Get(server.Url("/version")));

        Assert.Equal(200, request.StatusCode);
        Assert.False(request.IsNetworkError);
        Assert.False(request.IsHttpError);
        Assert.Null(request.Error);
        Assert.Equal(body, request.DownloadBuffer!.Data);
        Assert.Equal("{\"code\":1000,\"message\":\"版本\"}", request.DownloadBuffer.Text);
        Assert.Equal("/version", Assert.Single(server.Requests).Target);
    }

    [Theory]
    [InlineData(404, "Not Found", "HTTP/1.1 404 Not Found")]
    [InlineData(500, "Internal Server Error", "HTTP/1.1 500 Internal Server Error")]
    // A server may send no reason phrase; the code alone still names the failure.
    [InlineData(503, "", "HTTP/1.1 503")]
    public void Error_status_sets_the_http_error_flag_names_the_code_and_keeps_the_body(int status, string reason, string error)
    {
        using var server = new LoopbackHttpServer(_ => LoopbackHttpServer.Text(status, reason, "oops"));
        using HttpRequest request = Finish(HttpRequest.Get(server.Url("/missing")));

        // The two flags exclude each other here: the exchange itself succeeded, so only the HTTP
        // flag is set and the server's error body stays readable.
        Assert.True(request.IsHttpError);
        Assert.False(request.IsNetworkError);
        Assert.Equal(status, request.StatusCode);
        Assert.Equal(error, request.Error);
        Assert.Equal("oops", request.DownloadBuffer!.Text);
    }

    [Fact]
    public void Unreachable_host_is_a_network_error_without_status()
    {
        using var closed = new RefusedPort();
        using HttpRequest request = Finish(HttpRequest.Get(closed.Url("/version")));

        Assert.True(request.IsNetworkError);
        Assert.False(request.IsHttpError);
        // No response came, so there is no status to report and 0 stands for none.
        Assert.Equal(0, request.StatusCode);
        Assert.Equal("Cannot connect to destination host", request.Error);
        // The buffer exists even on failure, so callers can read Data without a null check.
        Assert.Empty(request.DownloadBuffer!.Data);
    }

    [Fact]
    public void Body_cut_short_by_the_server_is_a_network_error_and_not_a_success()
    {
        byte[] body = new byte[1000];
        // The server closes after 10 of the 1000 bytes, though the head already said 200.
        using var server = new LoopbackHttpServer(_ => new LoopbackHttpServer.Response(200, "OK", body, CutAfter: 10));
        using HttpRequest request = Finish(HttpRequest.Get(server.Url("/files.txt")));

        Assert.True(request.IsNetworkError);
        Assert.False(request.IsHttpError);
        Assert.Equal("Destination host closed the connection before the response was complete", request.Error);
        // The ten bytes that did arrive are not handed out, so a truncated file cannot be taken
        // for a whole one.
        Assert.Empty(request.DownloadBuffer!.Data);
    }

    /// <summary>
    /// The rows are a name with a space, a value with a line break that would smuggle in a second
    /// header, a malformed media type, and a length that callers may not set themselves.
    /// </summary>
    [Theory]
    [InlineData("Bad Name", "v", "Bad Name")]
    [InlineData("X-Split", "a\r\nInjected: b", "X-Split")]
    [InlineData("Content-Type", "not a media type", "Content-Type")]
    [InlineData("Content-Length", "5", "Content-Length")]
    public void Header_the_platform_refuses_fails_when_set_and_leaves_the_request_usable(string name, string value, string named)
    {
        using var server = new LoopbackHttpServer(_ => LoopbackHttpServer.Text(200, "OK", "fine"));
        using HttpRequest request = HttpRequest.Get(server.Url("/"));

        // The refusal comes from the setter and not from Send, so the caller learns which header
        // was wrong while the request can still be used.
        ArgumentException e = Assert.Throws<ArgumentException>(() => request.SetRequestHeader(name, value));
        Assert.Contains(named, e.Message);

        Finish(request);
        Assert.Equal("fine", request.DownloadBuffer!.Text);
        // Neither the refused name nor the header hidden after the line break may reach the
        // server.
        Assert.DoesNotContain(server.Requests.Single().Headers.Keys, k => k == "Injected" || k == "Bad Name");
    }

    [Fact]
    public void Post_sends_the_raw_body_and_headers_with_a_replaced_content_type_sent_once()
    {
        using var server = new LoopbackHttpServer(r => LoopbackHttpServer.Text(200, "OK", "got " + r.Body.Length));
        using HttpRequest request = HttpRequest.Post(server.Url("/api"), Encoding.UTF8.GetBytes("{\"a\":\"é\"}"));
        // Content-Type is set twice in different case. Names match regardless of case, so the
        // second value replaces the first and the server sees application/json alone.
        request.SetRequestHeader("content-type", "text/plain");
        request.SetRequestHeader("X-Token", "abc");
        request.SetRequestHeader("Content-Type", "application/json");
        Finish(request);

        LoopbackHttpServer.Received seen = server.Requests.Single();
        Assert.Equal("POST", seen.Method);
        Assert.Equal("{\"a\":\"é\"}", Encoding.UTF8.GetString(seen.Body));
        Assert.Equal("application/json", seen.Headers["Content-Type"]);
        Assert.Equal("abc", seen.Headers["X-Token"]);
        // The text has nine characters, but é takes two bytes in UTF-8, so the server counts 10.
        Assert.Equal("got 10", request.DownloadBuffer!.Text);
    }

    [Fact]
    public void Put_sends_every_byte_value_unchanged()
    {
        // All 256 byte values, so any text conversion on the way out or back would show as a
        // difference.
        byte[] payload = Enumerable.Range(0, 256).Select(i => (byte)i).ToArray();
        using var server = new LoopbackHttpServer(r => new LoopbackHttpServer.Response(201, "Created", r.Body));
        using HttpRequest request = Finish(HttpRequest.Put(server.Url("/blob"), payload));

        Assert.Equal("PUT", server.Requests.Single().Method);
        Assert.Equal(payload, server.Requests.Single().Body);
        Assert.Equal(201, request.StatusCode);
        Assert.Equal(payload, request.DownloadBuffer!.Data);
    }

    [Fact]
    public void Head_reports_the_status_and_keeps_no_body()
    {
        using var server = new LoopbackHttpServer(_ => LoopbackHttpServer.Text(200, "OK", "a body HEAD must not carry"));
        using HttpRequest request = Finish(HttpRequest.Head(server.Url("/files.txt")));

        Assert.Equal("HEAD", server.Requests.Single().Method);
        Assert.Equal(200, request.StatusCode);
        Assert.False(request.IsNetworkError || request.IsHttpError);
        // HEAD has no buffer at all, unlike a failed GET, whose buffer is present but empty.
        // Callers that may send HEAD must allow for null.
        Assert.Null(request.DownloadBuffer);
    }

    [Fact]
    public void File_address_reads_a_present_file_and_reports_a_missing_one_as_a_network_error()
    {
        string folder = Directory.CreateTempSubdirectory("engine-file-url").FullName;
        try
        {
            string present = Path.Combine(folder, "files.txt");
            File.WriteAllText(present, "a.js|0123\n");
            // The space is escaped in the address, yet the error below shows the plain path, so
            // the address is decoded before the file is opened.
            string missing = Path.Combine(folder, "no such.txt");

            using HttpRequest ok = Finish(HttpRequest.Get(new Uri(present).AbsoluteUri));
            using HttpRequest absent = Finish(HttpRequest.Get(new Uri(missing).AbsoluteUri));
            using HttpRequest head = Finish(HttpRequest.Head(new Uri(present).AbsoluteUri));

            // A file read has no HTTP status of its own; success is reported as 200 so that
            // callers can treat both kinds of address alike.
            Assert.Equal((200, false, false, null), (ok.StatusCode, ok.IsNetworkError, ok.IsHttpError, ok.Error));
            Assert.Equal("a.js|0123\n", ok.DownloadBuffer!.Text);
            Assert.True(absent.IsNetworkError);
            // A missing file is not turned into a 404: it raises the network flag, and callers
            // that look only at IsHttpError would miss it.
            Assert.False(absent.IsHttpError);
            Assert.Equal($"Cannot read file {missing}: no such file", absent.Error);
            Assert.Empty(absent.DownloadBuffer!.Data);
            Assert.Equal(200, head.StatusCode);
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    [Theory]
    [InlineData("not a url", "GET", "not an absolute")]
    [InlineData("ftp://127.0.0.1/x", "GET", "not an absolute")]
    [InlineData("http://127.0.0.1/x", "BAD METHOD", "not a valid request method")]
    [InlineData("file:///tmp/x", "PUT", "read-only")]
    public void Address_or_method_that_cannot_be_sent_fails_when_the_request_is_built(string url, string method, string text)
    {
        // The constructor itself throws, so a bad address or method, or a write to a file address,
        // never becomes a request that fails later.
        ArgumentException e = Assert.Throws<ArgumentException>(() => new HttpRequest(url, method));
        Assert.Contains(text, e.Message);
    }

    [Fact]
    public void A_request_is_sent_once_and_cannot_change_after_sending()
    {
        using var server = new LoopbackHttpServer(_ => LoopbackHttpServer.Text(200, "OK", ""));
        using HttpRequest request = Finish(HttpRequest.Get(server.Url("/")));

        // Sending is final even after completion: a second Send, a late header or a new body all
        // throw. A retry needs a new HttpRequest.
        Assert.Throws<InvalidOperationException>(() => request.Send());
        Assert.Throws<InvalidOperationException>(() => request.SetRequestHeader("X-Late", "1"));
        Assert.Throws<InvalidOperationException>(() => request.UploadData = [1]);
    }

    [Fact]
    public void Task_yielding_the_send_resumes_on_the_main_thread_in_the_frame_the_request_is_done()
    {
        // The server holds its answer until this is set. With asynchronous continuations,
        // SetResult does not run the server's reply code on the test thread.
        var release = new TaskCompletionSource<LoopbackHttpServer.Response>(TaskCreationOptions.RunContinuationsAsynchronously);
        using var server = new LoopbackHttpServer(_ => release.Task);
        HttpSendOperation? op = null;
        // -1 means not resumed yet; neither a frame count nor a thread id takes that value.
        int resumedFrame = -1, resumedThread = -1;
        string? text = null;

        IEnumerator Routine()
        {
            using HttpRequest request = HttpRequest.Get(server.Url("/slow"));
            op = request.Send();
            yield return op;
            resumedFrame = Time.FrameCount;
            resumedThread = Environment.CurrentManagedThreadId;
            text = request.DownloadBuffer!.Text;
        }

        // StartTask runs the routine up to its first yield, so the request goes out, and op is
        // set, before any frame is stepped.
        new GameObject("host").AddComponent<Host>().StartTask(Routine());
        Wait.Until(() => !server.Requests.IsEmpty, "the request to arrive");
        // Five frames pass while the answer is held back, and the routine must not move in any of
        // them.
        Frames(5);
        Assert.Equal(-1, resumedFrame);

        release.SetResult(LoopbackHttpServer.Text(200, "OK", "late"));
        // The operation completes in the background without a frame; the routine still waits for
        // the next one.
        Wait.Until(() => op!.IsDone, "the response");
        Frames(1);

        // Five idle frames plus the one after completion make 6. A later resume would mean that a
        // frame was lost.
        Assert.Equal(6, resumedFrame);
        Assert.Equal(Environment.CurrentManagedThreadId, resumedThread);
        Assert.Equal("late", text);
    }

    [Fact]
    public void Stopping_a_task_while_it_waits_disposes_its_request_which_aborts_the_transfer()
    {
        using var server = new LoopbackHttpServer(_ => HostileAnswers.Silent());
        // Kept outside the routine so that the request can be examined after the task has been
        // stopped.
        HttpRequest? request = null;
        bool resumed = false;

        IEnumerator Routine()
        {
            // The using block is what ties the transfer to the task: stopping the task has to run
            // its disposal, although the code after the yield never runs.
            using (request = HttpRequest.Get(server.Url("/never")))
            {
                yield return request.Send();
                resumed = true;
            }
        }

        Host host = new GameObject("host").AddComponent<Host>();
        FrameTask task = host.StartTask(Routine());
        Wait.Until(() => !server.Requests.IsEmpty, "the request to arrive");
        Frames(2);
        host.StopTask(task);

        // Checked straight after StopTask with no frame between, so disposal completes the request
        // at once, as an aborted network error.
        Assert.True(request!.IsDone);
        Assert.True(request.IsNetworkError);
        Assert.Equal("Request aborted", request.Error);
        // The server notices the closed connection on its own time, so this is waited for. It
        // proves that the transfer really ended and was not merely ignored.
        Wait.Until(() => server.ClientClosed.Task.IsCompleted, "the server to see the connection close");
        // Gives the scheduler two chances to resume the stopped routine wrongly, now that its
        // operation is done.
        Frames(2);
        Assert.False(resumed);
    }
}
