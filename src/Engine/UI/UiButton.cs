namespace Gale.UI;

/// <summary>
/// A button: a plain colour (<see cref="Graphic.Color"/>, tinted by the colour of its state) and
/// a click event. Put its label in a child text.
/// </summary>
public sealed class UiButton : Selectable
{
    public UiButton()
        : base(new Rect(0, 0, 160, 40))
    {
    }

    /// <summary>Raised when the button is clicked while interactable.</summary>
    public event Action? Clicked;

    private protected override bool Takes(PointerEventKind kind) => kind == PointerEventKind.Click;

    private protected override void OnPointer(PointerEventData data)
    {
        if (data.Kind == PointerEventKind.Click)
        {
            Clicked?.Invoke();
        }
    }

    internal override void Paint(DrawList list, UiSpace space) => list.FillRect(space.Rect, Color * StateColor);
}
