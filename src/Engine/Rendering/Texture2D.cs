namespace Gale;

/// <summary>
/// An RGBA8 image held in memory. The window backend uploads it to the GPU the first time it is drawn; headless
/// runs never upload anything.
/// </summary>
public sealed class Texture2D : EngineObject
{
    public Texture2D(string name, int width, int height, byte[] rgba)
        : base(name)
    {
        ArgumentNullException.ThrowIfNull(rgba);
        if (width <= 0 || height <= 0 || rgba.Length != width * height * 4)
        {
            throw new ArgumentException($"texture '{name}': {rgba.Length} bytes do not make a {width}x{height} RGBA image");
        }

        Width = width;
        Height = height;
        Pixels = rgba;
    }

    public int Width { get; }

    public int Height { get; }

    public byte[] Pixels { get; }

    /// <summary>Backend-owned GPU handle, if any; released when the texture is destroyed.</summary>
    public object? GpuHandle { get; set; }

    public event Action<Texture2D>? Released;

    internal override void DestroyNow()
    {
        IsDestroyed = true;
        Released?.Invoke(this);
        GpuHandle = null;
    }
}
