namespace Gale;

/// <summary>The system clipboard's text: the window's, or for a headless run one kept in memory.</summary>
public static class Clipboard
{
    /// <summary>The text on the clipboard; empty when it holds none (or something other than text).</summary>
    public static string Text
    {
        get => (Player.Current.Backend as IClipboard)?.GetClipboardText() ?? string.Empty;
        set => (Player.Current.Backend as IClipboard)?.SetClipboardText(value ?? string.Empty);
    }
}
