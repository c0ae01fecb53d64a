using System.Buffers;
using System.Collections;
using System.Security.Cryptography;
using Gale;
using Microsoft.Win32.SafeHandles;

/// <summary>Static helpers for the start-up chain, the script loader and the scripts.</summary>
public class Util
{
    private const int Md5ReadSize = 64 * 1024;

    /// <summary>The MD5 of a file's content as 32 lowercase hexadecimal digits.</summary>
    public static string FileMD5(string filePath)
    {
        try
        {
            // Content files are mostly a few kilobytes: a file that fits the pooled buffer is read in one go and
            // hashed in one call, which keeps the update's scan of thousands of them close to the cost of hashing
            // the bytes alone; larger files are hashed as they are read.
            using SafeFileHandle file = File.OpenHandle(filePath);
            byte[] buffer = ArrayPool<byte>.Shared.Rent(Md5ReadSize);
            try
            {
                int filled = 0;
                int read;
                while (filled < buffer.Length && (read = RandomAccess.Read(file, buffer.AsSpan(filled), filled)) > 0)
                {
                    filled += read;
                }

                if (filled < buffer.Length)
                {
                    return Convert.ToHexStringLower(MD5.HashData(buffer.AsSpan(0, filled)));
                }

                using IncrementalHash md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
                md5.AppendData(buffer, 0, filled);
                long offset = filled;
                while ((read = RandomAccess.Read(file, buffer, offset)) > 0)
                {
                    md5.AppendData(buffer, 0, read);
                    offset += read;
                }

                return Convert.ToHexStringLower(md5.GetHashAndReset());
            }
            finally
            {
                ArrayPool<byte>.Shared.Return(buffer);
            }
        }
        catch (Exception e)
        {
            throw new Exception("md5file() fail, error:" + e.Message, e);
        }
    }

    /// <summary>The array a script buffer wraps.</summary>
    public static byte[] ConvertByteFromArrayBuff(Scripting.ArrayBuffer array) => array.Bytes;

    /// <summary>Wraps the array, without copying, in the buffer that scripts see as an ArrayBuffer.</summary>
    public static Scripting.ArrayBuffer ConvertByteToArrayBuff(byte[] data) => new(data);

    /// <summary>Shows the on-screen console of the object "GuiConsole".</summary>
    public static void OpenConsole() => GameObject.Find("GuiConsole")!.GetComponent<GUIConsole>()!.visible = true;

    /// <summary>Hides the on-screen console of the object "GuiConsole".</summary>
    public static void CloseConsole() => GameObject.Find("GuiConsole")!.GetComponent<GUIConsole>()!.visible = false;

    public static void DumpDictionary(IDictionary d)
    {
        foreach (DictionaryEntry entry in d)
        {
            Log.Info(string.Format("key:{0} value:{1}", entry.Key, entry.Value));
        }
    }

    public static void DumpContainer(IEnumerable l)
    {
        foreach (object? item in l)
        {
            Log.Info("value:" + item);
        }
    }

    /// <summary>Reads the stream's length from its position in one read, then rewinds it.</summary>
    public static byte[] StreamToBytes(Stream stream)
    {
        byte[] bytes = new byte[stream.Length];
        _ = stream.Read(bytes, 0, bytes.Length);
        stream.Seek(0, SeekOrigin.Begin);
        return bytes;
    }

    public static Stream BytesToStream(byte[] bytes) => new MemoryStream(bytes);

    /// <summary>Whether a finished request succeeded: neither an HTTP error status nor a network error.</summary>
    public static bool CheckRequestStatus(HttpRequest? req)
    {
        if (req is null)
        {
            return false;
        }

        if (req.IsHttpError)
        {
            return false;
        }

        return !req.IsNetworkError;
    }

    public static Vector3 Vector3IntToVector3(Vector3Int v) => new(v.X, v.Y, v.Z);
}
