namespace Gale;

/// <summary>
/// The pending send of an <see cref="HttpRequest"/>. A per-frame task that yields it is resumed by the frame loop
/// in the frame in which the request is done, whether it succeeded, failed or was aborted.
/// </summary>
public sealed class HttpSendOperation : AsyncOperation
{
    internal HttpSendOperation(HttpRequest request)
    {
        Request = request;
    }

    public HttpRequest Request { get; }

    internal void Finish() => MarkDone();
}
