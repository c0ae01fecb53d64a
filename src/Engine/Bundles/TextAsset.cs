namespace Gale;

/// <summary>A text or binary file out of a content bundle.</summary>
public sealed class TextAsset : EngineObject
{
    private readonly byte[] bytes;

    public TextAsset(string name, byte[] bytes)
        : base(name)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        this.bytes = bytes;
    }

    /// <summary>The file exactly as stored.</summary>
    public byte[] Bytes => bytes;

    /// <summary>The file decoded as UTF-8, without a leading byte-order mark.</summary>
    public string Text => Utf8Text.Decode(bytes);

    internal override void DestroyNow() => IsDestroyed = true;
}
