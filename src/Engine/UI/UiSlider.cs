namespace Gale.UI;

/// <summary>
/// A bar that fills from the left with its <see cref="Value"/> between <see cref="MinValue"/> and
/// <see cref="MaxValue"/> (0 and 1 unless set): a progress bar, or on a canvas a slider that a press or a drag sets,
/// with an optional handle. Only the handle takes the state tints, so a bar that is not interactable keeps its colours.
/// </summary>
public sealed class UiSlider : Selectable
{
    private float value;
    private float minValue;
    private float maxValue = 1f;

    public UiSlider()
        : base(new Rect(0, 0, 400, 24))
    {
    }

    /// <summary>Raised with the new value whenever <see cref="Value"/> changes, by the pointer or by a script.</summary>
    public event Action<float>? ValueChanged;

    /// <summary>Kept between the minimum and the maximum; a value that is not a number (a progress over a total of 0) shows as the minimum.</summary>
    public float Value
    {
        get => value;
        set
        {
            float v = Keep(value);
            if (v != this.value)
            {
                this.value = v;
                ValueChanged?.Invoke(v);
            }
        }
    }

    public float MinValue
    {
        get => minValue;
        set
        {
            minValue = Finite(value, nameof(MinValue));
            Value = this.value;
        }
    }

    public float MaxValue
    {
        get => maxValue;
        set
        {
            maxValue = Finite(value, nameof(MaxValue));
            Value = this.value;
        }
    }

    /// <summary>The value as a fraction of the range, 0 at the minimum and 1 at the maximum.</summary>
    public float NormalizedValue
    {
        get => maxValue > minValue ? (value - minValue) / (maxValue - minValue) : 0f;
        set => Value = minValue + ((maxValue - minValue) * (float.IsNaN(value) ? 0f : System.Math.Clamp(value, 0f, 1f)));
    }

    public Color BackgroundColor { get; set; } = new(0.2f, 0.2f, 0.22f);

    public Color FillColor { get; set; } = new(0.2f, 0.7f, 0.35f);

    public Color HandleColor { get; set; } = Color.White;

    /// <summary>Width of the handle in canvas pixels; 0 (the default) draws none.</summary>
    public float HandleWidth { get; set; }

    private protected override bool Takes(PointerEventKind kind)
        => kind is PointerEventKind.BeginDrag or PointerEventKind.Drag or PointerEventKind.EndDrag;

    private protected override void OnPointer(PointerEventData data)
    {
        if (data.Kind is PointerEventKind.Down or PointerEventKind.Drag)
        {
            Rect r = ScreenRect;
            float handle = System.Math.Min(HandleWidth * ScaleX, r.Width);
            float track = r.Width - handle;
            NormalizedValue = track > 0f ? (data.Position.X - r.X - (handle / 2f)) / track : 0f;
        }
    }

    internal override void Paint(DrawList list, UiSpace space)
    {
        Rect r = space.Rect;
        ScaleX = space.Scale.X;
        float handle = System.Math.Min(HandleWidth * space.Scale.X, r.Width);
        float at = r.X + (handle / 2f) + ((r.Width - handle) * NormalizedValue);
        list.FillRect(r, BackgroundColor * Color);
        if (at > r.X)
        {
            list.FillRect(r with { Width = at - r.X }, FillColor * Color);
        }

        if (handle > 0f)
        {
            list.FillRect(r with { X = at - (handle / 2f), Width = handle }, HandleColor * Color * StateColor);
        }
    }

    private float ScaleX { get; set; } = 1f;

    private float Keep(float v)
    {
        if (float.IsNaN(v))
        {
            return minValue;
        }

        return v < minValue ? minValue : v > maxValue ? System.Math.Max(minValue, maxValue) : v;
    }

    private static float Finite(float v, string name)
        => float.IsFinite(v) ? v : throw new ArgumentOutOfRangeException(name, v, "a slider's range ends must be finite");
}
