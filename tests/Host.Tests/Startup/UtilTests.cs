/*
 * Checks the small Util helpers for hashing, stream conversion, log dumps and vectors, each
 * against fixed values, including what they do on a missing file or null.
 */
using System.Collections;
using Gale;

namespace Host.Tests.Startup;

public sealed class UtilTests
{
    [Fact]
    public void FileMD5_is_32_lowercase_digits_and_fails_with_the_one_text()
    {
        string path = Path.GetTempFileName();
        try
        {
            // GetTempFileName creates a file of zero length, so this is the digest of no bytes.
            Assert.Equal("d41d8cd98f00b204e9800998ecf8427e", Util.FileMD5(path));
            File.WriteAllText(path, "abc");
            Assert.Equal("900150983cd24fb0d6963f7d28e17f72", Util.FileMD5(path));
        }
        finally
        {
            File.Delete(path);
        }

        // The file was deleted in the finally block, so the open fails and the error must carry
        // the fixed prefix and the file name.
        var e = Assert.ThrowsAny<Exception>(() => Util.FileMD5(path));
        Assert.StartsWith("md5file() fail, error:", e.Message);
        Assert.Contains(Path.GetFileName(path), e.Message);
    }

    [Fact]
    public void StreamToBytes_makes_one_read_from_the_position_and_rewinds()
    {
        var stream = new MemoryStream([1, 2, 3, 4, 5]) { Position = 3 };

        // The buffer has the stream's full length of 5, but reading starts at position 3: only 4
        // and 5 arrive, and the other three bytes stay zero.
        byte[] bytes = Util.StreamToBytes(stream);

        Assert.Equal([4, 5, 0, 0, 0], bytes);
        Assert.Equal(0, stream.Position);
        Assert.Throws<NullReferenceException>(() => Util.StreamToBytes(null!));
    }

    [Fact]
    public void BytesToStream_is_a_fixed_stream_over_the_array()
    {
        Stream s = Util.BytesToStream([7, 8]);
        Assert.Equal(0, s.Position);
        Assert.Equal(2, s.Length);
        // At the end of a two-byte stream a write would have to grow it, which is refused.
        s.Position = 2;
        Assert.Throws<NotSupportedException>(() => s.WriteByte(1));
    }

    [Fact]
    public void Dumps_write_one_line_per_entry_with_nulls_left_empty()
    {
        var sink = new RecordingSink();
        Log.SetSinks(sink);
        try
        {
            Util.DumpDictionary(new Hashtable { ["k"] = null });
            Util.DumpContainer(new ArrayList { 1, null, "x" });
            // The null container must fail before it logs, as exactly four lines are expected
            // below.
            Assert.Throws<NullReferenceException>(() => Util.DumpContainer(null!));
        }
        finally
        {
            Log.SetSinks(new ConsoleLogSink());
        }

        Assert.Equal(["key:k value:", "value:1", "value:", "value:x"], sink.Lines.Select(l => l.Message));
        Assert.All(sink.Lines, l => Assert.Equal(LogType.Log, l.Type));
    }

    [Fact]
    public void Vector_conversion_keeps_each_component()
    {
        Assert.Equal(new Vector3(1, -2, 3), Util.Vector3IntToVector3(new Vector3Int(1, -2, 3)));
    }
}
