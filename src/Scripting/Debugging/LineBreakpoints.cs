using Acornima.Ast;
using Jint.Runtime.Debugger;

namespace Scripting;

/// <summary>
/// Turns "file and line" into the exact locations Jint breaks at (a statement's start line and column).
/// Parsed scripts report where their statements begin; a breakpoint on a line without one moves to the
/// next line that has one, a breakpoint on a file not parsed yet waits for it, and one past the last statement
/// of its file is refused.
/// </summary>
internal sealed class LineBreakpoints
{
    private readonly Dictionary<string, SortedDictionary<int, int>> statements = new(StringComparer.Ordinal);
    private readonly List<(string File, int Line)> pending = [];
    private readonly List<(string File, int Line, BreakLocation Location)> placed = [];

    /// <summary>
    /// Places a breakpoint in every parsed script that matches <paramref name="file"/>, or files it as pending
    /// when none does. <paramref name="pastEnd"/> is set, and nothing is filed, when matching scripts are parsed
    /// but none has a statement at or after the line: it could never be hit.
    /// </summary>
    public IReadOnlyList<(string File, int Line, int Column)> Add(string file, int line, out bool pastEnd)
    {
        var result = new List<(string, int, int)>();
        bool matched = false;
        foreach ((string source, SortedDictionary<int, int> lines) in statements)
        {
            if (!Matches(source, file))
            {
                continue;
            }

            matched = true;
            if (Place(lines, line) is { } at)
            {
                placed.Add((file, line, new BreakLocation(source, at.Line, at.Column)));
                result.Add((source, at.Line, at.Column));
            }
        }

        pastEnd = matched && result.Count == 0;
        if (!matched)
        {
            pending.Add((file, line));
        }

        return result;
    }

    public IEnumerable<BreakLocation> Clear(string file, int line)
    {
        pending.RemoveAll(p => p.File == file && p.Line == line);
        var removed = placed.Where(p => p.File == file && p.Line == line).Select(p => p.Location).ToList();
        placed.RemoveAll(p => p.File == file && p.Line == line);
        return removed;
    }

    /// <summary>
    /// Records the statements of a parsed script and returns the pending breakpoints it resolves; those it
    /// matches without a statement at or after their line come back in <paramref name="pastEnd"/> and are dropped.
    /// </summary>
    public IReadOnlyList<(string File, int Line, int Column)> Parsed(string source, Node program, out IReadOnlyList<(string File, int Line)> pastEnd)
    {
        var lines = new SortedDictionary<int, int>();
        Collect(program, lines);
        statements[source] = lines;

        var result = new List<(string, int, int)>();
        var unplaceable = new List<(string, int)>();
        for (int i = pending.Count - 1; i >= 0; i--)
        {
            (string file, int line) = pending[i];
            if (!Matches(source, file))
            {
                continue;
            }

            pending.RemoveAt(i);
            if (Place(lines, line) is { } at)
            {
                placed.Add((file, line, new BreakLocation(source, at.Line, at.Column)));
                result.Add((source, at.Line, at.Column));
            }
            else
            {
                unplaceable.Add((file, line));
            }
        }

        pastEnd = unplaceable;
        return result;
    }

    private static bool Matches(string source, string file)
        => source == file || source.EndsWith("/" + file, StringComparison.Ordinal) || source.EndsWith("\\" + file, StringComparison.Ordinal);

    private static (int Line, int Column)? Place(SortedDictionary<int, int> lines, int line)
    {
        foreach ((int at, int column) in lines)
        {
            if (at >= line)
            {
                return (at, column);
            }
        }

        return null;
    }

    private static void Collect(Node node, SortedDictionary<int, int> lines)
    {
        // Blocks and function declarations are never stepped onto; the statements inside them are.
        if (node is Statement and not BlockStatement and not FunctionDeclaration)
        {
            int line = node.Location.Start.Line;
            int column = node.Location.Start.Column;
            if (!lines.TryGetValue(line, out int known) || column < known)
            {
                lines[line] = column;
            }
        }

        foreach (Node child in node.ChildNodes)
        {
            Collect(child, lines);
        }
    }
}
