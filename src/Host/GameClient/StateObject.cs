namespace Zendra.Client;

/// <summary>Holds the buffer that every read of a transporter lands in.</summary>
public class StateObject
{
    public const int BufferSize = 1024;

    public byte[] buffer = new byte[BufferSize];
}
