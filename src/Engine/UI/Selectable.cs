namespace Gale.UI;

/// <summary>
/// A control the pointer works: it follows the pointer's hover and press into its <see cref="State"/>, whose tint
/// multiplies its look. A control that is not interactable still stops the pointer, and takes its events without
/// acting on them, so they do not reach what is behind or above it either.
/// </summary>
public abstract class Selectable : Graphic, IPointerHandler
{
    private bool hovered;
    private bool pressed;

    private protected Selectable(Rect rect)
        : base(rect)
    {
    }

    public bool Interactable { get; set; } = true;

    public Color NormalColor { get; set; } = Color.White;

    public Color HoverColor { get; set; } = new(0.9f, 0.9f, 0.9f);

    public Color PressedColor { get; set; } = new(0.7f, 0.7f, 0.7f);

    public Color DisabledColor { get; set; } = new(0.6f, 0.6f, 0.6f, 0.5f);

    public SelectableState State
    {
        get
        {
            if (!Interactable)
            {
                return SelectableState.Disabled;
            }

            if (hovered)
            {
                return pressed ? SelectableState.Pressed : SelectableState.Hover;
            }

            return SelectableState.Normal;
        }
    }

    /// <summary>The tint of the current state.</summary>
    public Color StateColor => State switch
    {
        SelectableState.Hover => HoverColor,
        SelectableState.Pressed => PressedColor,
        SelectableState.Disabled => DisabledColor,
        _ => NormalColor,
    };

    bool IPointerHandler.Accepts(PointerEventKind kind)
        => kind is PointerEventKind.Enter or PointerEventKind.Exit or PointerEventKind.Down or PointerEventKind.Up || Takes(kind);

    void IPointerHandler.OnPointerEvent(PointerEventData data)
    {
        // Controls answer the left button; the others' presses and clicks stop here all the same.
        if (data.Button != 0 && data.Kind is PointerEventKind.Down or PointerEventKind.Up or PointerEventKind.Click)
        {
            return;
        }

        switch (data.Kind)
        {
            case PointerEventKind.Enter:
                hovered = true;
                break;
            case PointerEventKind.Exit:
                hovered = false;
                break;
            case PointerEventKind.Down:
                pressed = true;
                break;
            case PointerEventKind.Up:
                pressed = false;
                break;
        }

        if (Interactable)
        {
            OnPointer(data);
        }
    }

    protected internal override void OnDisable()
    {
        hovered = false;
        pressed = false;
    }

    /// <summary>Whether the control takes events of a kind beyond hover and press.</summary>
    private protected virtual bool Takes(PointerEventKind kind) => false;

    /// <summary>What the control does with an event, when it is interactable.</summary>
    private protected virtual void OnPointer(PointerEventData data)
    {
    }
}
