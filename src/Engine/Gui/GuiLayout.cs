namespace Gale;

/// <summary>
/// Controls placed by automatic layout, top to bottom (or left to right in a horizontal row), during the GUI pass.
/// Text in titles, buttons, toggles and labels may carry rich-text markup (see <see cref="RichText"/>).
/// </summary>
public static class GuiLayout
{
    /// <summary>
    /// A window at <paramref name="rect"/> (its size is a minimum: the window grows to fit its contents) whose
    /// contents <paramref name="contents"/> declares. Returns the rectangle after dragging and layout; store it
    /// and pass it back next frame.
    /// </summary>
    public static Rect Window(int id, Rect rect, WindowFunction contents, string title, params ReadOnlySpan<GuiLayoutOption> options)
        => Player.Current.Gui.Window(id, rect, contents, title, options);

    public static Rect Window(int id, Rect rect, WindowFunction contents, GuiContent title, params ReadOnlySpan<GuiLayoutOption> options)
        => Player.Current.Gui.Window(id, rect, contents, title?.Text ?? string.Empty, options);

    /// <summary>Empty room of <paramref name="pixels"/> along the current group's direction.</summary>
    public static void Space(float pixels) => Player.Current.Gui.Space(pixels);

    public static void Label(string text, params ReadOnlySpan<GuiLayoutOption> options)
        => Player.Current.Gui.Label(text, null, null, options);

    public static void Label(string text, GuiStyle style, params ReadOnlySpan<GuiLayoutOption> options)
        => Player.Current.Gui.Label(text, null, style, options);

    public static void Label(GuiContent content, GuiStyle? style = null, params ReadOnlySpan<GuiLayoutOption> options)
        => Player.Current.Gui.Label(content?.Text, content?.Tooltip, style, options);

    /// <summary>True in the frame the button is released over after being pressed over it.</summary>
    public static bool Button(string text, params ReadOnlySpan<GuiLayoutOption> options)
        => Player.Current.Gui.Button(text, null, options);

    public static bool Button(GuiContent content, params ReadOnlySpan<GuiLayoutOption> options)
        => Player.Current.Gui.Button(content?.Text, content?.Tooltip, options);

    /// <summary>A check box with a label; returns the new state (flipped in the frame it is clicked).</summary>
    public static bool Toggle(bool value, string text, params ReadOnlySpan<GuiLayoutOption> options)
        => Player.Current.Gui.Toggle(value, text, null, options);

    public static bool Toggle(bool value, GuiContent content, params ReadOnlySpan<GuiLayoutOption> options)
        => Player.Current.Gui.Toggle(value, content?.Text, content?.Tooltip, options);

    /// <summary>Starts a row: controls until <see cref="EndHorizontal"/> go left to right.</summary>
    public static void BeginHorizontal(params ReadOnlySpan<GuiLayoutOption> options) => Player.Current.Gui.BeginHorizontal(options);

    public static void EndHorizontal() => Player.Current.Gui.EndHorizontal();

    /// <summary>
    /// Starts a scrolled area that takes the room left to it; controls until <see cref="EndScrollView"/> scroll
    /// inside it. Returns the scroll position after this frame's wheel and scroll-bar input; store it and pass it back.
    /// </summary>
    public static Vector2 BeginScrollView(Vector2 scrollPosition, params ReadOnlySpan<GuiLayoutOption> options)
        => Player.Current.Gui.BeginScrollView(scrollPosition, options);

    public static void EndScrollView() => Player.Current.Gui.EndScrollView();

    /// <summary>A fixed width; the control no longer stretches across its group.</summary>
    public static GuiLayoutOption Width(float width) => new(GuiLayoutOptionKind.Width, width);

    public static GuiLayoutOption Height(float height) => new(GuiLayoutOptionKind.Height, height);

    /// <summary>Whether the control takes the spare width of its group.</summary>
    public static GuiLayoutOption ExpandWidth(bool expand) => new(GuiLayoutOptionKind.ExpandWidth, expand ? 1f : 0f);

    public static GuiLayoutOption ExpandHeight(bool expand) => new(GuiLayoutOptionKind.ExpandHeight, expand ? 1f : 0f);
}
