/*
 * Builds exceptions without throwing them: each method returns a new object, so the caller must
 * write the throw, and the stack trace starts there. Unusable input gives an ArgumentException,
 * handshake and connection state an InvalidOperationException.
 */
namespace Zendra.Client;

/// <summary>The errors whose texts scripts see and compare.</summary>
internal static class ClientErrors
{
    public static Exception RouteTooLong() => new ArgumentException("Route is too long!");

    public static Exception HandshakeRejected() => new InvalidOperationException("Handshake error! Please check your handshake config.");

    public static Exception NoIPv4Address(string host) => new ArgumentException("can not parse host : " + host);

    public static Exception NotConnected(string operation) => new InvalidOperationException(
        $"ZendraClient.{operation}: the connection has not been established yet (no connect has been processed by ProcessEvents).");

    public static Exception AlreadyConnected(string host, int port) => new InvalidOperationException(
        $"ZendraClient.initClient({host}, {port}): this client already has a connection open or on its way; "
        + "a client serves one connection, so disconnect it and create a new client to connect again.");

    /// <summary>
    /// Needs a non-null user, since GetType on null would itself throw a NullReferenceException.
    /// Passing the parameter name makes .NET append it to Message, as in "(Parameter 'user')".
    /// </summary>
    public static Exception UserNotJsonObject(object user) => new ArgumentException(
        $"HandShakeService.request: the user must be a JSON object or null, not {user.GetType().FullName}.", nameof(user));
}
