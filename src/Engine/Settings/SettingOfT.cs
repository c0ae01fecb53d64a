namespace Gale;

/// <summary>A declared setting whose value reads as a <typeparamref name="T"/>.</summary>
public sealed class Setting<T> : Setting
{
    private readonly Func<string, T> parse;

    internal Setting(string name, string kind, string? defaultText, string meaning, Func<string, T> parse, bool secret)
        : base(name, kind, defaultText, meaning, secret)
    {
        this.parse = parse;
    }

    /// <summary>The value when the setting is not given.</summary>
    public T DefaultValue { get; init; } = default!;

    /// <summary>The value of <paramref name="text"/>; a <see cref="FormatException"/> names the setting and what it takes.</summary>
    public T Parse(string text)
    {
        try
        {
            return parse(text);
        }
        catch (FormatException)
        {
            throw new FormatException($"'{Name}' {Refusal(text)}");
        }
    }

    internal override string? Check(string text)
    {
        try
        {
            parse(text);
            return null;
        }
        catch (FormatException)
        {
            return Refusal(text);
        }
    }

    private string Refusal(string text) => $"must be {Kind}, not {(IsSecret ? "the value given" : "'" + text + "'")}";
}
