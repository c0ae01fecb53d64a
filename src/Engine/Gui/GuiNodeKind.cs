/*
 * Selects how GuiLayoutSolver sizes a node and GuiPainter draws it.
 */
namespace Gale;

internal enum GuiNodeKind : byte
{
    Vertical,
    Horizontal,
    Scroll,
    Space,
    Label,
    Button,
    Toggle,
}
