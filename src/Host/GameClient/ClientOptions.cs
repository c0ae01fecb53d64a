namespace Zendra.Client;

/// <summary>
/// The limits a client holds its server to. Scripts create clients without arguments, so a new client takes
/// <see cref="Current"/>, which the host's start-up fills from its settings; the settings' defaults stand until then.
/// </summary>
internal sealed record ClientOptions
{
    /// <summary>The options of clients created from now on.</summary>
    public static ClientOptions Current { get; set; } = new();

    /// <summary>How long a sent handshake may go unanswered before the client gives the connection up.</summary>
    public TimeSpan HandshakeTimeout { get; init; } = TimeSpan.FromSeconds(HostSettings.HandshakeTimeout.DefaultValue);

    /// <summary>
    /// The heartbeat period assumed for noticing a silent server when the handshake gives none of a second or
    /// more; no heartbeat is sent on its account. Zero leaves such a server unwatched.
    /// </summary>
    public TimeSpan SilenceFloor { get; init; } = TimeSpan.FromSeconds(HostSettings.SilenceFloor.DefaultValue);

    /// <summary>The largest package body the client takes in; a longer package is skipped unread.</summary>
    public int MaxBodyLength { get; init; } = HostSettings.MaxPackageBody.DefaultValue;
}
