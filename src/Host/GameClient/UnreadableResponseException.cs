namespace Zendra.Client;

/// <summary>The response to a pending request arrived with a body that cannot be read; the request is answered all the same.</summary>
internal sealed class UnreadableResponseException(uint requestId, string route, Exception inner)
    : FormatException($"The response to request {requestId} on \"{route}\" cannot be read: {inner.Message}", inner)
{
    public uint RequestId { get; } = requestId;
}
