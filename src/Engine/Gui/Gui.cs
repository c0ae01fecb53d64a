namespace Gale;

/// <summary>
/// Immediate-mode GUI state shared by every control, and what works on a window as a whole. Call these from
/// <see cref="Behaviour.OnGUI"/>; <see cref="GuiLayout"/> declares the controls themselves.
/// </summary>
public static class Gui
{
    /// <summary>Tint of the text of every control declared after it is set; white again at the start of each pass.</summary>
    public static Color ContentColor
    {
        get => Player.Current.Gui.ContentColor;
        set => Player.Current.Gui.ContentColor = value;
    }

    /// <summary>The tooltip of the control under the mouse in the last pass; empty when none.</summary>
    public static string Tooltip => Player.Current.Gui.Tooltip;

    /// <summary>
    /// Inside a window's contents: a press in <paramref name="area"/> (window coordinates, the window's top-left
    /// being 0, 0) that no earlier control took starts dragging the window.
    /// </summary>
    public static void DragWindow(Rect area) => Player.Current.Gui.DragWindow(area);

    /// <summary>Inside a window's contents: the whole window is a drag area for presses no control took.</summary>
    public static void DragWindow() => Player.Current.Gui.DragWholeWindow();
}
