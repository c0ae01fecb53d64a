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

    /// <summary>A WAV or Ogg Vorbis file, loaded as an <see cref="AudioClip"/>.</summary>
    Audio,
}
