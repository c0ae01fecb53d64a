using System.Security.Cryptography;

namespace Host.Tests.Startup;

public sealed class FileMD5SizeTests
{
    // Around the one-read size (64 KiB) and well past it, where the file is hashed as it is read.
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(65_535)]
    [InlineData(65_536)]
    [InlineData(65_537)]
    [InlineData(131_072)]
    [InlineData(1_000_003)]
    public void FileMD5_matches_the_digest_of_the_whole_file_at_every_size(int size)
    {
        byte[] bytes = new byte[size];
        new Random(size).NextBytes(bytes);
        string path = Path.GetTempFileName();
        try
        {
            File.WriteAllBytes(path, bytes);
            Assert.Equal(Convert.ToHexStringLower(MD5.HashData(bytes)), Util.FileMD5(path));
        }
        finally
        {
            File.Delete(path);
        }
    }
}
