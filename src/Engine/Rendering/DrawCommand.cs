namespace Gale;

/// <summary>
/// One drawing command. A struct so that a frame's list costs no allocation per command. A
/// <see cref="DrawKind.Sprite"/> draws the <see cref="Source"/> region of <see cref="Texture"/> (texture pixels, a
/// negative width or height mirrors it) into <see cref="Rect"/>, whose X and Y are the screen point that
/// <see cref="Origin"/> (pixels from the drawn rectangle's top left) lands on and turns about by
/// <see cref="Rotation"/> degrees, clockwise.
/// </summary>
public readonly record struct DrawCommand(
    DrawKind Kind,
    Rect Rect,
    Color Color,
    string? Text = null,
    float FontSize = 0f,
    bool Bold = false,
    Texture2D? Texture = null,
    float Thickness = 1f,
    Rect Source = default,
    Vector2 Origin = default,
    float Rotation = 0f);
