namespace Gale.UI;

/// <summary>
/// An on/off box: a click flips <see cref="IsOn"/>. It draws a square box at the left of its rectangle (its
/// colour, tinted by its state) with a check mark inside when on; put its label in a child text.
/// </summary>
public sealed class UiToggle : Selectable
{
    private bool isOn;

    public UiToggle()
        : base(new Rect(0, 0, 160, 32))
    {
    }

    /// <summary>Raised with the new value whenever <see cref="IsOn"/> changes, by a click or by a script.</summary>
    public event Action<bool>? ValueChanged;

    public bool IsOn
    {
        get => isOn;
        set
        {
            if (isOn != value)
            {
                isOn = value;
                ValueChanged?.Invoke(value);
            }
        }
    }

    public Color CheckColor { get; set; } = new(0.15f, 0.15f, 0.15f);

    private protected override bool Takes(PointerEventKind kind) => kind == PointerEventKind.Click;

    private protected override void OnPointer(PointerEventData data)
    {
        if (data.Kind == PointerEventKind.Click)
        {
            IsOn = !IsOn;
        }
    }

    internal override void Paint(DrawList list, UiSpace space)
    {
        Rect r = space.Rect;
        var box = new Rect(r.X, r.Y, r.Height, r.Height);
        list.FillRect(box, Color * StateColor);
        if (isOn)
        {
            float inset = MathF.Round(r.Height * 0.25f);
            list.FillRect(new Rect(box.X + inset, box.Y + inset, box.Width - (2 * inset), box.Height - (2 * inset)), CheckColor * StateColor);
        }
    }
}
