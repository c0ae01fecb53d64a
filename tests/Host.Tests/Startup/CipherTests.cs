/*
 * Pins the byte format of the script encryption: a 16-byte IV, then AES-CBC with PKCS7 padding
 * under a key derived from the password with the IV as salt. The IV comes from the settings and is
 * held statically, so the constructor and Dispose both change the settings and then reload it. The
 * tests compare output with .NET's own AES, and feed back files that are damaged, too short or
 * slow to arrive.
 */
using System.Security.Cryptography;
using System.Text;
using Gale;

namespace Host.Tests.Startup;

public sealed class CipherTests : IDisposable
{
    private const string TestIv = "00112233445566778899aabbccddeeff";
    private const string Password = "test-pass-12";
    private readonly AESEncryptionAlgorithm aes = new();

    public CipherTests()
    {
        Settings.Current = new Settings { [AESEncryptionAlgorithm.IvSetting] = TestIv };
        // Has to follow the assignment: it reads the current settings, and run earlier it would
        // pick up the previous ones.
        AESEncryptionAlgorithm.ReloadIv();
    }

    [Fact]
    public void Empty_input_gives_the_iv_and_one_padding_block()
    {
        byte[] file = aes.Encrypt([], Password, 4096);

        // 16 bytes of IV and 16 of padding: PKCS7 adds a full block when the data already ends on
        // a block boundary, as empty data does.
        Assert.Equal(32, file.Length);
        Assert.Equal(TestIv, Convert.ToHexStringLower(file[..16]));
        Assert.Empty(aes.Decrypt(file, Password, 4096));
    }

    [Fact]
    public void The_format_is_iv_then_aes_cbc_under_the_derived_key()
    {
        byte[] plain = Encoding.UTF8.GetBytes("require('main').main();");
        byte[] file = aes.Encrypt(plain, Password, 4096);

        // Rebuild the same bytes from first principles.
        byte[] iv = Convert.FromHexString(TestIv);
        // One value serves as both salt and IV. 100 rounds of SHA-1 give 16 bytes, which makes
        // this AES-128; a change to any of these makes existing files unreadable.
        byte[] key = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(Password), iv, 100, HashAlgorithmName.SHA1, 16);
        using Aes reference = Aes.Create();
        reference.Key = key;
        byte[] expected = [.. iv, .. reference.EncryptCbc(plain, iv, PaddingMode.PKCS7)];

        Assert.Equal(expected, file);
        // The output is repeatable because nothing in it is random: the IV is the configured one.
        Assert.Equal(file, aes.Encrypt(plain, Password, 4096));
    }

    [Fact]
    public void A_file_with_another_iv_decrypts_with_its_own_salt()
    {
        byte[] otherIv = RandomNumberGenerator.GetBytes(16);
        byte[] key = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(Password), otherIv, 100, HashAlgorithmName.SHA1, 16);
        using Aes reference = Aes.Create();
        reference.Key = key;
        // The file starts with an IV other than the configured one, so decryption succeeds only if
        // it takes both salt and IV from the file's first 16 bytes.
        byte[] file = [.. otherIv, .. reference.EncryptCbc("其他"u8.ToArray(), otherIv, PaddingMode.PKCS7)];

        Assert.Equal("其他", Encoding.UTF8.GetString(aes.Decrypt(file, Password, 16)));
    }

    [Fact]
    public void A_stream_at_its_end_is_still_encrypted_whole_and_the_output_is_closed()
    {
        var input = new MemoryStream("hello"u8.ToArray());
        // A copy that starts at the current position would find nothing to read, so encryption has
        // to go back to the beginning first.
        input.Seek(0, SeekOrigin.End);
        var output = new MemoryStream();

        aes.Encrypt(input, output, Password, 4096);

        Assert.False(output.CanWrite);
        // ToArray still works on a closed MemoryStream, which is how the result can be read after
        // the output was closed.
        Assert.Equal("hello"u8.ToArray(), aes.Decrypt(output.ToArray(), Password, 4096));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(16)]
    [InlineData(1 << 16)]
    public void Buffer_size_does_not_change_the_output(int bufferSize)
    {
        // 1000 bytes are 62 whole blocks and 8 bytes over. The sizes 1 and 7 split blocks, 16
        // matches them, and 65536 takes the data in one go.
        byte[] plain = Enumerable.Range(0, 1000).Select(i => (byte)i).ToArray();
        byte[] file = aes.Encrypt(plain, Password, bufferSize);

        Assert.Equal(aes.Encrypt(plain, Password, 4096), file);
        Assert.Equal(plain, aes.Decrypt(file, Password, bufferSize));
    }

    [Fact]
    public void Buffer_size_zero_copies_nothing()
    {
        // With no room in the buffer the input is not read at all, so the result is that of empty
        // data: the IV and one padding block.
        Assert.Equal(aes.Encrypt([], Password, 4096), aes.Encrypt("ignored"u8.ToArray(), Password, 0));
    }

    [Theory]
    [InlineData("wrong-pass-1", 0)]
    [InlineData(Password, 5)]
    public void A_wrong_password_or_damaged_file_raises_the_padding_error(string password, int truncate)
    {
        byte[] file = aes.Encrypt(Enumerable.Repeat((byte)'x', 100).ToArray(), Password, 4096);
        // 100 bytes encrypt to 112, which with the IV makes 128. Cutting 5 leaves 123, so the last
        // block is incomplete; cutting 0 keeps the file whole for the wrong password. IV and
        // passwords are fixed, so the outcome does not vary between runs.
        file = file[..^truncate];

        Assert.ThrowsAny<CryptographicException>(() => aes.Decrypt(file, password, 4096));
    }

    [Theory]
    // Nothing, part of an IV, the IV alone, and the IV with a part block: none holds even the padding block.
    [InlineData(0)]
    [InlineData(5)]
    [InlineData(7)]
    [InlineData(16)]
    [InlineData(17)]
    [InlineData(31)]
    public void Data_shorter_than_the_iv_and_one_block_fails_with_its_length_and_what_is_needed(int length)
    {
        // The full file is 32 bytes, the smallest valid one, so each tested length is a true
        // beginning of it.
        byte[] file = aes.Encrypt([], Password, 4096)[..length];

        var e = Assert.ThrowsAny<CryptographicException>(() => aes.Decrypt(file, Password, 4096));
        Assert.Contains($"{length} bytes", e.Message);
        Assert.Contains("32 bytes", e.Message);
        // This stream cannot seek, so the length in the message has to come from the bytes
        // actually read.
        e = Assert.ThrowsAny<CryptographicException>(() => aes.Decrypt(new OneByteAtATime(file), new MemoryStream(), Password, 4096));
        Assert.Contains($"{length} bytes", e.Message);
    }

    [Fact]
    public void A_stream_that_delivers_one_byte_per_read_decrypts_like_an_array()
    {
        byte[] file = aes.Encrypt("主模块"u8.ToArray(), Password, 4096);
        using var output = new MemoryStream();

        // Gathering the IV alone takes sixteen reads here. A short read must not be taken for the
        // end of the data.
        aes.Decrypt(new OneByteAtATime(file), output, Password, 7);

        Assert.Equal("主模块", Encoding.UTF8.GetString(output.ToArray()));
    }

    [Fact]
    public void A_missing_iv_setting_is_named()
    {
        Settings.Current = new Settings();
        AESEncryptionAlgorithm.ReloadIv();

        // The missing setting is reported on use; the reload above passes without an error.
        var e = Assert.Throws<InvalidOperationException>(() => aes.Encrypt([], Password, 16));
        Assert.Contains("scriptIv", e.Message);
    }

    public void Dispose()
    {
        Settings.Current = new Settings();
        AESEncryptionAlgorithm.ReloadIv();
    }

    /// <summary>A stream that cannot seek and answers every read with one byte, as a slow pipe may.</summary>
    private sealed class OneByteAtATime(byte[] data) : MemoryStream(data)
    {
        public override bool CanSeek => false;

        /// <summary>
        /// Both overloads are cut down, since a reader may use either. A request for zero bytes
        /// stays zero.
        /// </summary>
        public override int Read(byte[] buffer, int offset, int count) => base.Read(buffer, offset, Math.Min(count, 1));

        public override int Read(Span<byte> buffer) => base.Read(buffer[..Math.Min(buffer.Length, 1)]);
    }
}
