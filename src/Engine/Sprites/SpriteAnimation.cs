namespace Gale;

/// <summary>
/// Shows <see cref="Frames"/> one after another on the object's <see cref="SpriteRenderer"/>, at
/// <see cref="FramesPerSecond"/> of scaled game time. A looping animation starts over after its last frame; one
/// that does not loop stays on its last frame, stops and raises <see cref="Completed"/>.
/// </summary>
public sealed class SpriteAnimation : Behaviour
{
    // Elapsed time is summed in doubles and nudged by a hair, so that frame boundaries reached by adding frame
    // times (0.1 ten times) count as reached.
    private const double BoundaryTolerance = 1e-6;

    private Sprite[] frames = [];
    private double elapsed;
    private SpriteRenderer? target;

    public Sprite[] Frames
    {
        get => frames;
        set => frames = value ?? [];
    }

    /// <exception cref="ArgumentOutOfRangeException">Set to a value that is not a positive number.</exception>
    public float FramesPerSecond
    {
        get;
        set => field = value > 0f && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, $"an animation needs a positive number of frames per second, not {value}");
    } = 12f;

    public bool Loop { get; set; } = true;

    public bool IsPlaying { get; private set; }

    /// <summary>The index of the frame shown.</summary>
    public int CurrentFrame { get; private set; }

    /// <summary>Raised once when an animation that does not loop has shown its last frame for its full time.</summary>
    public event Action? Completed;

    /// <summary>Starts from the first frame, which is shown at once.</summary>
    public void Play()
    {
        elapsed = 0;
        CurrentFrame = 0;
        IsPlaying = frames.Length > 0;
        Show();
    }

    /// <summary>Stops on the frame shown.</summary>
    public void Stop() => IsPlaying = false;

    protected internal override void Update()
    {
        if (!IsPlaying || frames.Length == 0)
        {
            return;
        }

        elapsed += Player.Current.DeltaTime;
        long frame = (long)((elapsed * FramesPerSecond) + BoundaryTolerance);
        if (frame >= frames.Length)
        {
            if (!Loop)
            {
                CurrentFrame = frames.Length - 1;
                IsPlaying = false;
                Show();
                Completed?.Invoke();
                return;
            }

            frame %= frames.Length;
            elapsed %= frames.Length / (double)FramesPerSecond;
        }

        CurrentFrame = (int)frame;
        Show();
    }

    private void Show()
    {
        if (target is null || target.IsDestroyed)
        {
            target = GameObject.GetComponent<SpriteRenderer>();
        }

        if (target is not null && CurrentFrame < frames.Length)
        {
            target.Sprite = frames[CurrentFrame];
        }
    }
}
