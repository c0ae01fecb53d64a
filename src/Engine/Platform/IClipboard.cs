namespace Gale;

/// <summary>A backend's access to the system clipboard's text.</summary>
public interface IClipboard
{
    string GetClipboardText();

    void SetClipboardText(string text);
}
