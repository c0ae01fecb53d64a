namespace Gale.UI;

/// <summary>
/// The canvases of one player: lays them out and draws them after the scene, remembers what each frame drew where
/// the pointer can hit it, and runs the event system on the next frame's input against that, which is what the
/// user saw. Main thread only.
/// </summary>
internal sealed class UiSystem
{
    private readonly List<Canvas> canvases = [];

    // The raycast targets of the last drawn frame, in drawing order: the last one that holds a point is on top.
    private readonly List<Hit> hits = new(64);
    private int enableCount;

    public UiSystem()
    {
        Pointer = new PointerDispatcher(this);
    }

    public PointerDispatcher Pointer { get; }

    /// <summary>The input field that typed text goes to, if any.</summary>
    public UiInputField? Focused { get; private set; }

    public void AddCanvas(Canvas canvas)
    {
        if (!canvases.Contains(canvas))
        {
            canvas.EnableOrder = ++enableCount;
            canvases.Add(canvas);
        }
    }

    public void RemoveCanvas(Canvas canvas) => canvases.Remove(canvas);

    /// <summary>Runs the event system on this frame's input; <paramref name="overGui"/> when a GUI window is under the pointer.</summary>
    public void ProcessInput(InputState input, bool overGui)
    {
        if (Focused is not null && !Focused.IsActiveAndEnabled)
        {
            Focus(null);
        }

        Pointer.Process(input, overGui);
        Focused?.Edit(input);
    }

    public void Focus(UiInputField? field)
    {
        if (Focused == field)
        {
            return;
        }

        UiInputField? was = Focused;
        Focused = field;
        was?.FocusChanged(false);
        field?.FocusChanged(true);
    }

    /// <summary>The top-most raycast target drawn last frame that holds <paramref name="point"/>.</summary>
    public Graphic? Raycast(Vector2 point)
    {
        for (int i = hits.Count - 1; i >= 0; i--)
        {
            Hit hit = hits[i];
            if (hit.Area.Contains(point) && hit.Graphic is { IsActiveAndEnabled: true, RaycastTarget: true } g)
            {
                return g;
            }
        }

        return null;
    }

    /// <summary>Lays out and draws every canvas, lowest sorting order first.</summary>
    public void Draw(DrawList list)
    {
        hits.Clear();
        SortCanvases();
        int count = canvases.Count;
        for (int i = 0; i < count && i < canvases.Count; i++)
        {
            Canvas canvas = canvases[i];
            if (canvas.IsActiveAndEnabled && IsRoot(canvas))
            {
                Visit(canvas.GameObject.Transform, ScreenSpace, null, null, list, true);
            }
        }
    }

    /// <summary>Lays one canvas out without drawing it.</summary>
    public void Layout(Canvas canvas)
    {
        Canvas root = canvas;
        for (Transform? t = canvas.GameObject.Transform.Parent; t is not null; t = t.Parent)
        {
            if (t.GameObject.GetComponent<Canvas>() is { } outer)
            {
                root = outer;
            }
        }

        Visit(root.GameObject.Transform, ScreenSpace, null, null, null, true);
    }

    private static UiSpace ScreenSpace => new(new Rect(0, 0, Screen.Width, Screen.Height), Vector2.One);

    private static bool IsRoot(Canvas canvas)
        => canvas.GameObject.Transform.Parent is not { } parent || Canvas.Of(parent) is null;

    private void SortCanvases()
    {
        // Few canvases, nearly always in order already: an insertion sort, which allocates nothing.
        for (int i = 1; i < canvases.Count; i++)
        {
            Canvas c = canvases[i];
            int j = i - 1;
            while (j >= 0 && Before(c, canvases[j]))
            {
                canvases[j + 1] = canvases[j];
                j--;
            }

            canvases[j + 1] = c;
        }

        static bool Before(Canvas a, Canvas b)
            => a.SortingOrder < b.SortingOrder || (a.SortingOrder == b.SortingOrder && a.EnableOrder < b.EnableOrder);
    }

    /// <summary>
    /// Lays out one element in its parent's space (or in the slot a layout gave it), draws its graphics when
    /// drawing, then its children: depth first, children after their parent, later siblings on top.
    /// </summary>
    private void Visit(Transform t, UiSpace parent, Rect? slot, Rect? clip, DrawList? list, bool root)
    {
        GameObject go = t.GameObject;
        if (!go.ActiveInHierarchy)
        {
            return;
        }

        // One pass over the components finds the layout's parts; sealed types make each test a plain compare.
        IReadOnlyList<Component> components = go.Components;
        RectTransform? rt = null;
        VerticalLayout? stack = null;
        for (int i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case RectTransform { IsDestroyed: false } r:
                    rt ??= r;
                    break;
                case VerticalLayout { IsDestroyed: false } v:
                    stack ??= v;
                    break;
            }
        }

        UiSpace space = parent;
        if (rt is not null)
        {
            if (!root)
            {
                if (stack is not null)
                {
                    stack.Fit(rt);
                }

                space = slot is { } s ? rt.PlaceInSlot(parent, s, t.LocalScale) : rt.Place(parent, t.LocalScale);
            }

            rt.ScreenRect = space.Rect;
        }

        for (int i = 0; i < components.Count; i++)
        {
            Component c = components[i];
            if (c is UiScrollView { IsActiveAndEnabled: true } scroll)
            {
                scroll.PlaceContent(space);
            }

            if (c is Graphic { Enabled: true } g && list is not null)
            {
                Player.Guard(g, (list, space), static (g, at) => g.DrawAt(at.list, at.space));
                if (g.RaycastTarget && Clip(clip, space.Rect) is { Width: > 0, Height: > 0 } area)
                {
                    hits.Add(new Hit(g, area));
                }
            }
        }

        Rect? inner = clip;
        if (rt is { ClipsChildren: true })
        {
            inner = Clip(clip, space.Rect);
            list?.PushClip(inner.Value);
        }

        float y = stack?.Padding.Top ?? 0f;
        float width = space.LocalSize.X;
        List<Transform> children = t.Children;
        int count = children.Count;
        for (int i = 0; i < count && i < children.Count; i++)
        {
            Transform child = children[i];
            Rect? childSlot = stack is not null && VerticalLayout.Stacked(child) is { } stacked
                ? stack.NextSlot(ref y, width, stacked)
                : null;
            Visit(child, space, childSlot, inner, list, false);
        }

        if (rt is { ClipsChildren: true })
        {
            list?.PopClip();
        }
    }

    private static Rect Clip(Rect? clip, Rect r)
    {
        if (clip is not { } c)
        {
            return r;
        }

        float x = System.Math.Max(r.X, c.X), y = System.Math.Max(r.Y, c.Y);
        float xMax = System.Math.Min(r.XMax, c.XMax), yMax = System.Math.Min(r.YMax, c.YMax);
        return new Rect(x, y, System.Math.Max(0f, xMax - x), System.Math.Max(0f, yMax - y));
    }

    private readonly record struct Hit(Graphic Graphic, Rect Area);
}
