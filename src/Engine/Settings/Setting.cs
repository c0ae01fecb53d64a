using System.Globalization;

namespace Gale;

/// <summary>
/// One declared setting: its name (also the option <c>--name</c> and the variable <c>VUDO_NAME</c>), the kind of
/// value it takes, its default and what it means. Every setting a program reads is declared once, so that an
/// unknown name or a bad value is refused before anything starts, and the README's table can be checked against the
/// declarations.
/// </summary>
public abstract class Setting
{
    private protected Setting(string name, string kind, string? defaultText, string meaning, bool secret)
    {
        Name = name;
        Kind = kind;
        DefaultText = defaultText;
        Meaning = meaning;
        IsSecret = secret;
    }

    public string Name { get; }

    /// <summary>What the value must be, as a refusal states it: "a whole number from 1 to 16384".</summary>
    public string Kind { get; }

    /// <summary>The default as text, or null where there is none or it is worked out at run time.</summary>
    public string? DefaultText { get; }

    public string Meaning { get; }

    /// <summary>Secrets are never echoed in a refusal.</summary>
    public bool IsSecret { get; }

    /// <summary>One line per setting: "--frames  a whole number from 0 to ...: stop after ... (default 0)".</summary>
    public static string Describe(IEnumerable<Setting> settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        var text = new System.Text.StringBuilder();
        foreach (Setting s in settings)
        {
            text.Append("  --").Append(s.Name);
            if (s is not Setting<bool>)
            {
                text.Append(' ').Append(s.Kind.StartsWith("one of", StringComparison.Ordinal) ? "NAME" : "VALUE");
            }

            text.Append("\n      ").Append(s.Meaning);
            if (s is not Setting<bool>)
            {
                text.Append("; ").Append(s.Kind);
            }

            if (s.DefaultText is { } d && s is not Setting<bool>)
            {
                text.Append(" (default ").Append(d).Append(')');
            }

            text.Append('\n');
        }

        return text.ToString();
    }

    /// <summary>Null when the text is a value of this setting, else why not: "must be a whole number ..., not 'abc'".</summary>
    internal abstract string? Check(string text);

    public static Setting<string?> Text(string name, string meaning, string? defaultValue = null, bool secret = false)
        => new(name, "a text", defaultValue, meaning, static t => t, secret) { DefaultValue = defaultValue };

    /// <summary>A text that must satisfy <paramref name="valid"/>, described by <paramref name="kind"/>.</summary>
    public static Setting<string?> Text(string name, string kind, Func<string, bool> valid, string meaning, bool secret = false)
        => new(name, kind, null, meaning, t => valid(t) ? t : throw new FormatException(), secret);

    public static Setting<bool> Flag(string name, string meaning)
        => new(name, "true or false", "false", meaning, ParseBool, secret: false) { DefaultValue = false };

    public static Setting<int> WholeNumber(string name, int defaultValue, int min, int max, string meaning)
        => new(name, $"a whole number from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}",
            defaultValue.ToString(CultureInfo.InvariantCulture), meaning, t => ParseInt(t, min, max), secret: false)
        { DefaultValue = defaultValue };

    public static Setting<double> Seconds(string name, double defaultValue, double min, double max, string meaning)
        => new(name, $"a number of seconds from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}",
            defaultValue.ToString(CultureInfo.InvariantCulture), meaning, t => ParseDouble(t, min, max), secret: false)
        { DefaultValue = defaultValue };

    public static Setting<T?> Choice<T>(string name, string meaning)
        where T : struct, Enum
        => new(name, "one of " + string.Join(", ", Enum.GetNames<T>()), null, meaning, ParseEnum<T>, secret: false);

    private static bool ParseBool(string t)
        => t.ToLowerInvariant() switch
        {
            "true" or "1" or "yes" => true,
            "false" or "0" or "no" => false,
            _ => throw new FormatException(),
        };

    private static int ParseInt(string t, int min, int max)
        => int.TryParse(t, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v) && v >= min && v <= max
            ? v
            : throw new FormatException();

    private static double ParseDouble(string t, double min, double max)
        => double.TryParse(t, NumberStyles.Float, CultureInfo.InvariantCulture, out double v) && v >= min && v <= max
            ? v
            : throw new FormatException();

    private static T? ParseEnum<T>(string t)
        where T : struct, Enum
        => Enum.TryParse(t, ignoreCase: true, out T v) && Enum.IsDefined(v) && !int.TryParse(t, out _)
            ? v
            : throw new FormatException();
}
