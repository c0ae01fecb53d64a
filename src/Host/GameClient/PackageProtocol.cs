namespace Zendra.Client;

/// <summary>
/// The package format: one type byte, the body length as 24-bit big-endian, then the body.
/// </summary>
public class PackageProtocol
{
    public const int HEADER_LENGTH = 4;

    /// <summary>The longest body the 24-bit length field can describe.</summary>
    internal const int MaxBodyLength = 0xFFFFFF;

    public PackageProtocol()
    {
    }

    /// <summary>The header-only package of <paramref name="type"/>.</summary>
    public static byte[] encode(PackageType type) => encode(type, null);

    public static byte[] encode(PackageType type, byte[]? body)
    {
        int length = body?.Length ?? 0;
        if (length > MaxBodyLength)
        {
            throw new ArgumentException(
                $"A package body of {length} bytes cannot be framed: the length field holds at most {MaxBodyLength}.", nameof(body));
        }

        var package = new byte[HEADER_LENGTH + length];
        package[0] = (byte)type;
        package[1] = (byte)(length >> 16);
        package[2] = (byte)(length >> 8);
        package[3] = (byte)length;
        body?.CopyTo(package, HEADER_LENGTH);
        return package;
    }

    /// <summary>
    /// Reads a whole package. The length field is not consulted: the body is everything after the header,
    /// because the transporter only ever hands over packages it has cut to that length.
    /// </summary>
    public static Package decode(byte[] buf)
    {
        CheckHeader(buf);
        return new Package((PackageType)buf[0], buf.AsSpan(HEADER_LENGTH).ToArray());
    }

    /// <summary>Fails unless <paramref name="buf"/> holds at least a whole header.</summary>
    internal static void CheckHeader(byte[] buf)
    {
        ArgumentNullException.ThrowIfNull(buf);
        if (buf.Length < HEADER_LENGTH)
        {
            throw new ArgumentException(
                $"A package of {buf.Length} bytes is shorter than its {HEADER_LENGTH}-byte header.", nameof(buf));
        }
    }
}
