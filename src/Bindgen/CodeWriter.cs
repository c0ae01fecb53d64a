/*
 * Collects generated text in one buffer, each line indented by a depth that Open and Push raise
 * and Close and Pop lower; the pairs must balance, since a negative depth makes the next non-empty
 * Line throw.
 */
using System.Text;

namespace Bindgen;

/// <summary>Builds a source file line by line with four-blank indentation.</summary>
internal sealed class CodeWriter
{
    private readonly StringBuilder text = new();
    private int depth;

    public CodeWriter Line(string line = "")
    {
        if (line.Length > 0)
        {
            text.Append(' ', depth * 4).Append(line);
        }

        text.Append('\n');
        return this;
    }

    public CodeWriter Open(string line)
    {
        Line(line);
        Line("{");
        depth++;
        return this;
    }

    public CodeWriter Close(string closing = "}")
    {
        // Lowered before writing, so the closing brace lines up with its opening one.
        depth--;
        return Line(closing);
    }

    public void Push() => depth++;

    public void Pop() => depth--;

    public override string ToString() => text.ToString();
}
