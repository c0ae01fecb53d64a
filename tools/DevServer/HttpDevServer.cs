using System.Net;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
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

    private HttpDevServer(WebApplication app, VersionRecord version, Uri address)
    {
        this.app = app;
        Version = version;
        Address = address;
    }

    public VersionRecord Version { get; }

    /// <summary>The base address the server listens on, such as http://127.0.0.1:5252/.</summary>
    public Uri Address { get; }

    public static async Task<HttpDevServer> StartAsync(IPAddress address, int port, VersionRecord? version = null)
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
        await app.StartAsync().ConfigureAwait(false);
        return new HttpDevServer(app, version, new Uri($"http://{address}:{port}/"));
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
