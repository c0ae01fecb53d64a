using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace TestSupport;

/// <summary>
/// A bare HTTP/1.1 responder on 127.0.0.1 and an ephemeral port that it keeps from start to end (so no other
/// program can take the port in between): it records every request and answers each on a connection of its own
/// with what the handler returns. A handler may hold its answer back; if the client goes away meanwhile,
/// <see cref="ClientClosed"/> completes.
/// </summary>
public sealed class LoopbackHttpServer : IDisposable
{
    public sealed record Received(string Method, string Target, Dictionary<string, string> Headers, byte[] Body);

    /// <summary>
    /// An answer; <paramref name="CutAfter"/> closes the connection after that many body bytes. With
    /// <paramref name="Raw"/> the answer writes itself, head included, as a misbehaving peer would (see
    /// <see cref="HostileAnswers"/>); the other fields are then not used.
    /// </summary>
    public sealed record Response(int Status, string Reason, byte[] Body, int CutAfter = -1, Func<Stream, CancellationToken, Task>? Raw = null);

    // Requests to this target are the server's own markers: answered at once, never recorded nor handed on.
    private const string MarkerTarget = "/.marker";

    private readonly TcpListener listener;
    private readonly CancellationTokenSource stop = new();
    private readonly Func<Received, Task<Response>> handler;
    private TaskCompletionSource<Received[]>? marker;

    /// <summary>On 127.0.0.1 and a free port unless told otherwise; a taken address and port throw here.</summary>
    public LoopbackHttpServer(Func<Received, Task<Response>> handler, IPAddress? address = null, int port = 0)
    {
        this.handler = handler;
        listener = new TcpListener(address ?? IPAddress.Loopback, port);
        try
        {
            listener.Start();
        }
        catch
        {
            listener.Dispose();
            stop.Dispose();
            throw;
        }

        Address = ((IPEndPoint)listener.LocalEndpoint).Address;
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        _ = Task.Run(AcceptLoop);
    }

    public LoopbackHttpServer(Func<Received, Response> handler)
        : this(r => Task.FromResult(handler(r)))
    {
    }

    public IPAddress Address { get; }

    public int Port { get; }

    /// <summary>"address:port", the form the content host setting takes.</summary>
    public string HostAndPort => $"{Address}:{Port}";

    /// <summary>Every request so far, in the order of arrival.</summary>
    public ConcurrentQueue<Received> Requests { get; } = new();

    public TaskCompletionSource ClientClosed { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public string Url(string path) => $"http://{HostAndPort}{path}";

    public static Response Text(int status, string reason, string body) => new(status, reason, Encoding.UTF8.GetBytes(body));

    /// <summary>
    /// Sends a marker request of the test's own and returns the requests that arrived before it: a request that
    /// the code under test had started would have come first, so this proves that none was sent without waiting
    /// for it to happen.
    /// </summary>
    public Received[] ArrivedBeforeMarker()
    {
        marker = new TaskCompletionSource<Received[]>(TaskCreationOptions.RunContinuationsAsynchronously);
        using var client = new HttpClient();
        Wait.For(client.GetAsync(Url(MarkerTarget)), "the answer to the marker request").Dispose();
        return Wait.For(marker.Task, "the marker request");
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
        stop.Dispose();
    }

    private async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync(stop.Token);
            }
            catch (Exception)
            {
                return;
            }

            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                NetworkStream stream = client.GetStream();
                Received request = await ReadRequest(stream);
                if (request.Target == MarkerTarget)
                {
                    marker?.TrySetResult([.. Requests]);
                    await Answer(stream, request, Text(200, "OK", ""));
                    return;
                }

                Requests.Enqueue(request);
                Task<Response> answer = handler(request);
                Task<int> closed = stream.ReadAsync(new byte[1], stop.Token).AsTask();

                // Once the answer wins, nobody waits for this read; it fails when the connection or the server
                // closes, and left unobserved it would reach a later test's crash reporter from the finalizer.
                _ = closed.ContinueWith(static t => _ = t.Exception, TaskContinuationOptions.OnlyOnFaulted | TaskContinuationOptions.ExecuteSynchronously);
                if (await Task.WhenAny(answer, closed) == closed)
                {
                    ClientClosed.TrySetResult();
                    return;
                }

                await Answer(stream, request, await answer);
            }
            catch (Exception) when (stop.IsCancellationRequested)
            {
            }
            catch (IOException)
            {
            }
        }
    }

    private async Task Answer(NetworkStream stream, Received request, Response response)
    {
        if (response.Raw is { } raw)
        {
            await raw(stream, stop.Token);
            return;
        }

        string head = $"HTTP/1.1 {response.Status} {response.Reason}\r\nContent-Length: {response.Body.Length}\r\nConnection: close\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head), stop.Token);
        if (request.Method != "HEAD")
        {
            await stream.WriteAsync(response.CutAfter < 0 ? response.Body : response.Body[..response.CutAfter], stop.Token);
        }
    }

    private static async Task<Received> ReadRequest(NetworkStream stream)
    {
        var head = new List<byte>();
        var one = new byte[1];
        while (head.Count < 4 || !(head[^4] == '\r' && head[^3] == '\n' && head[^2] == '\r' && head[^1] == '\n'))
        {
            if (await stream.ReadAsync(one) == 0)
            {
                throw new IOException("client closed before the end of the request head");
            }

            head.Add(one[0]);
        }

        string[] lines = Encoding.ASCII.GetString([.. head]).Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
        string[] requestLine = lines[0].Split(' ');
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (string line in lines.Skip(1))
        {
            int colon = line.IndexOf(':');
            string name = line[..colon];
            string value = line[(colon + 1)..].Trim();
            headers[name] = headers.TryGetValue(name, out string? earlier) ? earlier + ", " + value : value;
        }

        byte[] body = [];
        if (headers.TryGetValue("Content-Length", out string? length))
        {
            body = new byte[int.Parse(length)];
            await stream.ReadExactlyAsync(body);
        }

        return new Received(requestLine[0], requestLine[1], headers, body);
    }
}
