/*
 * Tells which operation a DrawCommand holds; DrawList's methods set it.
 */
namespace Gale;

public enum DrawKind : byte
{
    FillRect,
    StrokeRect,
    Text,
    Texture,
    PushClip,
    PopClip,
    Sprite,
}
