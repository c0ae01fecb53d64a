namespace Gale;

/// <summary>One drawing command. A struct so that a frame's list costs no allocation per command.</summary>
public readonly record struct DrawCommand(
    DrawKind Kind,
    Rect Rect,
    Color Color,
    string? Text = null,
    float FontSize = 0f,
    bool Bold = false,
    Texture2D? Texture = null,
    float Thickness = 1f);
