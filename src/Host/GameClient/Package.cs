namespace Zendra.Client;

/// <summary>A decoded package: its type and its body.</summary>
public class Package
{
    public PackageType type;

    /// <summary>The body's length when the package was made; writing <see cref="body"/> later leaves it alone.</summary>
    public int length;

    public byte[] body;

    public Package(PackageType type, byte[] body)
    {
        ArgumentNullException.ThrowIfNull(body);
        this.type = type;
        this.body = body;
        length = body.Length;
    }
}
