namespace Gale;

/// <summary>
/// The commands of one frame, in painter's order. Layout never needs a renderer: the backend only turns the
/// finished list into pixels, and a headless run simply drops it.
/// </summary>
public sealed class DrawList
{
    private readonly List<DrawCommand> commands = new(256);

    /// <summary>What the screen is cleared to when no camera sets a background.</summary>
    public static Color DefaultClearColor => new(24 / 255f, 24 / 255f, 28 / 255f);

    public IReadOnlyList<DrawCommand> Commands => commands;

    /// <summary>The colour the frame starts from, before the first command.</summary>
    public Color ClearColor { get; set; } = DefaultClearColor;

    public int Count => commands.Count;

    /// <summary>The commands in place, for a backend that reads them without copying each one out.</summary>
    internal ReadOnlySpan<DrawCommand> Span => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(commands);

    public void Clear() => commands.Clear();

    public void FillRect(Rect rect, Color color) => commands.Add(new DrawCommand(DrawKind.FillRect, rect, color));

    public void StrokeRect(Rect rect, Color color, float thickness = 1f)
        => commands.Add(new DrawCommand(DrawKind.StrokeRect, rect, color, Thickness: thickness));

    /// <summary>Plain text (no markup) with its top-left corner at the rectangle's origin.</summary>
    public void Text(Rect rect, string text, float fontSize, Color color, bool bold = false)
        => commands.Add(new DrawCommand(DrawKind.Text, rect, color, text, fontSize, bold));

    public void Texture(Rect rect, Texture2D texture, Color tint)
        => commands.Add(new DrawCommand(DrawKind.Texture, rect, tint, Texture: texture));

    /// <summary>A region of a texture, placed, turned and mirrored as <see cref="DrawCommand"/> describes.</summary>
    public void Sprite(Texture2D texture, Rect source, Rect dest, Vector2 origin, float rotation, Color tint)
        => commands.Add(new DrawCommand(DrawKind.Sprite, dest, tint, Texture: texture, Source: source, Origin: origin, Rotation: rotation));

    /// <summary>Clips what follows to the rectangle until the matching <see cref="PopClip"/>.</summary>
    public void PushClip(Rect rect) => commands.Add(new DrawCommand(DrawKind.PushClip, rect, Color.Clear));

    /// <summary>Appends the commands of another list, in order.</summary>
    public void AddRange(DrawList other)
    {
        ArgumentNullException.ThrowIfNull(other);
        commands.AddRange(other.commands);
    }

    public void PopClip() => commands.Add(new DrawCommand(DrawKind.PopClip, default, Color.Clear));
}
