namespace Zendra.Client;

/// <summary>The kind of a message, bits 1 to 3 of its flag byte.</summary>
public enum MessageType
{
    /// <summary>Client to server, with an id; expects a response.</summary>
    MSG_REQUEST = 0,

    /// <summary>Client to server, without id or response.</summary>
    MSG_NOTIFY = 1,

    /// <summary>Server to client; answers one request by id.</summary>
    MSG_RESPONSE = 2,

    /// <summary>Server to client, unsolicited, by route.</summary>
    MSG_PUSH = 3,
}
