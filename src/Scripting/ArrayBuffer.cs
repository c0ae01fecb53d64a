namespace Scripting;

/// <summary>
/// A byte array that crosses into scripts as a script ArrayBuffer over the same memory: nothing is copied either
/// way, so writes on one side are seen on the other.
/// </summary>
public sealed class ArrayBuffer
{
    public ArrayBuffer(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        Bytes = bytes;
    }

    public byte[] Bytes { get; }
}
