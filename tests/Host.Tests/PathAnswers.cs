namespace Host.Tests;

/// <summary>What the host tests' HTTP server answers: "/missing" is not found, "/fail" fails, any other path is fine.</summary>
internal static class PathAnswers
{
    public static LoopbackHttpServer.Response ByPath(LoopbackHttpServer.Received request) => request.Target switch
    {
        "/missing" => LoopbackHttpServer.Text(404, "Not Found", "not here"),
        "/fail" => LoopbackHttpServer.Text(500, "Internal Server Error", "broken"),
        _ => LoopbackHttpServer.Text(200, "OK", "ok:" + request.Target),
    };
}
