namespace Gale;

/// <summary>
/// A GUI window kept from pass to pass (the screen-wide root area is one too, without a frame): the controls
/// declared in this pass, the commands that draw them, and where the last pass showed each control.
/// </summary>
internal sealed class GuiWindow
{
    public const int RootId = int.MinValue;

    private readonly List<GuiNode> pool = [];
    private readonly List<GuiNode> open = [];
    private int used;
    private GuiHit[] lastHits = [];
    private int lastHitCount;
    private GuiHit[] hits = [];

    public GuiWindow(int id)
    {
        Id = id;
        Content = new GuiNode();
    }

    public int Id { get; }

    public bool IsRoot => Id == RootId;

    /// <summary>The window's rectangle on screen: as declared (plus dragging) while it is built, after layout once finished.</summary>
    public Rect Rect;

    public RichTextLayout? Title;

    public Color TitleTint = Color.White;

    public bool Seen;

    /// <summary>The vertical group that holds the window's controls.</summary>
    public GuiNode Content { get; }

    public DrawList Commands { get; } = new();

    public int ControlCount => used;

    public GuiNode Top => open.Count > 0 ? open[^1] : Content;

    public void Begin(Rect rect)
    {
        Rect = rect;
        used = 0;
        open.Clear();
        Content.Reset(GuiNodeKind.Vertical, -1, null);
        Seen = true;
    }

    /// <summary>Declares the next control inside the innermost open group.</summary>
    public GuiNode Add(GuiNodeKind kind)
    {
        if (used == pool.Count)
        {
            pool.Add(new GuiNode());
        }

        GuiNode parent = Top;
        GuiNode node = pool[used];
        node.Reset(kind, used, parent);
        used++;
        parent.Children.Add(node);
        return node;
    }

    public void Open(GuiNode group) => open.Add(group);

    /// <summary>Closes the innermost open group that satisfies <paramref name="match"/>, and any left open inside it.</summary>
    public void Close(Func<GuiNode, bool> match)
    {
        for (int i = open.Count - 1; i >= 0; i--)
        {
            if (match(open[i]))
            {
                open.RemoveRange(i, open.Count - i);
                return;
            }
        }
    }

    public void CloseAll() => open.Clear();

    /// <summary>What the last pass showed at this control index, when it was a control of the same kind.</summary>
    public GuiHit LastHit(int index, GuiNodeKind kind)
        => index < lastHitCount && lastHits[index].Known && lastHits[index].Kind == kind ? lastHits[index] : default;

    /// <summary>Room for this pass's hits, cleared, one per declared control.</summary>
    public GuiHit[] StartHits()
    {
        if (hits.Length < used)
        {
            hits = new GuiHit[System.Math.Max(used, hits.Length * 2)];
        }

        Array.Clear(hits, 0, used);
        return hits;
    }

    /// <summary>Makes this pass's hits the ones the next pass reads.</summary>
    public void KeepHits()
    {
        (lastHits, hits) = (hits, lastHits);
        lastHitCount = used;
    }
}
