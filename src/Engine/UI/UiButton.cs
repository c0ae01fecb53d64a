namespace Gale.UI;

/// <summary>
/// A button with a click event. Its look in each state is a sprite when one is set for that state (drawn in its
/// colour), else its <see cref="Sprite"/> or plain colour tinted by the state's colour; sprites are nine-sliced
/// by <see cref="SliceBorders"/>. Put its label in a child text.
/// </summary>
public sealed class UiButton : Selectable
{
    public UiButton()
        : base(new Rect(0, 0, 160, 40))
    {
    }

    /// <summary>Raised when the button is clicked while interactable.</summary>
    public event Action? Clicked;

    /// <summary>The look in every state without a sprite of its own; none draws the plain colour.</summary>
    public Sprite? Sprite { get; set; }

    public Sprite? HoverSprite { get; set; }

    public Sprite? PressedSprite { get; set; }

    public Sprite? DisabledSprite { get; set; }

    public Borders SliceBorders { get; set; }

    private protected override bool Takes(PointerEventKind kind) => kind == PointerEventKind.Click;

    private protected override void OnPointer(PointerEventData data)
    {
        if (data.Kind == PointerEventKind.Click)
        {
            Clicked?.Invoke();
        }
    }

    internal override void Paint(DrawList list, UiSpace space)
    {
        Sprite? own = State switch
        {
            SelectableState.Hover => HoverSprite,
            SelectableState.Pressed => PressedSprite,
            SelectableState.Disabled => DisabledSprite,
            _ => null,
        };
        if (own is { IsDestroyed: false })
        {
            UiImage.PaintLook(list, space, own, SliceBorders, Color);
        }
        else
        {
            UiImage.PaintLook(list, space, Sprite, SliceBorders, Color * StateColor);
        }
    }
}
