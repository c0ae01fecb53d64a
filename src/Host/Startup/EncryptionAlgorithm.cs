/// <summary>The cipher interface of the host's script files.</summary>
public abstract class EncryptionAlgorithm
{
    public abstract byte[] Encrypt(byte[] bytes, string password, int bufferSize);

    public abstract void Encrypt(Stream input, Stream output, string password, int bufferSize);

    public abstract byte[] Decrypt(byte[] bytes, string password, int bufferSize);

    public abstract void Decrypt(Stream input, Stream output, string password, int bufferSize);

    /// <summary>Copies in reads of up to <paramref name="bufferSize"/> bytes until a read returns nothing.</summary>
    protected static void CopyStream(Stream input, Stream output, int bufferSize)
    {
        byte[] buffer = new byte[bufferSize];
        int read;
        while ((read = input.Read(buffer, 0, bufferSize)) >= 1)
        {
            output.Write(buffer, 0, read);
        }
    }
}
