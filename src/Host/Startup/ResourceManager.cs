using Gale;

/// <summary>
/// Loads content bundles from the content root, each after the bundles it depends on, and keeps every loaded
/// bundle under its name (extension included, compared case-sensitively). Nothing is ever unloaded.
/// </summary>
public class ResourceManager : Manager
{
    private AssetBundleManifest? m_manifest;
    private AssetBundle? m_manifestBundle;
    private Dictionary<string, AssetBundle?>? m_bundles;

    /// <summary>
    /// Starts an empty cache and loads the dependency manifest when its bundle is in the content root. A manifest
    /// bundle that is no bundle, or whose manifest is damaged, counts as no manifest: it is reported with its path,
    /// and every load reports the missing manifest and goes on without dependencies.
    /// </summary>
    public void OnInit()
    {
        m_bundles = new Dictionary<string, AssetBundle?>(StringComparer.Ordinal);
        string manifestFile = string.Format("{0}/{1}", Define.DataPath, Define.PlatformName);
        if (!File.Exists(manifestFile))
        {
            return;
        }

        m_manifest = null;
        m_manifestBundle = AssetBundle.LoadFromMemory(File.ReadAllBytes(manifestFile));
        if (m_manifestBundle is null)
        {
            Log.Error($"the manifest bundle {manifestFile} is not a content bundle");
            return;
        }

        try
        {
            m_manifest = m_manifestBundle.LoadAsset<AssetBundleManifest>(AssetBundleManifest.AssetName);
        }
        catch (InvalidDataException e)
        {
            Log.Error($"the manifest bundle {manifestFile} holds a damaged {AssetBundleManifest.AssetName}: {e.Message}");
            return;
        }

        if (m_manifest is null)
        {
            Log.Error($"the manifest bundle {manifestFile} holds no {AssetBundleManifest.AssetName}");
        }
    }

    /// <summary>Loads the asset as <see cref="LoadResource"/> does, then calls <paramref name="func"/>; loads are synchronous.</summary>
    public void LoadResourceAsync(string abName, string assetName, Action? func)
    {
        LoadResource(abName, assetName);
        func?.Invoke();
    }

    public EngineObject? LoadResource(string abName, string assetName) => LoadAsset<EngineObject>(abName, assetName);

    /// <summary>
    /// The bundle of this name (".vorla3d" added when missing), loaded with its dependencies on first use; none
    /// when its file is not a bundle.
    /// </summary>
    /// <exception cref="InvalidOperationException"><see cref="OnInit"/> has not run.</exception>
    /// <exception cref="FileNotFoundException">The bundle's file is not in the content root.</exception>
    public AssetBundle? LoadAssetBundle(string abname)
    {
        ArgumentNullException.ThrowIfNull(abname);
        Dictionary<string, AssetBundle?> bundles = Bundles;
        if (!abname.EndsWith(Define.ExtName, StringComparison.Ordinal))
        {
            abname += Define.ExtName;
        }

        if (bundles.TryGetValue(abname, out AssetBundle? cached))
        {
            return cached;
        }

        LoadDependencies(abname);
        return Load(abname);
    }

    /// <summary>
    /// Loads every dependency of the bundle, direct and indirect, in the manifest's order: each after the bundles it
    /// depends on. The walk stops at bundles already in the cache (their own dependencies came before them) and
    /// visits every other bundle and dependency once, so a load costs as much as what it adds; a cycle is cut where
    /// it closes, as the manifest cuts it.
    /// </summary>
    internal void LoadDependencies(string abname)
    {
        if (m_manifest is null)
        {
            Log.Error("Manifest没有正常加载,无法读取依赖包.");
            return;
        }

        Dictionary<string, AssetBundle?> bundles = Bundles;
        var seen = new HashSet<string>(StringComparer.Ordinal) { abname };

        // An explicit stack rather than recursion: a long dependency chain must not exhaust the thread's stack.
        var stack = new Stack<(string Bundle, string[] Dependencies, int Next)>();
        stack.Push((abname, m_manifest.GetDirectDependencies(abname), 0));
        while (stack.TryPop(out (string Bundle, string[] Dependencies, int Next) top))
        {
            if (top.Next < top.Dependencies.Length)
            {
                stack.Push(top with { Next = top.Next + 1 });
                string dependency = top.Dependencies[top.Next];
                if (!bundles.ContainsKey(dependency) && seen.Add(dependency))
                {
                    stack.Push((dependency, m_manifest.GetDirectDependencies(dependency), 0));
                }
            }
            else if (top.Bundle != abname)
            {
                Load(top.Bundle);
            }
        }
    }

    /// <summary>Reads the bundle's file and caches what it holds, none when it is no bundle; its dependencies are in place.</summary>
    private AssetBundle? Load(string abname)
    {
        string file = string.Format("{0}/{1}", Define.DataPath, abname);
        AssetBundle? bundle = AssetBundle.LoadFromMemory(File.ReadAllBytes(file));
        Bundles.Add(abname, bundle);
        return bundle;
    }

    /// <summary>The asset out of the bundle of this name lower-cased; none when the bundle has no such asset.</summary>
    /// <exception cref="InvalidOperationException">The bundle's file is not a content bundle.</exception>
    public T? LoadAsset<T>(string abname, string assetname)
        where T : EngineObject
    {
        ArgumentNullException.ThrowIfNull(abname);
        string name = abname.ToLowerInvariant();
        AssetBundle bundle = LoadAssetBundle(name)
            ?? throw new InvalidOperationException($"the content bundle '{name}' could not be loaded, so it has no asset '{assetname}'");
        return bundle.LoadAsset<T>(assetname);
    }

    /// <summary>Whether <see cref="OnInit"/> has run; the start-up tests watch for the hand-off with it.</summary>
    internal bool IsReady => m_bundles is not null;

    private Dictionary<string, AssetBundle?> Bundles
        => m_bundles ?? throw new InvalidOperationException("ResourceManager.OnInit has not run yet: there is no bundle cache");
}
