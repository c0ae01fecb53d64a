namespace Gale;

/// <summary>The one HTTP client every request goes through, so connections are pooled across requests.</summary>
internal static class HttpTransport
{
    public static readonly HttpClient Client = Create();

    private static HttpClient Create()
    {
        var handler = new SocketsHttpHandler
        {
            // A dead host is reported in seconds rather than after the operating system's own minutes.
            ConnectTimeout = TimeSpan.FromSeconds(30),
            // Picks up DNS changes of long-lived hosts.
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            AllowAutoRedirect = true,
        };

        // Downloads of large content files may legitimately take long: a request ends when its owner disposes it or
        // when it stalls (each request's own idle time-out), never after a fixed total time.
        return new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
    }
}
