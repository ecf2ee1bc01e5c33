/*
 * Checks that GZip packs and restores data, also from a member without its first eight bytes, and
 * rejects damage.
 */
namespace Client.Tests.Foundation;

public class GZipTests
{
    private static readonly byte[] Sample = Enumerable.Range(0, 5000).Select(i => (byte)(i % 7)).ToArray();

    [Fact]
    public void Zip_writes_one_deflate_member_that_UnZip_restores()
    {
        byte[] member = GZip.Zip(Sample, 9);

        // These are the two gzip signature bytes and the number of the deflate method.
        Assert.Equal(new byte[] { 0x1F, 0x8B, 0x08 }, member[..3]);
        Assert.True(member.Length < Sample.Length / 10);
        Assert.Equal(Sample, GZip.UnZip(member));
    }

    [Fact]
    public void Decompress_restores_a_member_whose_first_eight_bytes_were_cut_off()
    {
        // The fixed gzip header has ten bytes, so two of them still precede the compressed data.
        Assert.Equal(Sample, GZip.Decompress(GZip.Zip(Sample, 9)[8..]));
    }

    [Fact]
    public void A_damaged_member_fails_with_the_stream_error()
    {
        byte[] member = GZip.Zip(Sample, 9);
        // Byte 12 lies past the fixed header, so the signature stays intact and the failure comes
        // from the data.
        member[12] ^= 0xFF;
        Assert.ThrowsAny<InvalidDataException>(() => GZip.UnZip(member));
    }
}
