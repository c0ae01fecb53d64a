namespace Gale.UI;

/// <summary>A progress bar on the scene: <see cref="Value"/> from 0 (empty) to 1 (full) fills the rectangle from the left.</summary>
public sealed class UiSlider : Behaviour, ISceneDrawable
{
    private float value;

    /// <summary>Kept between 0 and 1; a value that is not a number (a progress over a total of 0) shows as empty.</summary>
    public float Value
    {
        get => value;
        set => this.value = float.IsNaN(value) ? 0f : System.Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Where the bar is drawn, in screen pixels.</summary>
    public Rect Rect { get; set; } = new(0, 0, 400, 24);

    public Color BackgroundColor { get; set; } = new(0.2f, 0.2f, 0.22f);

    public Color FillColor { get; set; } = new(0.2f, 0.7f, 0.35f);

    public void Draw(DrawList list)
    {
        if (!Enabled)
        {
            return;
        }

        list.FillRect(Rect, BackgroundColor);
        if (value > 0f)
        {
            list.FillRect(Rect with { Width = Rect.Width * value }, FillColor);
        }
    }
}
