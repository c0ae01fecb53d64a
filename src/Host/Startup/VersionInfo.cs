/// <summary>The version service's reply.</summary>
public class VersionInfo
{
    public int code;
    public string? message;
    public int minVersion;
    public int curVersion;
}
