namespace Gale;

/// <summary>
/// The 2D camera: the screen's centre shows the world point at the camera's transform, turned with its rotation
/// (its scale plays no part). The zoom is set either as <see cref="PixelsPerUnit"/> (screen pixels per world unit,
/// kept when the window changes size; 1 by default, so world units start out as pixels) or as
/// <see cref="OrthographicSize"/> (half the view's height in world units, kept when the window changes size);
/// whichever was set last holds. Of the cameras enabled on active objects, the one enabled first is
/// <see cref="Main"/>, the one the scene is drawn through; with none, world units are screen pixels from the top left.
/// </summary>
public sealed class Camera : Behaviour
{
    private float pixelsPerUnit = 1f;
    private float orthographicSize;
    private bool keepsSize;

    /// <summary>The camera the scene is drawn through; null when no camera is enabled.</summary>
    public static Camera? Main => Player.Current.MainCamera;

    /// <exception cref="ArgumentOutOfRangeException">The value is not a positive number.</exception>
    public float PixelsPerUnit
    {
        get => keepsSize ? ScreenHeight / (2f * orthographicSize) : pixelsPerUnit;
        set
        {
            pixelsPerUnit = Positive(value, nameof(PixelsPerUnit));
            keepsSize = false;
        }
    }

    /// <exception cref="ArgumentOutOfRangeException">The value is not a positive number.</exception>
    public float OrthographicSize
    {
        get => keepsSize ? orthographicSize : ScreenHeight / (2f * pixelsPerUnit);
        set
        {
            orthographicSize = Positive(value, nameof(OrthographicSize));
            keepsSize = true;
        }
    }

    /// <summary>What the screen is cleared to while this is the main camera.</summary>
    public Color BackgroundColor { get; set; } = DrawList.DefaultClearColor;

    /// <summary>World to screen pixels for the current screen size.</summary>
    public Matrix2D WorldToScreenMatrix
    {
        get
        {
            Transform t = Transform;
            Vector3 at = t.Position;
            float ppu = PixelsPerUnit;
            return Matrix2D.TRS(new Vector2(-at.X, -at.Y), 0f, Vector2.One)
                * Matrix2D.TRS(new Vector2(Player.Current.ScreenWidth / 2f, ScreenHeight / 2f), -t.Rotation, new Vector2(ppu, ppu));
        }
    }

    /// <summary>The world area the screen shows (its bounding box when the camera is turned).</summary>
    public Rect ViewRect => SceneView.Bounds(WorldToScreenMatrix.Inverse, new Rect(0, 0, Player.Current.ScreenWidth, ScreenHeight));

    public Vector2 WorldToScreenPoint(Vector2 world) => WorldToScreenMatrix.MultiplyPoint(world);

    public Vector2 ScreenToWorldPoint(Vector2 screen) => WorldToScreenMatrix.Inverse.MultiplyPoint(screen);

    protected internal override void OnEnable() => Player.Current.CameraEnabled(this, true);

    protected internal override void OnDisable() => Player.Current.CameraEnabled(this, false);

    // A window shrunk to nothing still has one row, so the zoom stays finite.
    private static float ScreenHeight => System.Math.Max(1, Player.Current.ScreenHeight);

    private static float Positive(float value, string name)
        => value > 0f && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(name, value, $"the camera's {name} must be a positive number, not {value}");
}
