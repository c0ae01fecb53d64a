using System.Runtime.CompilerServices;
using Acornima;
using Acornima.Ast;

namespace Scripting;

/// <summary>Moves the positions of the nodes on a parsed script's first line to the left by a fixed count of columns.</summary>
internal static class FirstLine
{
    public static void ShiftLeft(Node node, int columns)
    {
        ref readonly SourceLocation at = ref node.LocationRef;
        if (at.Start.Line != 1)
        {
            // Children start no earlier than their parent, so nothing below here lies on the first line.
            return;
        }

        Position start = Position.From(1, Math.Max(0, at.Start.Column - columns));
        Position end = at.End.Line == 1 ? Position.From(1, Math.Max(0, at.End.Column - columns)) : at.End;

        // The parser hands its positions out read-only; this is the one place that corrects them, before the script
        // runs and before anything has read them.
        Unsafe.AsRef(in at) = SourceLocation.From(start, end, at.SourceFile);
        foreach (Node child in node.ChildNodes)
        {
            ShiftLeft(child, columns);
        }
    }
}
