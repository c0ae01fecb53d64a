namespace Gale;

/// <summary>A stretch of text in one style; <see cref="Color"/> is null where the text keeps its base colour.</summary>
public readonly record struct RichTextRun(string Text, Color? Color, bool Bold);
