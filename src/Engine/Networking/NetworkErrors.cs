namespace Gale;

/// <summary>Turns transport failures into the short texts a request reports as its error.</summary>
internal static class NetworkErrors
{
    public static string Describe(Exception e) => e switch
    {
        HttpRequestException { HttpRequestError: HttpRequestError.NameResolutionError } => "Cannot resolve destination host",
        HttpRequestException { HttpRequestError: HttpRequestError.ConnectionError } => "Cannot connect to destination host",
        HttpRequestException { HttpRequestError: HttpRequestError.SecureConnectionError } => "Cannot establish a secure connection to destination host",
        HttpRequestException { HttpRequestError: HttpRequestError.ProxyTunnelError } => "Cannot connect through the proxy",
        HttpRequestException { HttpRequestError: HttpRequestError.ResponseEnded } => "Destination host closed the connection before the response was complete",
        HttpRequestException { HttpRequestError: HttpRequestError.InvalidResponse or HttpRequestError.HttpProtocolError }
            => "Invalid response from destination host",
        OperationCanceledException or TimeoutException => "Request timeout",
        HttpRequestException { InnerException: IOException } or IOException => "Connection lost while receiving data",
        _ => "Network error: " + Innermost(e).Message,
    };

    public static string FileNotFound(string path) => $"Cannot read file {path}: no such file";

    public static string FileUnreadable(string path, Exception e) => $"Cannot read file {path}: {Innermost(e).Message}";

    private static Exception Innermost(Exception e)
    {
        while (e.InnerException is { } inner)
        {
            e = inner;
        }

        return e;
    }
}
