/*
 * Pins the two packet ciphers, the checksum and the index scrambler to known bytes. The ciphers
 * work in place on a start and a length and hand back the same array. Source supplies fixed plain
 * bytes, so XORing an expected string with 10 11 12 and so on shows the mask that was applied.
 * Further tests check properties that single vectors cannot: self-inversion, staying in range and
 * chaining.
 */
using Net;

namespace Client.Tests.Net;

public class NetProtocolTests
{
    // Thirteen bytes 0x10..0x1C; each case ciphers the first n of them.
    private static byte[] Source(int n) => Enumerable.Range(0x10, n).Select(v => (byte)v).ToArray();

    /// <summary>
    /// Four-byte words are taken while more than four bytes remain, and the rest go singly: 9 bytes
    /// make two words and one tail byte. In these vectors each word is XORed with the same c1 2f 03
    /// 8c and each tail byte with 25, so nothing chains.
    /// </summary>
    [Theory]
    [InlineData(0, "")]
    [InlineData(1, "35")]
    [InlineData(4, "35343736")] // no word step: four tail bytes
    [InlineData(5, "d13e119f31")] // one word, one tail byte
    [InlineData(8, "d13e119f31303332")] // a remainder of exactly four is a tail, not a word
    [InlineData(9, "d13e119fd53a159b3d")]
    [InlineData(13, "d13e119fd53a159bd936199739")]
    public void Gateway_cipher_gives_the_protocol_bytes(int size, string expectedHex)
    {
        byte[] buf = Source(size);
        byte[] result = NetProtocol.easyDecryptClientPacket(ref buf, 0, (uint)size, 0x12345678);
        Assert.Same(buf, result);
        Assert.Equal(expectedHex, Convert.ToHexStringLower(buf));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(8)]
    [InlineData(13)]
    [InlineData(4099)]
    public void Gateway_cipher_applied_twice_restores_the_bytes(int size)
    {
        byte[] original = new byte[size];
        new Random(size).NextBytes(original);
        byte[] buf = (byte[])original.Clone();
        NetProtocol.easyDecryptClientPacket(ref buf, 0, (uint)size, 0xCAFEF00D);
        // An empty buffer always equals its original, so the inequality only makes sense from one
        // byte up.
        if (size > 0)
        {
            Assert.NotEqual(original, buf);
        }
        NetProtocol.easyDecryptClientPacket(ref buf, 0, (uint)size, 0xCAFEF00D);
        Assert.Equal(original, buf);
    }

    [Fact]
    public void Gateway_cipher_touches_only_its_range()
    {
        byte[] buf = new byte[20];
        Array.Fill(buf, (byte)0xEE);
        byte[] inner = Source(9);
        inner.CopyTo(buf, 5);
        NetProtocol.easyDecryptClientPacket(ref buf, 5, 9, 0x12345678);
        Assert.All(buf[..5], b => Assert.Equal(0xEE, b));
        Assert.All(buf[14..], b => Assert.Equal(0xEE, b));
        Assert.Equal("d13e119fd53a159b3d", Convert.ToHexStringLower(buf[5..14]));
    }

    /// <summary>
    /// The first output byte is 67, 6a, 6b and 6f for sizes 5, 8, 9 and 13 although the plain byte
    /// stays 10. The size therefore enters the word mask, and a frame only deciphers with its exact
    /// length.
    /// </summary>
    [Theory]
    [InlineData(0, "")]
    [InlineData(2, "5859")] // an empty-bodied game frame: two tail bytes
    [InlineData(4, "58595a5b")]
    [InlineData(5, "67e27c2f5c")] // a three-byte body: one chained word and one tail byte
    [InlineData(8, "6ae27c2f5c5d5e5f")] // one word and four tail bytes
    [InlineData(9, "6be27c2f903ac1b150")]
    [InlineData(13, "6fe27c2f943ac1b163ee702354")]
    public void Client_cipher_gives_the_protocol_bytes(int size, string expectedHex)
    {
        byte[] buf = Source(size);
        byte[] result = NetProtocol.encryptClientPacket(ref buf, 0, (uint)size, 0x89ABCDEF);
        Assert.Same(buf, result);
        Assert.Equal(expectedHex, Convert.ToHexStringLower(buf));
    }

    [Fact]
    public void Client_cipher_chains_through_the_enciphered_words()
    {
        // Changing the first plain word must change every later word, not only the first.
        byte[] a = Source(13);
        byte[] b = Source(13);
        b[0] ^= 0x01;
        NetProtocol.encryptClientPacket(ref a, 0, 13, 0x89ABCDEF);
        NetProtocol.encryptClientPacket(ref b, 0, 13, 0x89ABCDEF);
        Assert.NotEqual(a[4..8], b[4..8]);
        Assert.NotEqual(a[8..12], b[8..12]);
        // The tail byte stays outside the chain: 1c becomes 54 with either first word.
        Assert.Equal(a[12], b[12]);
    }

    /// <summary>
    /// The first two cases show the key XORed into the result: 0xA53C ^ 0x1234 = 0xB708.
    /// </summary>
    [Theory]
    [InlineData("", (ushort)0, (ushort)0xA53C)] // an empty range: the seeds' complement
    [InlineData("", (ushort)0x1234, (ushort)0xB708)]
    [InlineData("0000454e435200", (ushort)0, (ushort)0x6026)] // the key request's plain bytes
    [InlineData("101112131415161718191a1b1c", (ushort)0xBEEF, (ushort)0xC6CF)]
    public void Checksum_gives_the_protocol_value(string dataHex, ushort key, ushort expected)
    {
        byte[] data = Convert.FromHexString(dataHex);
        Assert.Equal(expected, NetProtocol.calcPacketDataVerify(data, 0, data.Length, key));
    }

    [Fact]
    public void Checksum_reads_only_its_range()
    {
        byte[] data = Convert.FromHexString("ffff0000454e435200ff");
        Assert.Equal((ushort)0x6026, NetProtocol.calcPacketDataVerify(data, 2, 7, 0));
    }

    [Theory]
    [InlineData(0x0CDE00B3u, (ushort)0, 7u, "d43204b2")]
    [InlineData(0xFFFFFFFFu, (ushort)0xBEEF, 0xFFFFu, "77d07e1d")]
    public void Index_scrambler_gives_the_stored_bytes(uint index, ushort key, uint size, string expectedHex)
    {
        uint stored = NetProtocol.encrpytPacketIndex(index, key, size);
        byte[] bytes = BitConverter.GetBytes(stored);
        Assert.Equal(expectedHex, Convert.ToHexStringLower(bytes));
    }
}
