namespace Gale;

/// <summary>The platforms the engine can report. A desktop run may emulate any of them (see the settings).</summary>
public enum RuntimePlatform
{
    /// <summary>This desktop, as itself.</summary>
    Desktop = 0,
    WindowsEditor = 7,
    WindowsPlayer = 2,
    IPhonePlayer = 8,
    Android = 11,
}
