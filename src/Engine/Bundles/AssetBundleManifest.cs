namespace Gale;

/// <summary>
/// The dependencies of a set of bundles, as stored in the manifest bundle under <see cref="AssetName"/>.
/// Bundle names are compared exactly (they carry their extension).
/// </summary>
public sealed class AssetBundleManifest : EngineObject
{
    /// <summary>The fixed asset name under which the manifest bundle holds the manifest.</summary>
    public const string AssetName = "AssetBundleManifest";

    private readonly Dictionary<string, string[]> direct;
    private readonly string[] bundles;

    internal AssetBundleManifest(IReadOnlyList<(string Bundle, string[] Dependencies)> entries)
        : base(AssetName)
    {
        direct = new Dictionary<string, string[]>(StringComparer.Ordinal);
        foreach ((string bundle, string[] dependencies) in entries)
        {
            direct[bundle] = dependencies;
        }

        bundles = entries.Select(e => e.Bundle).ToArray();
    }

    /// <summary>Every bundle the manifest describes, in build order.</summary>
    public string[] GetAllAssetBundles() => [.. bundles];

    /// <summary>The bundles <paramref name="bundleName"/> names itself; empty for a bundle the manifest does not know.</summary>
    public string[] GetDirectDependencies(string bundleName)
    {
        ArgumentNullException.ThrowIfNull(bundleName);
        return direct.TryGetValue(bundleName, out string[]? deps) ? [.. deps] : [];
    }

    /// <summary>
    /// Direct and indirect dependencies, each once, every bundle after the bundles it depends on, so loading them in
    /// this order never needs one that is not loaded yet. A cycle is cut where it closes; the bundle asked about is
    /// never in its own list.
    /// </summary>
    public string[] GetAllDependencies(string bundleName)
    {
        ArgumentNullException.ThrowIfNull(bundleName);
        var order = new List<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal) { bundleName };

        // An explicit stack rather than recursion: a long dependency chain must not exhaust the thread's stack.
        var stack = new Stack<(string Bundle, int Next)>();
        stack.Push((bundleName, 0));
        while (stack.Count > 0)
        {
            (string bundle, int next) = stack.Pop();
            string[] deps = direct.TryGetValue(bundle, out string[]? d) ? d : [];
            if (next < deps.Length)
            {
                stack.Push((bundle, next + 1));
                if (seen.Add(deps[next]))
                {
                    stack.Push((deps[next], 0));
                }
            }
            else if (bundle != bundleName)
            {
                order.Add(bundle);
            }
        }

        return [.. order];
    }

    internal override void DestroyNow() => IsDestroyed = true;
}
