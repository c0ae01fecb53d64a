using Microsoft.CodeAnalysis.CSharp;

namespace Bindgen;

/// <summary>C# text for names and literals in generated code.</summary>
internal static class Syntax
{
    /// <summary>A member name as an identifier, escaped when it is a keyword.</summary>
    public static string Identifier(string name)
        => SyntaxFacts.GetKeywordKind(name) != SyntaxKind.None ? "@" + name : name;

    public static string Literal(string text) => SymbolDisplay.FormatLiteral(text, quote: true);

    public static string Bool(bool value) => value ? "true" : "false";
}
