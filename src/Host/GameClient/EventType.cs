namespace Zendra.Client;

/// <summary>The kinds of event that the I/O and timer threads queue for the client's event pump.</summary>
public enum EventType
{
    OnConnect = 0,
    OnConnectError = 1,
    OnReceive = 2,
    OnNetworkChange = 3,
}
