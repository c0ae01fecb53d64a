/*
 * Runs the immediate-mode GUI in passes: BeginPass snapshots the input and finds the window that
 * owns the mouse, script calls declare controls, and EndPass emits the draw commands and drops
 * windows not declared again. Controls become nodes of the current window, or of a screen-sized
 * root when none is open. A window is laid out only after its contents are declared, so hit tests
 * use what the previous pass recorded. A press or wheel turn goes to the first taker in
 * declaration order, and the hot control and dragged window outlive the pass until the button is
 * up.
 */
namespace Gale;

/// <summary>
/// The immediate-mode GUI of one player. Each frame's GUI pass declares the controls; a control answers input
/// (a click, a drag, the wheel) where the last pass showed it, which is where the user saw it, and is drawn where
/// this pass's layout puts it once its window is complete.
/// </summary>
internal sealed class GuiContext
{
    private const int TextCacheLimit = 4096;

    private readonly Player player;
    private readonly Dictionary<int, GuiWindow> windows = [];
    /// <summary>
    /// Back to front: the last window is drawn last and so lies on top. Holds the same windows as
    /// the dictionary; the root is in neither.
    /// </summary>
    private readonly List<GuiWindow> order = [];
    private Dictionary<(string Text, float Size, bool Bold), RichTextLayout> texts = [];
    /// <summary>
    /// The older generation of the text cache. A text found here moves back to the current one, so
    /// only texts unused since the last swap are lost at the next.
    /// </summary>
    private Dictionary<(string Text, float Size, bool Bold), RichTextLayout> olderTexts = [];
    private GuiWindow? root;
    private GuiWindow? current;
    /// <summary>
    /// The topmost window under the mouse, fixed for the whole pass; null when the mouse is over no
    /// window, which leaves the input to the root.
    /// </summary>
    private GuiWindow? mouseOwner;
    private InputState input = InputState.None;
    private bool pressTaken;
    private bool wheelTaken;
    /// <summary>
    /// The control that took the press, named by window id and node index because nodes are
    /// declared anew in each pass. A control whose index changes while the button is down is no
    /// longer recognised as the same one.
    /// </summary>
    private (int Window, int Control)? hot;
    private float thumbGrab;
    private int? draggedWindow;
    private Vector2 dragStartMouse;
    private Vector2 dragStartPosition;
    /// <summary>
    /// Gathered during the pass and published by EndPass, so script reading Tooltip meanwhile sees
    /// the last pass's complete answer.
    /// </summary>
    private string nextTooltip = string.Empty;

    public GuiContext(Player player)
    {
        this.player = player;
    }

    public bool InPass { get; private set; }

    public Color ContentColor { get; set; } = Color.White;

    public string Tooltip { get; private set; } = string.Empty;

    /// <summary>Whether a window shown in the last pass lies under <paramref name="point"/>: it covers what is drawn below.</summary>
    public bool IsOverWindow(Vector2 point)
    {
        foreach (GuiWindow w in order)
        {
            if (w.Rect.Contains(point))
            {
                return true;
            }
        }

        return false;
    }

    public void BeginPass()
    {
        InPass = true;
        input = Input.State;
        pressTaken = false;
        wheelTaken = false;
        ContentColor = Color.White;
        nextTooltip = string.Empty;
        root?.Seen = false;
        mouseOwner = null;
        if (order.Count == 0)
        {
            return;
        }

        // Goes from front to back, so the first hit is the topmost window. The loop does not stop
        // there, because Seen has to be cleared on each window for EndPass to tell which were
        // declared again.
        for (int i = order.Count - 1; i >= 0; i--)
        {
            order[i].Seen = false;
            if (mouseOwner is null && order[i].Rect.Contains(input.MousePosition))
            {
                mouseOwner = order[i];
            }
        }

        // A press brings its window to the front, as the user expects of overlapping windows.
        if (input.LeftPressed && mouseOwner is not null && order[^1] != mouseOwner)
        {
            order.Remove(mouseOwner);
            order.Add(mouseOwner);
        }
    }

    public void EndPass(DrawList target)
    {
        current = null;
        // The root's commands go in first, which puts controls outside windows beneath all
        // windows.
        if (root is { Seen: true })
        {
            root.CloseAll();
            Finish(root, default);
            target.AddRange(root.Commands);
        }

        // Runs backwards so that RemoveAt does not shift entries still to be visited. A dropped
        // window loses its state: declared again later, it starts anew at the front.
        for (int i = order.Count - 1; i >= 0; i--)
        {
            if (!order[i].Seen)
            {
                windows.Remove(order[i].Id);
                order.RemoveAt(i);
            }
        }

        foreach (GuiWindow w in order)
        {
            target.AddRange(w.Commands);
        }

        // Cleared here and not at the moment of release, because Clicked and the scroll bar still
        // need the hot control in the pass that reports the release.
        if (!input.LeftHeld)
        {
            hot = null;
            draggedWindow = null;
        }

        // Texts used in this pass stay cached for the next; the rest go once the cache outgrows its limit.
        if (texts.Count + olderTexts.Count > TextCacheLimit)
        {
            (olderTexts, texts) = (texts, olderTexts);
            // The current generation has just become the older one; the previous older one is
            // emptied and reused.
            texts.Clear();
        }

        Tooltip = nextTooltip;
        InPass = false;
    }

    public Rect Window(int id, Rect rect, WindowFunction? contents, string title, ReadOnlySpan<GuiLayoutOption> options)
    {
        EnsurePass();
        if (!windows.TryGetValue(id, out GuiWindow? w))
        {
            w = new GuiWindow(id);
            windows[id] = w;
            order.Add(w);
        }
        else if (w.Seen)
        {
            // The same id twice in one pass: the first declaration owns the window.
            return rect;
        }

        // A rectangle from script state may hold NaN or infinities; keep the window where it can be seen and hit.
        rect = new Rect(Finite(rect.X), Finite(rect.Y), System.Math.Max(0f, Finite(rect.Width)), System.Math.Max(0f, Finite(rect.Height)));
        // The position comes from where the drag began, not from the rectangle passed in, so the
        // window follows the mouse even if the caller does not store the result. Started at x 100
        // with the mouse at 120, a mouse now at 150 gives x 130.
        if (draggedWindow == id)
        {
            Vector2 moved = input.MousePosition - dragStartMouse;
            rect = rect with { X = dragStartPosition.X + moved.X, Y = dragStartPosition.Y + moved.Y };
        }

        // While the contents run, the window keeps the size the last layout gave it (drag areas need it).
        w.Begin(rect with { Width = System.Math.Max(rect.Width, w.Rect.Width), Height = System.Math.Max(rect.Height, w.Rect.Height) });
        w.Title = TextLayout(title, GuiSkin.FontSize, false);
        w.TitleTint = ContentColor;
        // Remembered because a window may be declared inside another's contents; later controls
        // must go to the outer one again.
        GuiWindow? outer = current;
        current = w;
        try
        {
            contents?.Invoke(id);
        }
        finally
        {
            // In a finally block so that contents that throw still leave the outer window current
            // and this one laid out; the exception then goes on to the caller.
            current = outer;
            w.CloseAll();
            Finish(w, rect, options);
        }

        return w.Rect;
    }

    public void DragWindow(Rect area)
    {
        EnsurePass();
        // Only a press that no control has taken yet starts a drag, so the order of calls matters:
        // declared before a button, the drag area wins the press; declared after it, the button
        // does.
        if (current is not { IsRoot: false } w || !input.LeftPressed || pressTaken || mouseOwner != w)
        {
            return;
        }

        var onScreen = new Rect(w.Rect.X + area.X, w.Rect.Y + area.Y, area.Width, area.Height);
        // Clipped to the window, so an area larger than the window cannot be grabbed outside it.
        if (GuiPainter.Intersect(onScreen, w.Rect).Contains(input.MousePosition))
        {
            pressTaken = true;
            draggedWindow = w.Id;
            dragStartMouse = input.MousePosition;
            // The drag takes effect from the next pass, when Window reads these start values.
            dragStartPosition = new Vector2(w.Rect.X, w.Rect.Y);
        }
    }

    public void DragWholeWindow()
    {
        EnsurePass();
        if (current is { IsRoot: false } w)
        {
            DragWindow(new Rect(0, 0, w.Rect.Width, w.Rect.Height));
        }
    }

    public void Space(float pixels)
    {
        GuiWindow w = Target();
        bool horizontal = w.Top.Kind == GuiNodeKind.Horizontal;
        GuiNode n = w.Add(GuiNodeKind.Space);
        // Negative, NaN and infinite amounts become zero, so they cannot upset the layout sums.
        float amount = float.IsFinite(pixels) ? System.Math.Max(0f, pixels) : 0f;
        n.NaturalWidth = horizontal ? amount : 0f;
        n.NaturalHeight = horizontal ? 0f : amount;
    }

    public void Label(string? text, string? tooltip, GuiStyle? style, ReadOnlySpan<GuiLayoutOption> options)
    {
        GuiWindow w = Target();
        GuiNode n = w.Add(GuiNodeKind.Label);
        int size = style is { FontSize: > 0 } ? style.FontSize : GuiSkin.FontSize;
        n.Text = TextLayout(text, size, false);
        n.TextColor = style?.Normal.TextColor ?? GuiSkin.Text;
        n.Alignment = style?.Alignment ?? TextAnchor.UpperLeft;
        n.Tint = ContentColor;
        n.NaturalWidth = n.Text.Size.X + (2f * GuiSkin.LabelPadding);
        n.NaturalHeight = n.Text.Size.Y + (2f * GuiSkin.LabelPadding);
        // Set before the options are applied, so that an option can override this default.
        n.ExpandWidth = true;
        n.Apply(options);
        // A later control under the mouse overwrites the tooltip, so the last one declared wins. A
        // label takes no press.
        if (Over(w, n) && !string.IsNullOrEmpty(tooltip))
        {
            nextTooltip = tooltip;
        }
    }

    public bool Button(string? text, string? tooltip, ReadOnlySpan<GuiLayoutOption> options)
    {
        GuiWindow w = Target();
        GuiNode n = w.Add(GuiNodeKind.Button);
        n.Text = TextLayout(text, GuiSkin.FontSize, false);
        n.Tint = ContentColor;
        n.NaturalWidth = n.Text.Size.X + (2f * GuiSkin.ButtonPaddingX);
        n.NaturalHeight = n.Text.Size.Y + (2f * GuiSkin.ButtonPaddingY);
        n.ExpandWidth = true;
        n.Apply(options);
        return Clicked(w, n, tooltip);
    }

    public bool Toggle(bool value, string? text, string? tooltip, ReadOnlySpan<GuiLayoutOption> options)
    {
        GuiWindow w = Target();
        GuiNode n = w.Add(GuiNodeKind.Toggle);
        n.Text = TextLayout(text, GuiSkin.FontSize, false);
        n.Tint = ContentColor;
        n.NaturalWidth = GuiSkin.LabelPadding + GuiSkin.ToggleBox + GuiSkin.ToggleGap + n.Text.Size.X + GuiSkin.LabelPadding;
        n.NaturalHeight = System.Math.Max(GuiSkin.ToggleBox, n.Text.Size.Y) + (2f * GuiSkin.LabelPadding);
        n.ExpandWidth = true;
        n.Apply(options);
        // The node gets the state after the click, so the box is drawn flipped in the same pass
        // that returns the new value.
        n.On = Clicked(w, n, tooltip) ? !value : value;
        return n.On;
    }

    public void BeginHorizontal(ReadOnlySpan<GuiLayoutOption> options)
    {
        GuiWindow w = Target();
        GuiNode n = w.Add(GuiNodeKind.Horizontal);
        n.ExpandWidth = true;
        n.Apply(options);
        w.Open(n);
    }

    public void EndHorizontal() => Target().Close(static g => g.Kind == GuiNodeKind.Horizontal);

    public Vector2 BeginScrollView(Vector2 position, ReadOnlySpan<GuiLayoutOption> options)
    {
        GuiWindow w = Target();
        GuiNode n = w.Add(GuiNodeKind.Scroll);
        n.ExpandWidth = true;
        n.ExpandHeight = true;
        n.Apply(options);
        Vector2 p = new(float.IsFinite(position.X) ? position.X : 0f, float.IsFinite(position.Y) ? position.Y : 0f);
        // The areas tested below are those the last pass recorded for this node; this pass's
        // layout does not exist yet.
        GuiHit last = w.LastHit(n.Index, GuiNodeKind.Scroll);
        bool owned = mouseOwner == w || (w.IsRoot && mouseOwner is null);
        // Outer views are declared before the views inside them, so where both lie under the mouse
        // the outer one takes the wheel.
        if (input.ScrollDelta != 0f && !wheelTaken && owned && last.Visible.Contains(input.MousePosition))
        {
            // The wheel turned up (positive) shows what lies above.
            p.Y -= input.ScrollDelta * GuiSkin.ScrollStep;
            wheelTaken = true;
        }

        if (input.LeftPressed && !pressTaken && owned && last.Track.Contains(input.MousePosition))
        {
            pressTaken = true;
            hot = (w.Id, n.Index);
            // On the thumb, the grab keeps the mouse's offset within it, so the thumb does not
            // jump. Elsewhere on the track half the thumb's height is used, which centres the
            // thumb on the mouse at once.
            thumbGrab = last.Thumb.Contains(input.MousePosition) ? input.MousePosition.Y - last.Thumb.Y : last.Thumb.Height / 2f;
        }

        if (hot == (w.Id, n.Index) && (input.LeftHeld || input.LeftReleased))
        {
            // Zero when the thumb fills the track; there is then nothing to scroll and the
            // division below must not run.
            float travel = last.Track.Height - last.Thumb.Height;
            if (travel > 0f)
            {
                // Maps the thumb's top to a scroll position. With a track at 100 of height 200, a
                // thumb of 50 and a MaxScroll of 600, a mouse at 175 grabbed at 25 gives 50 / 150
                // * 600 = 200.
                p.Y = (input.MousePosition.Y - thumbGrab - last.Track.Y) / travel * last.MaxScroll;
            }
        }

        // Without a known last layout there is no upper limit to apply, so a position the caller
        // restored is kept and only negatives are cut.
        p.Y = last.Known ? System.Math.Clamp(p.Y, 0f, last.MaxScroll) : System.Math.Max(0f, p.Y);
        p.X = System.Math.Max(0f, p.X);
        n.Scroll = p;

        // Two groups are opened, the scroll area and a vertical one for its contents;
        // EndScrollView therefore looks for the Scroll kind and not for the innermost group.
        w.Open(n);
        GuiNode content = w.Add(GuiNodeKind.Vertical);
        content.ExpandWidth = true;
        w.Open(content);
        return p;
    }

    public void EndScrollView() => Target().Close(static g => g.Kind == GuiNodeKind.Scroll);

    /// <summary>
    /// A click spans passes: the press makes the control hot, and the release counts only if the
    /// mouse is over that same control again. Dragging off before letting go cancels it.
    /// </summary>
    private bool Clicked(GuiWindow w, GuiNode n, string? tooltip)
    {
        bool over = Over(w, n);
        if (input.LeftPressed && over && !pressTaken)
        {
            pressTaken = true;
            hot = (w.Id, n.Index);
        }

        bool isHot = hot == (w.Id, n.Index);
        n.Pressed = isHot && input.LeftHeld;
        // While one control is hot the others do not light up, even with the mouse over them.
        n.Hovered = over && (hot is null || isHot);
        if (over && !string.IsNullOrEmpty(tooltip))
        {
            nextTooltip = tooltip;
        }

        return isHot && over && input.LeftReleased;
    }

    /// <summary>Whether the mouse is over where the last pass showed this control, in a window nothing covers there.</summary>
    private bool Over(GuiWindow w, GuiNode n)
    {
        // The root answers only where no window lies under the mouse. During a window drag nothing
        // counts as hovered, so no control reacts on the way.
        bool owned = mouseOwner == w || (w.IsRoot && mouseOwner is null);
        return owned && draggedWindow is null && w.LastHit(n.Index, n.Kind).Visible.Contains(input.MousePosition);
    }

    private void Finish(GuiWindow w, Rect declared, ReadOnlySpan<GuiLayoutOption> options = default)
    {
        GuiNode content = w.Content;
        // Measuring comes first, since the window's size below depends on the natural size of its
        // contents.
        GuiLayoutSolver.Measure(content);
        if (w.IsRoot)
        {
            w.Rect = new Rect(0, 0, player.Backend.Width, player.Backend.Height);
            content.Local = default;
            GuiLayoutSolver.Place(content, w.Rect.Width, w.Rect.Height);
        }
        else
        {
            float titleWidth = (w.Title?.Size.X ?? 0f) + (4f * GuiSkin.WindowPadding);
            // Starts from the declared size and not from w.Rect, which may still hold a larger
            // size from the last layout. The width is the largest of the declared width, the
            // padded contents and the title with its margins.
            float width = System.Math.Max(declared.Width, System.Math.Max(content.NaturalWidth + (2f * GuiSkin.WindowPadding), titleWidth));
            float height = System.Math.Max(declared.Height, content.NaturalHeight + GuiSkin.TitleHeight + GuiSkin.WindowPadding);
            // An explicit width or height replaces the fitted size, even when it is smaller than
            // the contents need.
            foreach (GuiLayoutOption o in options)
            {
                if (o.Kind == GuiLayoutOptionKind.Width)
                {
                    width = System.Math.Max(0f, o.Value);
                }
                else if (o.Kind == GuiLayoutOptionKind.Height)
                {
                    height = System.Math.Max(0f, o.Value);
                }
            }

            w.Rect = w.Rect with { Width = width, Height = height };
            content.Local = new Rect(GuiSkin.WindowPadding, GuiSkin.TitleHeight, 0, 0);
            GuiLayoutSolver.Place(
                content,
                System.Math.Max(0f, width - (2f * GuiSkin.WindowPadding)),
                System.Math.Max(0f, height - GuiSkin.TitleHeight - GuiSkin.WindowPadding));
        }

        // Painted last because the commands need the final rectangles; EndPass only collects them.
        GuiPainter.PaintWindow(w);
    }

    private GuiWindow Target()
    {
        EnsurePass();
        if (current is not null)
        {
            return current;
        }

        // Created on the first control outside a window and begun once per pass. A pass without
        // such controls leaves it unseen, and EndPass skips it.
        root ??= new GuiWindow(GuiWindow.RootId);
        if (!root.Seen)
        {
            root.Begin(new Rect(0, 0, player.Backend.Width, player.Backend.Height));
        }

        return root;
    }

    private RichTextLayout TextLayout(string? text, float size, bool bold)
    {
        text ??= string.Empty;
        // Colour is not part of the key: tints are kept on the node, so one layout serves a text
        // in different colours.
        var key = (text, size, bold);
        if (texts.TryGetValue(key, out RichTextLayout? layout))
        {
            return layout;
        }

        // Remove both finds the entry and takes it out, so a text is held in one generation at a
        // time and is not counted twice against the limit.
        if (!olderTexts.Remove(key, out layout))
        {
            layout = RichTextLayout.Create(text, size, bold, player.Backend);
        }

        texts[key] = layout;
        return layout;
    }

    private static float Finite(float v) => float.IsFinite(v) ? v : 0f;

    private void EnsurePass()
    {
        if (!InPass)
        {
            throw new InvalidOperationException("GUI controls can only be declared during the GUI pass (from OnGUI)");
        }
    }
}
