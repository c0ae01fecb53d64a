namespace Gale.UI;

/// <summary>
/// Hands the pointer events of its object to callbacks, for scripts: subscribe to the events you need. The object
/// takes only the kinds that have a subscriber, so a listener of clicks alone lets drags pass to a parent. Its
/// object needs a raycast target (a graphic) on itself or below it to be found by the pointer.
/// </summary>
public sealed class PointerListener : Behaviour, IPointerHandler
{
    public event Action<BaseEventData>? PointerEnter;

    public event Action<BaseEventData>? PointerExit;

    public event Action<BaseEventData>? PointerDown;

    public event Action<BaseEventData>? PointerUp;

    public event Action<BaseEventData>? PointerClick;

    public event Action<BaseEventData>? BeginDrag;

    public event Action<BaseEventData>? Drag;

    public event Action<BaseEventData>? EndDrag;

    public event Action<BaseEventData>? Scroll;

    // The event system picks the object for a press's up and a drag's events when the press and the drag begin,
    // so a subscriber of up alone, or of drag alone, must make the object take those.
    bool IPointerHandler.Accepts(PointerEventKind kind) => kind switch
    {
        PointerEventKind.Down => PointerDown is not null || PointerUp is not null,
        PointerEventKind.BeginDrag => BeginDrag is not null || Drag is not null || EndDrag is not null,
        _ => Handler(kind) is not null,
    };

    void IPointerHandler.OnPointerEvent(PointerEventData data) => Handler(data.Kind)?.Invoke(data);

    private Action<BaseEventData>? Handler(PointerEventKind kind) => kind switch
    {
        PointerEventKind.Enter => PointerEnter,
        PointerEventKind.Exit => PointerExit,
        PointerEventKind.Down => PointerDown,
        PointerEventKind.Up => PointerUp,
        PointerEventKind.Click => PointerClick,
        PointerEventKind.BeginDrag => BeginDrag,
        PointerEventKind.Drag => Drag,
        PointerEventKind.EndDrag => EndDrag,
        _ => Scroll,
    };
}
