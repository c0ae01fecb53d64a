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

    public static string Get(string key)
        => Settings.Current[key] ?? (Defaults.TryGetValue(key, out string? v) ? v : throw new KeyNotFoundException($"no deployment value '{key}' is set"));
}
