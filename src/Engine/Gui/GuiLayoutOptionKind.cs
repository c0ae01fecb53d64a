/*
 * Tells GuiNode.Apply which size request of a node to change.
 */
namespace Gale;

internal enum GuiLayoutOptionKind : byte
{
    Width,
    Height,
    ExpandWidth,
    ExpandHeight,
}
