namespace Gale;

/// <summary>
/// One web request: method, address, headers, an optional raw body to upload and an optional buffer that keeps the
/// response body. Build it on the main thread, <see cref="Send"/> it once and yield the returned operation from a
/// per-frame task; the outcome (flags, status code, error text, body) is readable once the request is done.
/// Addresses with the file scheme (or absolute local paths) are read from disk and report the same flags.
/// Disposing a request that is still in flight aborts it. A response that does not begin, or whose body stalls,
/// within the idle time-out of the settings fails the request, as does a body longer than <see cref="MaxBodyBytes"/>.
/// </summary>
public sealed class HttpRequest : IDisposable
{
    private readonly Uri address;
    private readonly RequestHeaders headers = new();
    private byte[]? uploadData;
    private DownloadBuffer? downloadBuffer;
    private Stream? downloadStream;
    private long maxBodyBytes = long.MaxValue;
    private HttpSendOperation? operation;
    private CancellationTokenSource? abort;
    private HttpOutcome? outcome;
    private bool disposed;

    /// <summary>Builds a request without a body to upload and without a download buffer.</summary>
    /// <exception cref="ArgumentException">The address is not an absolute http, https or file address, or the method is not a valid token.</exception>
    public HttpRequest(string url, string method)
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentNullException.ThrowIfNull(method);
        if (!Uri.TryCreate(url, UriKind.Absolute, out Uri? parsed)
            || (parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps && !parsed.IsFile))
        {
            throw new ArgumentException($"'{url}' is not an absolute http, https or file address", nameof(url));
        }

        try
        {
            _ = new HttpMethod(method);
        }
        catch (FormatException e)
        {
            throw new ArgumentException($"'{method}' is not a valid request method", nameof(method), e);
        }

        if (parsed.IsFile && method != "GET" && method != "HEAD")
        {
            throw new ArgumentException($"file addresses are read-only; {method} {url} is not possible", nameof(method));
        }

        address = parsed;
        Url = url;
        Method = method;
    }

    /// <summary>GET with a download buffer.</summary>
    public static HttpRequest Get(string url) => new(url, "GET") { DownloadBuffer = new DownloadBuffer() };

    /// <summary>HEAD; the response has no body, so no buffer is attached.</summary>
    public static HttpRequest Head(string url) => new(url, "HEAD");

    /// <summary>PUT of <paramref name="body"/> as the raw body, with a download buffer.</summary>
    public static HttpRequest Put(string url, byte[] body)
        => new(url, "PUT") { UploadData = body ?? throw new ArgumentNullException(nameof(body)), DownloadBuffer = new DownloadBuffer() };

    /// <summary>POST of <paramref name="body"/> as the raw body, with a download buffer.</summary>
    public static HttpRequest Post(string url, byte[] body)
        => new(url, "POST") { UploadData = body ?? throw new ArgumentNullException(nameof(body)), DownloadBuffer = new DownloadBuffer() };

    public string Url { get; }

    public string Method { get; }

    /// <summary>The raw body sent with the request, or none.</summary>
    public byte[]? UploadData
    {
        get => uploadData;
        set
        {
            ThrowIfSent();
            uploadData = value;
        }
    }

    /// <summary>Keeps the response body; without one the body is not read.</summary>
    public DownloadBuffer? DownloadBuffer
    {
        get => downloadBuffer;
        set
        {
            ThrowIfSent();
            downloadBuffer = value;
        }
    }

    /// <summary>
    /// Receives the response body as it arrives, in place of the download buffer, which then stays empty. It is
    /// written on a worker thread while the request runs and never disposed by the request: read or close it only
    /// once the request is done.
    /// </summary>
    public Stream? DownloadStream
    {
        get => downloadStream;
        set
        {
            ThrowIfSent();
            downloadStream = value;
        }
    }

    /// <summary>The longest response body accepted; a longer one fails the request as a network error. No limit unless set.</summary>
    public long MaxBodyBytes
    {
        get => maxBodyBytes;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            ThrowIfSent();
            maxBodyBytes = value;
        }
    }

    /// <summary>True once the request succeeded, failed or was aborted.</summary>
    public bool IsDone => operation?.IsDone ?? false;

    /// <summary>The HTTP status code of the response; 200 for a file read, 0 when no complete response arrived.</summary>
    public int StatusCode => outcome?.StatusCode ?? 0;

    /// <summary>The request got no (complete) response: no connection, a broken one, a missing file, an abort.</summary>
    public bool IsNetworkError => outcome?.IsNetworkError ?? false;

    /// <summary>The server answered with a status of 400 or more.</summary>
    public bool IsHttpError => outcome?.IsHttpError ?? false;

    /// <summary>A short text for a failed request ("Cannot connect to destination host", "HTTP/1.1 404 Not Found"); null otherwise.</summary>
    public string? Error => outcome?.Error;

    /// <summary>A header of the response (names are case-insensitive); null before the response or when it has none.</summary>
    public string? GetResponseHeader(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return outcome is not null && outcome.Headers.TryGetValue(name, out string? value) ? value : null;
    }

    /// <summary>
    /// The response's headers, as a new dictionary by case-insensitive name (repeated headers joined with ", ");
    /// empty before the response, for a network error and for file addresses.
    /// </summary>
    public Dictionary<string, string> GetResponseHeaders()
        => outcome is null ? new(StringComparer.OrdinalIgnoreCase) : new(outcome.Headers, StringComparer.OrdinalIgnoreCase);

    /// <summary>Sets a request header, replacing an earlier value of the same name (names are case-insensitive).</summary>
    /// <exception cref="ArgumentException">The platform refuses the name or the value; the message carries its reason.</exception>
    public void SetRequestHeader(string name, string value)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(value);
        ThrowIfSent();
        headers.Set(name, value);
    }

    public string? GetRequestHeader(string name) => headers.Get(name);

    /// <summary>Starts the request in the background. A request is sent at most once.</summary>
    public HttpSendOperation Send()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (operation is not null)
        {
            throw new InvalidOperationException($"the request {Method} {Url} was already sent");
        }

        var op = new HttpSendOperation(this);
        var cts = new CancellationTokenSource();
        bool keepBody = downloadBuffer is not null || downloadStream is not null;
        if (address.IsFile)
        {
            string path = address.LocalPath;
            bool readBody = keepBody && Method == "GET";
            operation = op;
            abort = cts;
            _ = Task.Run(() => ReadFileAsync(path, readBody, cts.Token));
        }
        else
        {
            HttpRequestMessage message = BuildMessage();
            StallGuard guard = StallGuard.FromSettings(cts.Token);
            operation = op;
            abort = cts;
            _ = Task.Run(() => SendHttpAsync(message, keepBody, guard, cts.Token));
        }

        return op;
    }

    /// <summary>Aborts the request if it is still in flight; its outcome then reads "Request aborted".</summary>
    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        if (operation is not null)
        {
            Complete(HttpOutcome.Aborted);
            abort!.Cancel();
        }
    }

    private HttpRequestMessage BuildMessage()
    {
        var message = new HttpRequestMessage(new HttpMethod(Method), address);
        HttpContent? content = uploadData is null ? null : new ByteArrayContent(uploadData);
        foreach ((string name, string value, bool onContent) in headers.Entries)
        {
            if (onContent)
            {
                // A body header without a body still reaches the server, on an empty body.
                content ??= new ByteArrayContent([]);
                content.Headers.Add(name, value);
            }
            else
            {
                message.Headers.Add(name, value);
            }
        }

        message.Content = content;
        return message;
    }

    private async Task SendHttpAsync(HttpRequestMessage message, bool keepBody, StallGuard guard, CancellationToken token)
    {
        HttpOutcome result;
        int status = 0;
        try
        {
            using (guard)
            using (message)
            using (HttpResponseMessage response = await HttpTransport.Client
                .SendAsync(message, HttpCompletionOption.ResponseHeadersRead, guard.Token).ConfigureAwait(false))
            {
                guard.ResponseBegan();
                status = (int)response.StatusCode;
                (byte[]? body, string? breach) = (null, null);
                if (keepBody)
                {
                    using Stream stream = await response.Content.ReadAsStreamAsync(guard.Token).ConfigureAwait(false);
                    (body, breach) = await BodyCopy.CopyAsync(
                        stream, downloadStream, maxBodyBytes, response.Content.Headers.ContentLength, guard, guard.Token).ConfigureAwait(false);
                }

                // The head arrived whole even when the body broke a limit, so its headers stay readable.
                HttpOutcome outcome = breach is null
                    ? HttpOutcome.FromStatus(status, response.Version, response.ReasonPhrase, body)
                    : HttpOutcome.Network(breach, status);
                result = outcome with { Headers = HeadersOf(response) };
            }
        }
        catch (Exception) when (token.IsCancellationRequested)
        {
            result = HttpOutcome.Aborted;
        }
        catch (Exception) when (guard.Tripped)
        {
            result = HttpOutcome.Network(guard.Describe(), status);
        }
        catch (Exception e)
        {
            result = HttpOutcome.Network(NetworkErrors.Describe(e), status);
        }

        Complete(result);
    }

    private async Task ReadFileAsync(string path, bool readBody, CancellationToken token)
    {
        HttpOutcome result;
        try
        {
            if (!File.Exists(path))
            {
                result = HttpOutcome.Network(NetworkErrors.FileNotFound(path));
            }
            else if (!readBody)
            {
                result = new HttpOutcome(200, false, false, null, null);
            }
            else
            {
                using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 4096, useAsync: true);
                (byte[]? body, string? breach) = await BodyCopy.CopyAsync(file, downloadStream, maxBodyBytes, file.Length, null, token).ConfigureAwait(false);
                result = breach is null ? new HttpOutcome(200, false, false, null, body) : HttpOutcome.Network(breach);
            }
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
            result = HttpOutcome.Aborted;
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            result = HttpOutcome.Network(NetworkErrors.FileNotFound(path));
        }
        catch (Exception e)
        {
            // Whatever went wrong, the request must end: a task waits for it.
            result = HttpOutcome.Network(NetworkErrors.FileUnreadable(path, e));
        }

        Complete(result);
    }

    private static Dictionary<string, string> HeadersOf(HttpResponseMessage response)
    {
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (KeyValuePair<string, IEnumerable<string>> h in response.Headers.Concat(response.Content.Headers))
        {
            string value = string.Join(", ", h.Value);
            headers[h.Key] = headers.TryGetValue(h.Key, out string? earlier) ? earlier + ", " + value : value;
        }

        return headers;
    }

    /// <summary>Publishes the outcome once; the loser of a race between completion and abort is dropped.</summary>
    private void Complete(HttpOutcome result)
    {
        if (Interlocked.CompareExchange(ref outcome, result, null) is not null)
        {
            return;
        }

        if (result.Body is { } body)
        {
            downloadBuffer?.SetData(body);
        }

        // The flag is written last, so the frame loop that sees it done also sees the outcome and the body.
        operation!.Finish();
    }

    private void ThrowIfSent()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (operation is not null)
        {
            throw new InvalidOperationException($"the request {Method} {Url} was already sent and can no longer be changed");
        }
    }
}
