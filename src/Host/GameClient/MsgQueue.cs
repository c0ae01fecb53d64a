namespace Zendra.Client;

/// <summary>The client's event queue and its lock.</summary>
public class MsgQueue
{
    public Queue<EventData> eventQueue = new();

    /// <summary>
    /// Guards <see cref="eventQueue"/> and, as the client's lock, its disposal. A monitor, so re-entrant:
    /// callbacks run by the pump while it holds the lock queue state changes and may dispose the client.
    /// </summary>
    public object eventLocker = new();
}
