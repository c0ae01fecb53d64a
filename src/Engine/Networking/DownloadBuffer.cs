namespace Gale;

/// <summary>Keeps a response body in memory. Empty until the request is done.</summary>
public sealed class DownloadBuffer
{
    private byte[] data = [];

    /// <summary>The body exactly as received.</summary>
    public byte[] Data => data;

    /// <summary>The body decoded as UTF-8; a leading byte-order mark is not part of the text.</summary>
    public string Text => Utf8Text.Decode(data);

    internal void SetData(byte[] body) => data = body;
}
