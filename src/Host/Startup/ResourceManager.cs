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

    // Names whose load has begun but not ended: a dependency cycle leads back to one of them, and the load
    // that is already under way finishes it, so every bundle is read at most once and the recursion ends.
    private readonly HashSet<string> loading = new(StringComparer.Ordinal);

    /// <summary>Starts an empty cache and loads the dependency manifest when its bundle is in the content root.</summary>
    public void OnInit()
    {
        m_bundles = new Dictionary<string, AssetBundle?>(StringComparer.Ordinal);
        loading.Clear();
        string manifestFile = string.Format("{0}/{1}", Define.DataPath, Define.PlatformName);
        if (!File.Exists(manifestFile))
        {
            return;
        }

        m_manifestBundle = AssetBundle.LoadFromMemory(File.ReadAllBytes(manifestFile));
        if (m_manifestBundle is null)
        {
            // Without a manifest every load reports it and goes on without dependencies, as when the file is absent.
            Log.Error($"the manifest bundle {manifestFile} is not a content bundle");
            m_manifest = null;
            return;
        }

        m_manifest = m_manifestBundle.LoadAsset<AssetBundleManifest>(AssetBundleManifest.AssetName);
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

        if (!loading.Add(abname))
        {
            return null;
        }

        try
        {
            string file = string.Format("{0}/{1}", Define.DataPath, abname);
            LoadDependencies(abname);
            AssetBundle? bundle = AssetBundle.LoadFromMemory(File.ReadAllBytes(file));
            bundles.Add(abname, bundle);
            return bundle;
        }
        finally
        {
            loading.Remove(abname);
        }
    }

    /// <summary>Loads every dependency of the bundle, direct and indirect, in the manifest's order.</summary>
    internal void LoadDependencies(string abname)
    {
        if (m_manifest is null)
        {
            Log.Error("Manifest没有正常加载,无法读取依赖包.");
            return;
        }

        foreach (string dependency in m_manifest.GetAllDependencies(abname))
        {
            LoadAssetBundle(dependency);
        }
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
