using System.Reflection;
using Gale;

/// <summary>
/// Deployment values: a setting of the same name when one is given, else the default compiled into this
/// assembly from the project's MSBuild properties.
/// </summary>
internal static class Deployment
{
    private static readonly Dictionary<string, string> Defaults = typeof(Deployment).Assembly
        .GetCustomAttributes<AssemblyMetadataAttribute>()
        .Where(a => a.Key.StartsWith("deploy:", StringComparison.Ordinal) && a.Value is not null)
        .ToDictionary(a => a.Key["deploy:".Length..], a => a.Value!, StringComparer.OrdinalIgnoreCase);

    /// <summary>A text setting whose default is the compiled-in value of the same name.</summary>
    public static Setting<string?> Declare(string name, string meaning)
        => Setting.Text(name, meaning, Defaults.TryGetValue(name, out string? v) ? v : throw new KeyNotFoundException($"no deployment value '{name}' is compiled in"));

    public static string Get(Setting<string?> setting) => Settings.Current.Get(setting)!;
}
