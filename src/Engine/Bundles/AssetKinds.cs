/*
 * Maps each asset kind to the word that stands for it in a bundle's index, which the writer emits
 * and the loader parses back, and to the engine type that lookups filter by before anything is
 * decoded.
 */
namespace Gale;

internal static class AssetKinds
{
    public static string ToText(AssetKind kind) => kind switch
    {
        AssetKind.Text => "text",
        AssetKind.Texture => "texture",
        AssetKind.Audio => "audio",
        _ => "manifest",
    };

    /// <summary>
    /// Matches exactly, case included; null or an unknown word gives false, on which the loader
    /// rejects the whole bundle. The kind is then Text, the enum's zero value, so check the result
    /// first.
    /// </summary>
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
            case "audio":
                kind = AssetKind.Audio;
                return true;
            default:
                kind = default;
                return false;
        }
    }

    /// <summary>
    /// Must agree with what AssetBundle.Decode creates, since LoadAsset casts to the requested
    /// type: asking for "x" as a Texture2D skips "x.txt" and finds "x.png".
    /// </summary>
    public static Type ObjectType(AssetKind kind) => kind switch
    {
        AssetKind.Text => typeof(TextAsset),
        AssetKind.Texture => typeof(Texture2D),
        AssetKind.Audio => typeof(AudioClip),
        _ => typeof(AssetBundleManifest),
    };
}
