/*
 * Picks the text from the HTTP error code an exception carries, then from its type, and failing
 * both from the message at the end of its inner-exception chain. The file texts are built from the
 * caller's path without touching the disk.
 */
namespace Gale;

/// <summary>Turns transport failures into the short texts a request reports as its error.</summary>
internal static class NetworkErrors
{
    /// <summary>
    /// Arms are tried top down, so a listed code wins over the exception's type: an HttpIOException
    /// with ResponseEnded is also an IOException, yet it reports the early close, not the lost
    /// connection.
    /// </summary>
    public static string Describe(Exception e) => (e, RequestError(e)) switch
    {
        (_, HttpRequestError.NameResolutionError) => "Cannot resolve destination host",
        (_, HttpRequestError.ConnectionError) => "Cannot connect to destination host",
        (_, HttpRequestError.SecureConnectionError) => "Cannot establish a secure connection to destination host",
        (_, HttpRequestError.ProxyTunnelError) => "Cannot connect through the proxy",
        (_, HttpRequestError.ResponseEnded) => "Destination host closed the connection before the response was complete",
        (_, HttpRequestError.InvalidResponse or HttpRequestError.HttpProtocolError) => "Invalid response from destination host",
        (OperationCanceledException or TimeoutException, _) => "Request timeout",
        (HttpRequestException { InnerException: IOException } or IOException, _) => "Connection lost while receiving data",
        _ => "Network error: " + Innermost(e).Message,
    };

    // A failure while the head arrives is an HttpRequestException; one while the body is read, an HttpIOException.
    private static HttpRequestError? RequestError(Exception e) => e switch
    {
        HttpRequestException h => h.HttpRequestError,
        HttpIOException io => io.HttpRequestError,
        _ => null,
    };

    public static string FileNotFound(string path) => $"Cannot read file {path}: no such file";

    public static string FileUnreadable(string path, Exception e) => $"Cannot read file {path}: {Innermost(e).Message}";

    /// <summary>
    /// Follows InnerException to the last link, where the concrete cause usually is; an exception
    /// that wraps nothing comes back unchanged.
    /// </summary>
    private static Exception Innermost(Exception e)
    {
        while (e.InnerException is { } inner)
        {
            e = inner;
        }

        return e;
    }
}
