namespace Gale.UI;

/// <summary>
/// The event system's pointer logic. Each frame it finds the top-most raycast target under the pointer (what
/// was drawn there last frame); an event goes to the nearest object, from that element up through its parents to
/// its canvas, that takes events of its kind, so anything above an element blocks it and a child (a button's
/// label) passes its events to the parent that handles them. Enter and exit go to every object along that chain
/// that the pointer entered or left. A press picks the objects that will get its up, its click and (for the left
/// button) its drag; a drag taken by another object (a scroll view under a button) ends the press without a click.
/// </summary>
internal sealed class PointerDispatcher(UiSystem ui)
{
    private const double ClickRowSeconds = 0.3;

    private readonly List<GameObject> hovered = [];
    private readonly List<GameObject> chain = [];
    private readonly Press[] presses = [new(), new(), new()];
    private Vector2 lastPosition;

    /// <summary>Pixels the pointer must move with the button held before a drag begins.</summary>
    public float DragThreshold { get; set; } = 8f;

    /// <summary>The top-most raycast target under the pointer this frame.</summary>
    public GameObject? Hit { get; private set; }

    /// <summary>Whether the pointer is over a raycast target or a GUI window this frame, so that scene objects below it get nothing.</summary>
    public bool IsOverUi { get; private set; }

    /// <summary>Runs one frame of pointer input. No lambda here captures the input: a frame without events allocates nothing.</summary>
    public void Process(InputState input, bool overGui)
    {
        Vector2 p = input.MousePosition;
        Hit = overGui ? null : ui.Raycast(p)?.GameObject;
        IsOverUi = overGui || Hit is not null;
        UpdateHover(p);
        for (int b = 0; b < presses.Length; b++)
        {
            // A tap inside one frame is a press and a release in the same state.
            if (input.GetMouseButtonDown(b))
            {
                Begin(b, p);
            }
            else if (b == 0 && input.GetMouseButton(b))
            {
                Move(p);
            }

            if (input.GetMouseButtonUp(b))
            {
                End(b, p);
            }
        }

        if (input.ScrollDelta != 0f && Handler(Hit, PointerEventKind.Scroll) is { } scrolled)
        {
            Send(scrolled, PointerEventKind.Scroll, p, presses[0], input.ScrollDelta);
        }

        lastPosition = p;
    }

    private void UpdateHover(Vector2 p)
    {
        chain.Clear();
        for (Transform? t = Hit?.Transform; t is not null; t = t.Parent)
        {
            chain.Add(t.GameObject);
            if (t.GameObject.GetComponent<Canvas>() is not null)
            {
                break;
            }
        }

        // Exits first, innermost first; then enters, outermost first.
        foreach (GameObject left in hovered)
        {
            if (!chain.Contains(left))
            {
                Send(left, PointerEventKind.Exit, p, presses[0]);
            }
        }

        for (int i = chain.Count - 1; i >= 0; i--)
        {
            if (!hovered.Contains(chain[i]))
            {
                Send(chain[i], PointerEventKind.Enter, p, presses[0]);
            }
        }

        hovered.Clear();
        hovered.AddRange(chain);
    }

    private void Begin(int button, Vector2 p)
    {
        Press press = presses[button];
        press.Button = button;
        press.Position = p;
        press.Dragging = false;
        press.ClickAllowed = true;
        if (button == 0 && ui.Focused is { } focused && Handler(Hit, PointerEventKind.Down) != focused.GameObject)
        {
            ui.Focus(null);
        }

        press.Pressed = Handler(Hit, PointerEventKind.Down);
        press.ClickTarget = Handler(Hit, PointerEventKind.Click);
        press.DragTarget = button == 0 ? Handler(Hit, PointerEventKind.BeginDrag) : null;
        if (press.Pressed is not null)
        {
            Send(press.Pressed, PointerEventKind.Down, p, press);
        }
    }

    private void Move(Vector2 p)
    {
        Press press = presses[0];
        if (press.DragTarget is not { } target || !Live(target))
        {
            press.DragTarget = null;
            press.Dragging = false;
            return;
        }

        if (!press.Dragging && Vector2.Distance(p, press.Position) >= DragThreshold)
        {
            press.Dragging = true;
            Send(target, PointerEventKind.BeginDrag, p, press);

            // Another object took the drag: the press ends there without a click.
            if (press.Pressed is { } pressed && pressed != target)
            {
                Send(pressed, PointerEventKind.Up, p, press);
                press.Pressed = null;
            }

            if (press.ClickTarget != target)
            {
                press.ClickAllowed = false;
            }
        }

        if (press.Dragging && p != lastPosition)
        {
            Send(target, PointerEventKind.Drag, p, press);
        }
    }

    private void End(int button, Vector2 p)
    {
        Press press = presses[button];
        if (press.Pressed is { } pressed)
        {
            Send(pressed, PointerEventKind.Up, p, press);
        }

        if (press.ClickAllowed && press.ClickTarget is { } clicked && Handler(Hit, PointerEventKind.Click) == clicked)
        {
            double now = Player.Current.UnscaledTime;
            press.ClickCount = press.LastClicked == clicked && now - press.LastClickTime <= ClickRowSeconds ? press.ClickCount + 1 : 1;
            press.LastClicked = clicked;
            press.LastClickTime = now;
            Send(clicked, PointerEventKind.Click, p, press);
        }

        if (press.Dragging && press.DragTarget is { } dragged)
        {
            Send(dragged, PointerEventKind.EndDrag, p, press);
        }

        press.Pressed = press.ClickTarget = press.DragTarget = null;
        press.Dragging = false;
        press.ClickAllowed = false;
    }

    /// <summary>The nearest object from <paramref name="from"/> up to its canvas that takes <paramref name="kind"/>.</summary>
    private static GameObject? Handler(GameObject? from, PointerEventKind kind)
    {
        for (Transform? t = from?.Transform; t is not null; t = t.Parent)
        {
            GameObject go = t.GameObject;
            if (Takes(go, kind))
            {
                return go;
            }

            if (go.GetComponent<Canvas>() is not null)
            {
                break;
            }
        }

        return null;
    }

    private static bool Takes(GameObject go, PointerEventKind kind)
    {
        IReadOnlyList<Component> components = go.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (HandlerOf(components[i], kind) is not null)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The component as a handler of <paramref name="kind"/>, when it is live and takes that kind.</summary>
    private static IPointerHandler? HandlerOf(Component c, PointerEventKind kind)
        => c is IPointerHandler h and Behaviour { IsActiveAndEnabled: true } && h.Accepts(kind) ? h : null;

    private static bool Live(GameObject go) => EngineObject.IsAlive(go) && go.ActiveInHierarchy;

    private void Send(GameObject target, PointerEventKind kind, Vector2 p, Press press, float scroll = 0f)
    {
        if (!Live(target))
        {
            return;
        }

        var data = new PointerEventData
        {
            Kind = kind,
            Position = p,
            Delta = p - lastPosition,
            PressPosition = press.Position,
            Button = press.Button,
            ClickCount = press.ClickCount,
            IsDragging = press.Dragging,
            Target = target,
            HitObject = Hit,
            ScrollDelta = scroll,
        };
        IReadOnlyList<Component> components = target.Components;
        int count = components.Count;
        for (int i = 0; i < count && i < components.Count; i++)
        {
            if (HandlerOf(components[i], kind) is { } h)
            {
                Player.Guard(h, data, static (h, d) => h.OnPointerEvent(d));
            }
        }
    }

    /// <summary>What one button's press picked, and its row of clicks.</summary>
    private sealed class Press
    {
        public int Button;
        public Vector2 Position;
        public GameObject? Pressed;
        public GameObject? ClickTarget;
        public GameObject? DragTarget;
        public GameObject? LastClicked;
        public double LastClickTime = double.NegativeInfinity;
        public int ClickCount;
        public bool Dragging;
        public bool ClickAllowed;
    }
}
