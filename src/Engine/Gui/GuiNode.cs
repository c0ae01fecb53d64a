namespace Gale;

/// <summary>
/// One control or group declared in this pass: its size request, the rectangle the layout gave it, and what to
/// draw. Nodes are pooled per window, so a pass that declares the same controls as the last allocates nothing.
/// </summary>
internal sealed class GuiNode
{
    public readonly List<GuiNode> Children = [];
    public GuiNodeKind Kind;
    public int Index;
    public GuiNode? Parent;

    public float NaturalWidth;
    public float NaturalHeight;
    public bool FixedWidth;
    public bool FixedHeight;
    public bool ExpandWidth;
    public bool ExpandHeight;

    /// <summary>Position and size within the parent group's content.</summary>
    public Rect Local;

    public RichTextLayout? Text;
    public Color TextColor;
    public Color Tint;
    public TextAnchor Alignment;
    public bool On;
    public bool Hovered;
    public bool Pressed;

    public Vector2 Scroll;
    public bool HasScrollbar;
    public float MaxScroll;

    public void Reset(GuiNodeKind kind, int index, GuiNode? parent)
    {
        Children.Clear();
        Kind = kind;
        Index = index;
        Parent = parent;
        NaturalWidth = NaturalHeight = 0f;
        FixedWidth = FixedHeight = false;
        ExpandWidth = ExpandHeight = false;
        Local = default;
        Text = null;
        TextColor = Color.White;
        Tint = Color.White;
        Alignment = TextAnchor.UpperLeft;
        On = Hovered = Pressed = false;
        Scroll = default;
        HasScrollbar = false;
        MaxScroll = 0f;
    }

    public void Apply(ReadOnlySpan<GuiLayoutOption> options)
    {
        foreach (GuiLayoutOption o in options)
        {
            switch (o.Kind)
            {
                case GuiLayoutOptionKind.Width:
                    NaturalWidth = System.Math.Max(0f, o.Value);
                    FixedWidth = true;
                    ExpandWidth = false;
                    break;
                case GuiLayoutOptionKind.Height:
                    NaturalHeight = System.Math.Max(0f, o.Value);
                    FixedHeight = true;
                    ExpandHeight = false;
                    break;
                case GuiLayoutOptionKind.ExpandWidth:
                    ExpandWidth = o.Value != 0f;
                    break;
                case GuiLayoutOptionKind.ExpandHeight:
                    ExpandHeight = o.Value != 0f;
                    break;
            }
        }
    }
}
