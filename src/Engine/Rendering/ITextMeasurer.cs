namespace Gale;

/// <summary>Measures plain text at a font size; the window uses its font, headless runs an estimate.</summary>
public interface ITextMeasurer
{
    Vector2 Measure(string text, float fontSize, bool bold);
}
