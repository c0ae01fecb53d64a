/*
 * Pins down the outer framing, a type byte, a three-byte big-endian length and the body, by
 * comparing PackageProtocol's static encode and decode with fixed hex. Encode derives the length
 * from the body, while decode goes by the size of the buffer, so it must be given exactly one
 * whole package.
 */
using Zendra.Client;

namespace Host.Tests.GameClient;

public class PackageProtocolTests
{
    [Theory]
    [InlineData(PackageType.PKG_HANDSHAKE_ACK, null, "02000000")]      // no body at all
    [InlineData(PackageType.PKG_HANDSHAKE_ACK, "", "02000000")]        // an empty body is the header alone
    [InlineData(PackageType.PKG_HEARTBEAT, "", "03000000")]
    [InlineData(PackageType.PKG_DATA, "0102030405", "040000050102030405")]
    [InlineData(PackageType.PKG_KICK, "FF", "05000001FF")]
    [InlineData((PackageType)200, "00", "C800000100")]                  // the type byte is written as given
    public void Encode_writes_type_length_and_body(PackageType type, string? bodyHex, string expected)
    {
        // Null and the empty string stay apart here, so that both a missing body and an empty
        // array are tried.
        byte[]? body = bodyHex == null ? null : Convert.FromHexString(bodyHex);
        Assert.Equal(expected, Convert.ToHexString(PackageProtocol.encode(type, body)));
    }

    [Fact]
    public void Encode_without_body_is_the_bare_header()
        => Assert.Equal("02000000", Convert.ToHexString(PackageProtocol.encode(PackageType.PKG_HANDSHAKE_ACK)));

    [Theory]
    [InlineData(65_536, "04010000")]       // the middle and low length bytes roll over into the high one
    [InlineData(300, "0400012C")]
    [InlineData(16_777_215, "04FFFFFF")]   // the largest length the 24-bit field holds
    public void Encode_writes_the_length_big_endian(int length, string header)
    {
        // 65,536 is 010000 in hex and 300 is 00012C, so a swapped or dropped length byte would
        // show.
        byte[] package = PackageProtocol.encode(PackageType.PKG_DATA, new byte[length]);
        Assert.Equal(header, Convert.ToHexString(package, 0, 4));
        Assert.Equal(length + 4, package.Length);
    }

    /// <summary>
    /// 16,777,216 is 2 to the 24th, one more than three bytes can hold, and would wrap to length 0.
    /// </summary>
    [Fact]
    public void Encode_refuses_a_body_the_length_field_cannot_describe()
        => Assert.Throws<ArgumentException>(() => PackageProtocol.encode(PackageType.PKG_DATA, new byte[16_777_216]));

    [Theory]
    [InlineData("040000090102", PackageType.PKG_DATA, "0102")]   // the length field is not consulted
    [InlineData("03000000", PackageType.PKG_HEARTBEAT, "")]
    [InlineData("07000000AB", (PackageType)7, "AB")]             // an unknown type still decodes
    public void Decode_takes_type_and_everything_after_the_header(string hex, PackageType type, string bodyHex)
    {
        Package package = PackageProtocol.decode(Convert.FromHexString(hex));
        Assert.Equal(type, package.type);
        Assert.Equal(bodyHex, Convert.ToHexString(package.body));
        // The reported length is the actual body size: the first case announces 9 bytes but yields
        // 2.
        Assert.Equal(bodyHex.Length / 2, package.length);
    }

    [Theory]
    [InlineData("")]
    [InlineData("04")]
    [InlineData("040000")]
    public void Decode_of_fewer_than_four_bytes_fails(string hex)
        => Assert.Throws<ArgumentException>(() => PackageProtocol.decode(Convert.FromHexString(hex)));

    [Fact]
    public void Decode_copies_the_body()
    {
        byte[] buffer = Convert.FromHexString("0400000101");
        Package package = PackageProtocol.decode(buffer);
        // Overwrites the first body byte in the source buffer; the decoded package must keep its
        // old value, 1.
        buffer[4] = 9;
        Assert.Equal(1, package.body[0]);
    }
}
