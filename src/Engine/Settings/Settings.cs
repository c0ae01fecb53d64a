using System.Text.Json;

namespace Gale;

/// <summary>
/// Named settings, from lowest to highest precedence: a JSON settings file (an object of strings, numbers
/// and booleans), environment variables named "VUDO_" + the key in upper case, and command-line options.
/// Keys are case-insensitive. <see cref="Load"/> takes the declared settings and refuses, in one line naming where
/// it came from, any name that is not declared and any value that is not of its setting's kind.
/// </summary>
public sealed class Settings
{
    public const string EnvironmentPrefix = "VUDO_";

    private readonly Dictionary<string, string> values = new(StringComparer.OrdinalIgnoreCase);

    // Where each value came from, for refusals: "the option --frames", "VUDO_FRAMES", "settings.json".
    private readonly Dictionary<string, string> origins = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>The settings the process started with; empty until the executable loads them.</summary>
    public static Settings Current { get; set; } = new();

    /// <summary>The raw text of a setting, or null when it is not given.</summary>
    public string? this[string key]
    {
        get => values.TryGetValue(key, out string? v) ? v : null;
        set
        {
            if (value is null)
            {
                values.Remove(key);
                origins.Remove(key);
            }
            else
            {
                values[key] = value;
            }
        }
    }

    public IReadOnlyDictionary<string, string> Values => values;

    /// <summary>
    /// Reads the file (when it exists), then the environment, then the arguments, and checks every name and value
    /// against <paramref name="declared"/>. A <see cref="FormatException"/> says in one line what was refused.
    /// </summary>
    public static Settings Load(string? filePath, IReadOnlyList<string> args, IReadOnlyCollection<Setting> declared, IDictionary<string, string?>? environment = null)
    {
        Settings settings = Read(filePath, args, declared, out string? refusal, environment);
        return refusal is null ? settings : throw new FormatException(refusal);
    }

    /// <summary>
    /// Reads as <see cref="Load"/> does but hands a refusal back as its one line, beside the values taken before it.
    /// The program reports a refusal in its log, whose folder is itself a setting, so it needs those values.
    /// </summary>
    public static Settings Read(
        string? filePath, IReadOnlyList<string> args, IReadOnlyCollection<Setting> declared, out string? refusal, IDictionary<string, string?>? environment = null)
    {
        ArgumentNullException.ThrowIfNull(declared);
        var known = new Dictionary<string, Setting>(StringComparer.OrdinalIgnoreCase);
        foreach (Setting s in declared)
        {
            if (!known.TryAdd(s.Name, s))
            {
                throw new ArgumentException($"the setting '{s.Name}' is declared twice", nameof(declared));
            }
        }

        var settings = new Settings();
        refusal = null;
        try
        {
            if (filePath is not null && File.Exists(filePath))
            {
                settings.MergeFile(filePath);
            }

            settings.MergeEnvironment(environment ?? ReadEnvironment());
            settings.MergeArguments(args, known);
            settings.Check(known);
        }
        catch (FormatException e)
        {
            refusal = e.Message;
        }

        return settings;
    }

    /// <summary>The setting's value, or its default when it is not given.</summary>
    public T Get<T>(Setting<T> setting)
    {
        ArgumentNullException.ThrowIfNull(setting);
        return this[setting.Name] is { } text ? setting.Parse(text) : setting.DefaultValue;
    }

    public bool Has(string key) => values.ContainsKey(key);

    private void Set(string key, string value, string origin)
    {
        values[key] = value;
        origins[key] = origin;
    }

    private void Check(Dictionary<string, Setting> known)
    {
        foreach ((string name, string text) in values)
        {
            string origin = origins.GetValueOrDefault(name, name);
            if (!known.TryGetValue(name, out Setting? setting))
            {
                throw new FormatException($"unknown setting: {origin}{Suggestion(name, known.Keys)}");
            }

            if (setting.Check(text) is { } refusal)
            {
                throw new FormatException($"{origin} {refusal}");
            }
        }
    }

    /// <summary>", did you mean 'frames'?" for a name one or two edits away from a declared one.</summary>
    private static string Suggestion(string name, IEnumerable<string> names)
    {
        string? best = null;
        int bestDistance = 3;
        foreach (string candidate in names)
        {
            int d = Distance(name.ToLowerInvariant(), candidate.ToLowerInvariant());
            if (d < bestDistance)
            {
                (best, bestDistance) = (candidate, d);
            }
        }

        return best is null ? string.Empty : $" (did you mean '{best}'?)";
    }

    private static int Distance(string a, string b)
    {
        int[] previous = new int[b.Length + 1];
        int[] current = new int[b.Length + 1];
        for (int j = 0; j <= b.Length; j++)
        {
            previous[j] = j;
        }

        for (int i = 1; i <= a.Length; i++)
        {
            current[0] = i;
            for (int j = 1; j <= b.Length; j++)
            {
                int substitute = previous[j - 1] + (a[i - 1] == b[j - 1] ? 0 : 1);
                current[j] = Math.Min(substitute, Math.Min(previous[j], current[j - 1]) + 1);
            }

            (previous, current) = (current, previous);
        }

        return previous[b.Length];
    }

    private void MergeFile(string path)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(File.ReadAllText(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new FormatException($"settings file {path} is not valid JSON: {e.Message}", e);
        }

        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                throw new FormatException($"settings file {path} must hold a JSON object");
            }

            string origin = $"'{{0}}' in {Path.GetFileName(path)}";
            foreach (JsonProperty p in doc.RootElement.EnumerateObject())
            {
                string value = p.Value.ValueKind switch
                {
                    JsonValueKind.String => p.Value.GetString()!,
                    JsonValueKind.True => "true",
                    JsonValueKind.False => "false",
                    JsonValueKind.Number => p.Value.GetRawText(),
                    _ => throw new FormatException($"settings file {path}: '{p.Name}' must be a string, number or boolean"),
                };
                Set(p.Name, value, string.Format(System.Globalization.CultureInfo.InvariantCulture, origin, p.Name));
            }
        }
    }

    private void MergeEnvironment(IDictionary<string, string?> env)
    {
        foreach ((string name, string? value) in env)
        {
            if (value is not null && name.StartsWith(EnvironmentPrefix, StringComparison.OrdinalIgnoreCase) && name.Length > EnvironmentPrefix.Length)
            {
                Set(name[EnvironmentPrefix.Length..], value, "the environment variable " + name);
            }
        }
    }

    /// <summary>"--key value", "--key=value", and flags (boolean settings) given alone: "--headless".</summary>
    private void MergeArguments(IReadOnlyList<string> args, Dictionary<string, Setting> known)
    {
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            if (!a.StartsWith("--", StringComparison.Ordinal) || a.Length == 2)
            {
                throw new FormatException($"unexpected argument '{a}'; options look like --name value");
            }

            string name = a[2..];
            int eq = name.IndexOf('=', StringComparison.Ordinal);
            if (eq > 0)
            {
                Set(name[..eq], name[(eq + 1)..], "the option --" + name[..eq]);
            }
            else if (known.TryGetValue(name, out Setting? s) && s is Setting<bool>)
            {
                Set(name, "true", "the option --" + name);
            }
            else if (!known.ContainsKey(name))
            {
                throw new FormatException($"unknown option --{name}{Suggestion(name, known.Keys)}");
            }
            else if (i + 1 < args.Count)
            {
                Set(name, args[++i], "the option --" + name);
            }
            else
            {
                throw new FormatException($"option --{name} needs a value");
            }
        }
    }

    private static Dictionary<string, string?> ReadEnvironment()
    {
        var d = new Dictionary<string, string?>();
        foreach (System.Collections.DictionaryEntry e in Environment.GetEnvironmentVariables())
        {
            d[(string)e.Key] = e.Value as string;
        }

        return d;
    }
}
