namespace DevServer;

/// <summary>How the version service answers. Mutable so that a running server can be switched between cases.</summary>
public sealed class VersionRecord
{
    public int Code { get; set; } = 1000;

    public string? Message { get; set; } = "";

    public int MinVersion { get; set; } = 33;

    public int CurVersion { get; set; } = 33;

    /// <summary>"none", "http500" (an error status) or "garbage" (a body that is no record).</summary>
    public string Fault { get; set; } = "none";
}
