namespace Gale.UI;

/// <summary>
/// A vertical list that scrolls: its children go under <see cref="Content"/>, which is made with the view, stacks
/// them from the top (a <see cref="VerticalLayout"/>) and grows with them. The view cuts the content to its own
/// rectangle; the wheel and a drag scroll it, never past its ends. Its colour fills the view's background (clear
/// unless set), and the view takes the pointer even where no item is.
/// </summary>
public sealed class UiScrollView : Graphic, IPointerHandler
{
    private float position;
    private float maxPosition = float.PositiveInfinity;
    private float scaleY = 1f;

    public UiScrollView()
        : base(new Rect(0, 0, 300, 400))
    {
        Color = Color.Clear;
    }

    /// <summary>The list's container: add the items as its children.</summary>
    public RectTransform Content { get; private set; } = null!;

    /// <summary>How far the content is scrolled, in canvas pixels from its top; kept between 0 and <see cref="MaxScrollPosition"/>.</summary>
    public float ScrollPosition
    {
        get => position;
        set => position = float.IsNaN(value) ? 0f : System.Math.Clamp(value, 0f, maxPosition);
    }

    /// <summary>How far the content can scroll, as of the last layout: its height less the view's, or 0.</summary>
    public float MaxScrollPosition => float.IsPositiveInfinity(maxPosition) ? 0f : maxPosition;

    /// <summary>The scroll position as a fraction: 0 at the top, 1 at the bottom.</summary>
    public float NormalizedPosition
    {
        get => MaxScrollPosition > 0f ? position / MaxScrollPosition : 0f;
        set => ScrollPosition = (float.IsNaN(value) ? 0f : System.Math.Clamp(value, 0f, 1f)) * MaxScrollPosition;
    }

    /// <summary>Canvas pixels one step of the wheel scrolls.</summary>
    public float ScrollSensitivity { get; set; } = 40f;

    protected internal override void Awake()
    {
        RectTransform view = GameObject.GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();
        view.ClipsChildren = true;
        var content = new GameObject("Content");
        content.Transform.SetParent(GameObject.Transform, false);
        Content = content.AddComponent<RectTransform>();
        Content.AnchorMin = Vector2.Zero;
        Content.AnchorMax = new Vector2(1, 0);
        Content.Pivot = new Vector2(0.5f, 0f);
        Content.SizeDelta = Vector2.Zero;
        content.AddComponent<VerticalLayout>();
    }

    bool IPointerHandler.Accepts(PointerEventKind kind)
        => kind is PointerEventKind.Scroll or PointerEventKind.BeginDrag or PointerEventKind.Drag or PointerEventKind.EndDrag;

    void IPointerHandler.OnPointerEvent(PointerEventData data)
    {
        switch (data.Kind)
        {
            case PointerEventKind.Scroll:
                ScrollPosition = position - (data.ScrollDelta * ScrollSensitivity);
                break;
            case PointerEventKind.Drag:
                ScrollPosition = position - (data.Delta.Y / scaleY);
                break;
        }
    }

    /// <summary>Clamps the scroll position to the content's height and places the content for this frame's layout.</summary>
    internal void PlaceContent(UiSpace space)
    {
        if (!IsAlive(Content) || Content.GameObject.Transform.Parent != GameObject.Transform)
        {
            return;
        }

        scaleY = space.Scale.Y > 0f ? space.Scale.Y : 1f;
        float view = space.LocalSize.Y;
        Content.GameObject.GetComponent<VerticalLayout>()?.Fit(Content);
        maxPosition = System.Math.Max(0f, Content.HeightIn(view) - view);
        position = System.Math.Clamp(position, 0f, maxPosition);
        Content.AnchoredPosition = Content.AnchoredPosition with { Y = -position };
    }

    internal override void Paint(DrawList list, UiSpace space)
    {
        if (Color.A > 0f)
        {
            list.FillRect(space.Rect, Color);
        }
    }
}
