namespace Gale.UI;

/// <summary>
/// The event system's pointer logic. Each frame it finds the top-most raycast target under the pointer (what
/// was drawn there last frame); an event goes to the nearest object, from that element up through its parents to
/// its canvas, that takes events of its kind, so anything above an element blocks it and a child (a button's
/// label) passes its events to the parent that handles them. Enter and exit go to every object along that chain
/// that the pointer entered or left. A press picks the objects that will get up, click and the drag; a drag
/// taken by another object (a scroll view under a button) cancels the press's click.
/// </summary>
internal sealed class PointerDispatcher(UiSystem ui)
{
    private const double DoubleClickSeconds = 0.3;

    private readonly List<GameObject> hovered = [];
    private readonly List<GameObject> chain = [];
    private GameObject? pressed;
    private GameObject? clickTarget;
    private GameObject? dragTarget;
    private GameObject? lastClicked;
    private Vector2 pressPosition;
    private Vector2 lastPosition;
    private double lastClickTime = double.NegativeInfinity;
    private int clickCount;
    private bool dragging;
    private bool clickAllowed;

    /// <summary>Pixels the pointer must move with the button held before a drag begins.</summary>
    public float DragThreshold { get; set; } = 8f;

    /// <summary>The top-most raycast target under the pointer this frame.</summary>
    public GameObject? Hit { get; private set; }

    /// <summary>Whether the pointer is over a raycast target or a GUI window this frame, so that scene objects below it get nothing.</summary>
    public bool IsOverUi { get; private set; }

    public void Process(InputState input, bool overGui)
    {
        Vector2 p = input.MousePosition;
        Hit = overGui ? null : ui.Raycast(p)?.GameObject;
        IsOverUi = overGui || Hit is not null;
        UpdateHover(p);

        if (input.LeftPressed)
        {
            Press(p);
        }
        else if (input.LeftHeld)
        {
            Move(p);
        }

        if (input.LeftReleased)
        {
            Release(p);
        }

        if (input.ScrollDelta != 0f && Handler(Hit, PointerEventKind.Scroll) is { } scrolled)
        {
            Send(scrolled, PointerEventKind.Scroll, p, data => data.ScrollDelta = input.ScrollDelta);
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
            if (!chain.Contains(left) && Live(left))
            {
                Send(left, PointerEventKind.Exit, p, null);
            }
        }

        for (int i = chain.Count - 1; i >= 0; i--)
        {
            if (!hovered.Contains(chain[i]))
            {
                Send(chain[i], PointerEventKind.Enter, p, null);
            }
        }

        hovered.Clear();
        hovered.AddRange(chain);
    }

    private void Press(Vector2 p)
    {
        pressPosition = p;
        dragging = false;
        clickAllowed = true;
        GameObject? field = Handler(Hit, PointerEventKind.Down, static go => go.GetComponent<UiInputField>() is not null);
        if (ui.Focused is { } focused && focused.GameObject != field)
        {
            ui.Focus(null);
        }

        pressed = Handler(Hit, PointerEventKind.Down);
        clickTarget = Handler(Hit, PointerEventKind.Click);
        dragTarget = Handler(Hit, PointerEventKind.BeginDrag);
        if (pressed is not null)
        {
            Send(pressed, PointerEventKind.Down, p, null);
        }
    }

    private void Move(Vector2 p)
    {
        if (dragTarget is not null && !Live(dragTarget))
        {
            dragTarget = null;
            dragging = false;
        }

        if (dragTarget is null)
        {
            return;
        }

        if (!dragging && Vector2.Distance(p, pressPosition) >= DragThreshold)
        {
            dragging = true;
            Send(dragTarget, PointerEventKind.BeginDrag, p, null);

            // Another object took the drag: the press ends there without a click.
            if (pressed is not null && pressed != dragTarget)
            {
                Send(pressed, PointerEventKind.Up, p, null);
                pressed = null;
            }

            if (clickTarget != dragTarget)
            {
                clickAllowed = false;
            }
        }

        if (dragging && p != lastPosition && dragTarget is not null)
        {
            Send(dragTarget, PointerEventKind.Drag, p, null);
        }
    }

    private void Release(Vector2 p)
    {
        if (pressed is not null)
        {
            Send(pressed, PointerEventKind.Up, p, null);
        }

        if (clickAllowed && clickTarget is not null && Handler(Hit, PointerEventKind.Click) == clickTarget)
        {
            double now = Player.Current.UnscaledTime;
            clickCount = lastClicked == clickTarget && now - lastClickTime <= DoubleClickSeconds ? clickCount + 1 : 1;
            lastClicked = clickTarget;
            lastClickTime = now;
            Send(clickTarget, PointerEventKind.Click, p, data => data.ClickCount = clickCount);
        }

        if (dragging && dragTarget is not null)
        {
            Send(dragTarget, PointerEventKind.EndDrag, p, null);
        }

        pressed = clickTarget = dragTarget = null;
        dragging = false;
    }

    /// <summary>The nearest object from <paramref name="from"/> up to its canvas that takes <paramref name="kind"/>.</summary>
    private static GameObject? Handler(GameObject? from, PointerEventKind kind, Func<GameObject, bool>? also = null)
    {
        for (Transform? t = from?.Transform; t is not null; t = t.Parent)
        {
            GameObject go = t.GameObject;
            if (Takes(go, kind))
            {
                return also is null || also(go) ? go : null;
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
            if (components[i] is IPointerHandler h and Behaviour { IsActiveAndEnabled: true } && h.Accepts(kind))
            {
                return true;
            }
        }

        return false;
    }

    private static bool Live(GameObject go) => EngineObject.IsAlive(go) && go.ActiveInHierarchy;

    private void Send(GameObject target, PointerEventKind kind, Vector2 p, Action<PointerEventData>? fill)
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
            PressPosition = pressPosition,
            Button = 0,
            ClickCount = clickCount,
            IsDragging = dragging,
            Target = target,
            HitObject = Hit,
        };
        fill?.Invoke(data);
        IReadOnlyList<Component> components = target.Components;
        int count = components.Count;
        for (int i = 0; i < count && i < components.Count; i++)
        {
            if (components[i] is IPointerHandler h and Behaviour { IsActiveAndEnabled: true } && h.Accepts(kind))
            {
                Player.Guard(h, data, static (h, d) => h.OnPointerEvent(d));
            }
        }
    }
}
