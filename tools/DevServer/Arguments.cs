/*
 * Parses option values for a caller that walks an argument list by index: i points at the option
 * on entry and at its value on return, so the caller's next increment reaches the following
 * argument.
 */
using System.Globalization;

namespace DevServer;

/// <summary>Reads the value of the option at an index; a missing or bad value is refused naming the option.</summary>
internal static class Arguments
{
    public static string Value(IReadOnlyList<string> args, ref int i)
        => i + 1 < args.Count ? args[++i] : throw new ArgumentException($"option '{args[i]}' needs a value");

    public static int WholeNumber(IReadOnlyList<string> args, ref int i, int min = int.MinValue, int max = int.MaxValue)
    {
        // Taken before Value moves i, since the error message names the option.
        string option = args[i];
        string text = Value(args, ref i);
        // Only a leading sign is allowed, so "-5" parses while " 5" and "1,000" do not; both
        // bounds are inclusive.
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int value) || value < min || value > max)
        {
            string range = min == int.MinValue && max == int.MaxValue ? "" : $" from {min} to {max}";
            throw new ArgumentException($"{option} needs a whole number{range}, not '{text}'");
        }

        return value;
    }

    public static string Choice(IReadOnlyList<string> args, ref int i, params string[] choices)
    {
        string option = args[i];
        string value = Value(args, ref i);
        // Case counts: "Drop" is refused where the choice is "drop".
        return choices.Contains(value, StringComparer.Ordinal)
            ? value
            : throw new ArgumentException($"{option} takes {string.Join(" or ", choices)}, not '{value}'");
    }
}
