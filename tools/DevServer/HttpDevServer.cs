using System.Net;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace DevServer;

/// <summary>
/// The development HTTP server: the version record at "/version" (and, with a content root, the content under
/// "/vudo/Android/"). Binds to a loopback address only.
/// </summary>
public sealed class HttpDevServer : IAsyncDisposable
{
    private readonly WebApplication app;

    private readonly ContentEndpoint? content;

    private HttpDevServer(WebApplication app, VersionRecord version, Uri address, ContentEndpoint? content, ContentFaults faults)
    {
        this.app = app;
        Version = version;
        Address = address;
        this.content = content;
        Faults = faults;
    }

    public VersionRecord Version { get; }

    /// <summary>The faults played on content files; changes apply to the next request.</summary>
    public ContentFaults Faults { get; }

    /// <summary>The content paths requested so far, in arrival order; empty without a content root.</summary>
    public string[] ContentRequests => content is null ? [] : [.. content.Requests];

    /// <summary>
    /// Cancelled when the server begins to stop, also when the web host itself takes Ctrl+C or SIGTERM (it then
    /// keeps the signal from ending the process, so a program that waits for the signal must watch this instead).
    /// </summary>
    public CancellationToken Stopping => app.Lifetime.ApplicationStopping;

    /// <summary>The base address the server listens on, such as http://127.0.0.1:5252/.</summary>
    public Uri Address { get; }

    /// <summary>
    /// Starts listening. With <paramref name="contentRoot"/> the files below it are served under "/vudo/Android/";
    /// every file is read anew on each request, so a test may rewrite the root while the server runs.
    /// </summary>
    public static async Task<HttpDevServer> StartAsync(
        IPAddress address, int port, VersionRecord? version = null, string? contentRoot = null, ContentFaults? faults = null)
    {
        if (!IPAddress.IsLoopback(address))
        {
            throw new ArgumentException($"the development server binds to loopback addresses only, not {address}", nameof(address));
        }

        version ??= new VersionRecord();
        WebApplicationBuilder builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k => k.Listen(address, port));
        WebApplication app = builder.Build();
        app.MapGet("/version", (HttpContext ctx) => AnswerVersion(ctx, version));
        faults ??= new ContentFaults();
        ContentEndpoint? content = null;
        if (contentRoot is not null)
        {
            if (!Directory.Exists(contentRoot))
            {
                throw new DirectoryNotFoundException($"the content root {contentRoot} does not exist");
            }

            content = new ContentEndpoint(contentRoot, faults);
            app.MapGet(ContentEndpoint.Prefix + "{**path}", (HttpContext ctx, string? path) => content.Answer(ctx, path));
        }

        try
        {
            await app.StartAsync().ConfigureAwait(false);
        }
        catch (IOException e) when (e.InnerException is AddressInUseException)
        {
            await app.DisposeAsync().ConfigureAwait(false);
            throw AddressInUse.Error("version service", address, port, "stop it: the game asks for the version on this port", e);
        }

        return new HttpDevServer(app, version, new Uri($"http://{address}:{port}/"), content, faults);
    }

    private static Task AnswerVersion(HttpContext ctx, VersionRecord v)
    {
        switch (v.Fault)
        {
            case "http500":
                ctx.Response.StatusCode = 500;
                return ctx.Response.WriteAsync("internal error");
            case "garbage":
                ctx.Response.ContentType = "text/plain";
                return ctx.Response.WriteAsync("this is not a version record");
        }

        var body = new JsonObject
        {
            ["code"] = v.Code,
            ["minVersion"] = v.MinVersion,
            ["curVersion"] = v.CurVersion,
        };
        if (v.Message is not null)
        {
            body["message"] = v.Message;
        }

        ctx.Response.ContentType = "application/json";
        return ctx.Response.WriteAsync(body.ToJsonString());
    }

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync().ConfigureAwait(false);
        await app.DisposeAsync().ConfigureAwait(false);
    }
}
