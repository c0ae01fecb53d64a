namespace Zendra.Client;

/// <summary>One queued event of the client.</summary>
public class EventData
{
    public EventType type;

    /// <summary>
    /// For <see cref="EventType.OnConnectError"/> the error's text in the default encoding, for
    /// <see cref="EventType.OnReceive"/> one whole package, header included; otherwise empty.
    /// </summary>
    public byte[]? data;

    public EventData()
    {
    }

    internal EventData(EventType type, byte[]? data)
    {
        this.type = type;
        this.data = data;
    }
}
