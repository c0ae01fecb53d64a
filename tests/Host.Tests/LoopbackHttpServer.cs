/*
 * Accepts requests in a background loop that runs from construction until Dispose, and gives each
 * one to Answer on a pool task, so a held answer does not keep the next request from being
 * accepted. Answer reads the body, records the request in Received, waits for Gate and then
 * replies by path. A test can therefore close Gate, see its request arrive, and act while the
 * answer is outstanding.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace Host.Tests;

/// <summary>A real HTTP server on 127.0.0.1 for the tests: answers by path and records what it received.</summary>
public sealed class LoopbackHttpServer : IDisposable
{
    private readonly HttpListener listener = new();
    private readonly Task loop;

    public LoopbackHttpServer()
    {
        Port = FreePort();
        listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
        listener.Start();
        // Started after the listener, because the loop ends at once when IsListening is false.
        loop = Task.Run(ServeAsync);
    }

    public int Port { get; }

    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";

    public ConcurrentQueue<(string Method, string Path, Dictionary<string, string> Headers, byte[] Body)> Received { get; } = new();

    /// <summary>Holds every answer until set, to keep requests in flight.</summary>
    public ManualResetEventSlim Gate { get; } = new(true);

    public static int FreePort()
    {
        // Port 0 asks the system for a free port, and the number can be read back only after
        // Start.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    private async Task ServeAsync()
    {
        while (listener.IsListening)
        {
            HttpListenerContext ctx;
            try
            {
                ctx = await listener.GetContextAsync();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                // Stopping the listener makes the pending GetContextAsync throw, so this is the
                // loop's normal way out.
                return;
            }

            _ = Task.Run(() => Answer(ctx));
        }
    }

    private void Answer(HttpListenerContext ctx)
    {
        using var body = new MemoryStream();
        ctx.Request.InputStream.CopyTo(body);
        // Lookups ignore case, as HTTP header names do; null keys are dropped because a dictionary
        // refuses them.
        var headers = ctx.Request.Headers.AllKeys.Where(k => k is not null).ToDictionary(k => k!, k => ctx.Request.Headers[k]!, StringComparer.OrdinalIgnoreCase);
        // AbsolutePath leaves out the query, so "/fail?x=1" is still answered with 500.
        string path = ctx.Request.Url!.AbsolutePath;
        // Recorded before the wait, so a test sees the request while its answer is held.
        Received.Enqueue((ctx.Request.HttpMethod, path, headers, body.ToArray()));
        // The result is ignored: after ten seconds the answer goes out even if the gate is still
        // closed.
        Gate.Wait(TimeSpan.FromSeconds(10));
        (int status, string text) = path switch
        {
            "/missing" => (404, "not here"),
            "/fail" => (500, "broken"),
            _ => (200, "ok:" + path),
        };
        ctx.Response.StatusCode = status;
        byte[] bytes = System.Text.Encoding.UTF8.GetBytes(text);
        try
        {
            ctx.Response.OutputStream.Write(bytes);
            ctx.Response.Close();
        }
        catch (Exception e) when (e is HttpListenerException or ObjectDisposedException)
        {
            // The client went away first (a disposed request); nothing to tell it.
        }
    }

    public void Dispose()
    {
        // Opened first, so held answers wake now and do not sit out their ten seconds.
        Gate.Set();
        listener.Stop();
        listener.Close();
        try
        {
            // Gives the loop up to two seconds to end; a failure inside it arrives as an
            // AggregateException and is dropped, so disposal does not fail the test.
            loop.Wait(TimeSpan.FromSeconds(2));
        }
        catch (AggregateException)
        {
        }
    }
}
