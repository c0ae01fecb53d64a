namespace Gale;

/// <summary>How an asset is stored in a bundle and which engine object it loads as.</summary>
internal enum AssetKind
{
    /// <summary>Any file, loaded as a <see cref="TextAsset"/>.</summary>
    Text,

    /// <summary>An encoded PNG or JPEG image, decoded into a <see cref="Texture2D"/>.</summary>
    Texture,

    /// <summary>The dependency record of a set of bundles, loaded as an <see cref="AssetBundleManifest"/>.</summary>
    Manifest,
}

internal static class AssetKinds
{
    public static string ToText(AssetKind kind) => kind switch
    {
        AssetKind.Text => "text",
        AssetKind.Texture => "texture",
        _ => "manifest",
    };

    public static bool TryParse(string? text, out AssetKind kind)
    {
        switch (text)
        {
            case "text":
                kind = AssetKind.Text;
                return true;
            case "texture":
                kind = AssetKind.Texture;
                return true;
            case "manifest":
                kind = AssetKind.Manifest;
                return true;
            default:
                kind = default;
                return false;
        }
    }

    public static Type ObjectType(AssetKind kind) => kind switch
    {
        AssetKind.Text => typeof(TextAsset),
        AssetKind.Texture => typeof(Texture2D),
        _ => typeof(AssetBundleManifest),
    };
}
