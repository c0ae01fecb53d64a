/*
 * Holds the measurements and colours shared by layout and painting, so that the room
 * GuiLayoutSolver reserves matches what GuiPainter draws.
 */
namespace Gale;

/// <summary>The GUI's one look: sizes and colours of windows and controls.</summary>
internal static class GuiSkin
{
    public const int FontSize = 14;
    public const float Spacing = 4f;
    public const float WindowPadding = 6f;
    public const float TitleHeight = 22f;
    public const float LabelPadding = 2f;
    public const float ButtonPaddingX = 8f;
    public const float ButtonPaddingY = 4f;
    /// <summary>
    /// GuiPainter insets the mark of a switched-on toggle by 3 on each side, leaving an 8 by 8
    /// square.
    /// </summary>
    public const float ToggleBox = 14f;
    public const float ToggleGap = 5f;
    public const float ScrollbarWidth = 12f;
    /// <summary>
    /// A 100-high track showing a twentieth of its content would get a thumb of 5; this raises it
    /// to 16.
    /// </summary>
    public const float MinimumThumb = 16f;
    public const float ScrollStep = 40f;
    /// <summary>
    /// Natural width and height of a scroll view, unless a fixed size replaces either.
    /// </summary>
    public const float MinimumScrollView = 32f;

    public static readonly Color WindowBackground = new(0.13f, 0.13f, 0.15f, 0.94f);
    public static readonly Color WindowBorder = new(0.42f, 0.42f, 0.46f);
    public static readonly Color TitleBar = new(0.2f, 0.2f, 0.23f, 0.94f);
    public static readonly Color Button = new(0.28f, 0.28f, 0.31f);
    public static readonly Color ButtonHover = new(0.36f, 0.36f, 0.4f);
    public static readonly Color ButtonActive = new(0.2f, 0.2f, 0.22f);
    public static readonly Color ButtonBorder = new(0.5f, 0.5f, 0.55f);
    public static readonly Color ToggleOn = new(0.85f, 0.85f, 0.9f);
    public static readonly Color ScrollTrack = new(0.18f, 0.18f, 0.2f);
    public static readonly Color ScrollThumb = new(0.45f, 0.45f, 0.5f);
    public static readonly Color Text = Color.White;
}
