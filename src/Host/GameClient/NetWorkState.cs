namespace Zendra.Client;

/// <summary>The connection state that scripts see; the script host registers a callback shape for it.</summary>
public enum NetWorkState
{
    CLOSED = 0,
    CONNECTING = 1,
    CONNECTED = 2,
    DISCONNECTED = 3,

    /// <summary>No transition of the client enters it; it exists for scripts.</summary>
    TIMEOUT = 4,
    ERROR = 5,
}
