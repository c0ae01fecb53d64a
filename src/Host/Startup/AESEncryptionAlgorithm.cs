using System.Security.Cryptography;
using System.Text;
using Gale;

/// <summary>
/// The script-file format: the 16-byte IV, then AES-128-CBC cipher text with PKCS#7 padding. The key is the
/// first 16 bytes of PBKDF2-HMAC-SHA1 over the password, salted with the file's IV, 100 iterations.
/// </summary>
public class AESEncryptionAlgorithm : EncryptionAlgorithm
{
    private const int ivSize = 16;
    private const int keySize = 16;
    private const int pwIterations = 100;

    // AES's block: the cipher text after the IV is a whole number of them, at least one.
    private const int BlockSize = 16;

    /// <summary>Name of the setting that holds the IV, as 32 hexadecimal digits.</summary>
    internal static string IvSetting => HostSettings.ScriptIv.Name;

    private static byte[]? iv;

    /// <summary>The deployment's fixed IV, read once from the settings; every encryption uses it.</summary>
    internal static byte[] Iv => iv ??= ReadIv();

    public override byte[] Encrypt(byte[] bytes, string password, int bufferSize)
    {
        using var input = new MemoryStream(bytes);
        using var output = new MemoryStream();
        Encrypt(input, output, password, bufferSize);
        return output.ToArray();
    }

    /// <summary>Encrypts the whole of <paramref name="input"/>, whatever its position; closes <paramref name="output"/>.</summary>
    public override void Encrypt(Stream input, Stream output, string password, int bufferSize)
    {
        input.Position = 0;
        byte[] salt = Iv;
        using Aes aes = NewAes(password, salt);
        output.Write(salt, 0, ivSize);
        using var crypto = new CryptoStream(output, aes.CreateEncryptor(), CryptoStreamMode.Write);
        CopyStream(input, crypto, bufferSize);
    }

    public override byte[] Decrypt(byte[] bytes, string password, int bufferSize)
    {
        using var input = new MemoryStream(bytes);
        using var output = new MemoryStream();
        Decrypt(input, output, password, bufferSize);
        return output.ToArray();
    }

    /// <summary>
    /// Decrypts from the current position of <paramref name="input"/>, taking the IV from the file; closes
    /// <paramref name="input"/>. Data shorter than the IV and one block fails: even an empty text has its padding block.
    /// </summary>
    /// <exception cref="CryptographicException">The data is too short, or its padding is wrong (a wrong password, damaged data).</exception>
    public override void Decrypt(Stream input, Stream output, string password, int bufferSize)
    {
        byte[] salt = new byte[ivSize];
        int read = input.ReadAtLeast(salt, ivSize, throwOnEndOfStream: false);
        long rest = RemainingLength(ref input);
        if (read + rest < ivSize + BlockSize)
        {
            input.Dispose();
            throw new CryptographicException(string.Format(
                "the encrypted data is {0} bytes long; it needs the {1}-byte IV and at least one {2}-byte block, {3} bytes or more",
                read + rest,
                ivSize,
                BlockSize,
                ivSize + BlockSize));
        }

        using Aes aes = NewAes(password, salt);
        using var crypto = new CryptoStream(input, aes.CreateDecryptor(), CryptoStreamMode.Read);
        CopyStream(crypto, output, bufferSize);
    }

    /// <summary>
    /// How many bytes <paramref name="input"/> holds from its position. A stream that cannot tell is read into memory
    /// first, and the caller goes on with that copy.
    /// </summary>
    private static long RemainingLength(ref Stream input)
    {
        if (input.CanSeek)
        {
            return input.Length - input.Position;
        }

        var copy = new MemoryStream();
        input.CopyTo(copy);
        input.Dispose();
        copy.Position = 0;
        input = copy;
        return copy.Length;
    }

    /// <summary>Resets the cached IV so that the next use reads the settings again.</summary>
    internal static void ReloadIv() => iv = null;

    private static Aes NewAes(string password, byte[] salt)
    {
        ArgumentNullException.ThrowIfNull(password);
        Aes aes = Aes.Create();
        aes.Mode = CipherMode.CBC;
        aes.Padding = PaddingMode.PKCS7;
        aes.KeySize = keySize * 8;
        aes.IV = salt;
        aes.Key = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, pwIterations, HashAlgorithmName.SHA1, keySize);
        return aes;
    }

    private static byte[] ReadIv()
    {
        string text = Settings.Current[IvSetting]
            ?? throw new InvalidOperationException($"the setting '{IvSetting}' (the script-file IV, 32 hexadecimal digits) is not set");
        byte[] bytes;
        try
        {
            bytes = Convert.FromHexString(text);
        }
        catch (FormatException)
        {
            throw new InvalidOperationException($"the setting '{IvSetting}' must be 32 hexadecimal digits");
        }

        return bytes.Length == ivSize
            ? bytes
            : throw new InvalidOperationException($"the setting '{IvSetting}' must be 32 hexadecimal digits, not {text.Length}");
    }
}
