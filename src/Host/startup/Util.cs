using System.Collections;
using System.Security.Cryptography;
using Engine;

/// <summary>Static helpers for the start-up chain, the script loader and the scripts.</summary>
public class Util
{
    /// <summary>The MD5 of a file's content as 32 lowercase hexadecimal digits.</summary>
    public static string FileMD5(string filePath)
    {
        try
        {
            using FileStream file = File.OpenRead(filePath);
            return Convert.ToHexStringLower(MD5.HashData(file));
        }
        catch (Exception e)
        {
            throw new Exception("md5file() fail, error:" + e.Message, e);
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

    public static Vector3 Vector3IntToVector3(Vector3Int v) => new(v.X, v.Y, v.Z);
}
