using System.Text.Json;

namespace Gale;

/// <summary>
/// Named settings, from lowest to highest precedence: a JSON settings file (an object of strings, numbers
/// and booleans), environment variables named "VUDO_" + the key in upper case, and command-line options.
/// Keys are case-insensitive.
/// </summary>
public sealed class Settings
{
    public const string EnvironmentPrefix = "VUDO_";

    private readonly Dictionary<string, string> values = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>The settings the process started with; empty until the executable loads them.</summary>
    public static Settings Current { get; set; } = new();

    /// <summary>Options that take no value.</summary>
    private static readonly HashSet<string> Flags = new(StringComparer.OrdinalIgnoreCase) { "headless", "help" };

    public string? this[string key]
    {
        get => values.TryGetValue(key, out string? v) ? v : null;
        set
        {
            if (value is null)
            {
                values.Remove(key);
            }
            else
            {
                values[key] = value;
            }
        }
    }

    public IReadOnlyDictionary<string, string> Values => values;

    /// <summary>Reads the file (when it exists), then the environment, then the arguments.</summary>
    public static Settings Load(string? filePath, IReadOnlyList<string> args, IDictionary<string, string?>? environment = null)
    {
        var s = new Settings();
        if (filePath is not null && File.Exists(filePath))
        {
            s.MergeFile(filePath);
        }

        s.MergeEnvironment(environment ?? ReadEnvironment());
        s.MergeArguments(args);
        return s;
    }

    public string Get(string key, string defaultValue) => this[key] ?? defaultValue;

    public bool Has(string key) => values.ContainsKey(key);

    public int GetInt(string key, int defaultValue)
    {
        string? v = this[key];
        if (v is null)
        {
            return defaultValue;
        }

        return int.TryParse(v, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int i)
            ? i
            : throw new FormatException($"setting '{key}' must be a whole number, not '{v}'");
    }

    public bool GetBool(string key, bool defaultValue = false)
    {
        string? v = this[key];
        return v is null
            ? defaultValue
            : v.Equals("true", StringComparison.OrdinalIgnoreCase) || v == "1" || v.Equals("yes", StringComparison.OrdinalIgnoreCase)
                ? true
                : v.Equals("false", StringComparison.OrdinalIgnoreCase) || v == "0" || v.Equals("no", StringComparison.OrdinalIgnoreCase)
                    ? false
                    : throw new FormatException($"setting '{key}' must be true or false, not '{v}'");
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

            foreach (JsonProperty p in doc.RootElement.EnumerateObject())
            {
                values[p.Name] = p.Value.ValueKind switch
                {
                    JsonValueKind.String => p.Value.GetString()!,
                    JsonValueKind.True => "true",
                    JsonValueKind.False => "false",
                    JsonValueKind.Number => p.Value.GetRawText(),
                    _ => throw new FormatException($"settings file {path}: '{p.Name}' must be a string, number or boolean"),
                };
            }
        }
    }

    private void MergeEnvironment(IDictionary<string, string?> env)
    {
        foreach ((string name, string? value) in env)
        {
            if (value is not null && name.StartsWith(EnvironmentPrefix, StringComparison.OrdinalIgnoreCase) && name.Length > EnvironmentPrefix.Length)
            {
                values[name[EnvironmentPrefix.Length..]] = value;
            }
        }
    }

    /// <summary>"--key value", "--key=value", and the flags "--headless" and "--help".</summary>
    private void MergeArguments(IReadOnlyList<string> args)
    {
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            if (!a.StartsWith("--", StringComparison.Ordinal) || a.Length == 2)
            {
                throw new FormatException($"unexpected argument '{a}'; options look like --name value");
            }

            string name = a[2..];
            int eq = name.IndexOf('=');
            if (eq > 0)
            {
                values[name[..eq]] = name[(eq + 1)..];
            }
            else if (Flags.Contains(name))
            {
                values[name] = "true";
            }
            else if (i + 1 < args.Count)
            {
                values[name] = args[++i];
            }
            else
            {
                throw new FormatException($"option '--{name}' needs a value");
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
