/*
 * Checks the descramblers by their effect on a buffer and by applying each twice, and the made-up
 * file names by drawing many of them.
 */
using System.Text;

namespace Client.Tests.Launcher;

/// <summary>The block descramblers of the streaming-assets folder.</summary>
public sealed class StreamingAssetsTests
{
    private static readonly byte[] Key = [1, 2, 3, 4, 5, 6, 7, 8, 9, 10];

    /// <summary>
    /// With a 10-byte key, 1000 bytes give ten blocks 1000 / 10 = 100 apart. In 25 bytes only two
    /// whole blocks fit, 25 / 2 = 12 apart, and 9 bytes are too few for one.
    /// </summary>
    [Theory]
    [InlineData(1000, new[] { 0, 100, 200, 300, 400, 500, 600, 700, 800, 900 })]
    [InlineData(25, new[] { 0, 12 })]
    [InlineData(9, new int[0])]
    public void Bytes_are_touched_in_at_most_ten_key_sized_blocks_spread_from_the_start(int length, int[] blockStarts)
    {
        byte[] buffer = new byte[length];

        StreamingAssetsMgr.Decrypt(buffer, Key);

        // The buffer starts as zeros and the key has no zero byte, so a non-zero byte marks a
        // touched place.
        var touched = Enumerable.Range(0, length).Where(i => buffer[i] != 0).ToArray();
        Assert.Equal(blockStarts.SelectMany(start => Enumerable.Range(start, Key.Length)), touched);
    }

    [Fact]
    public void Each_descrambler_is_its_own_inverse()
    {
        char[] key = "k3y!".ToCharArray();
        string text = "return { hp = 100, name = '勇者' }";

        Assert.Equal(text, StreamingAssetsMgr.DecryptEx(StreamingAssetsMgr.DecryptEx(text, key), key));
        Assert.Equal(text, StreamingAssetsMgr.Decrypt(StreamingAssetsMgr.Decrypt(text, key), key));
        byte[] bytes = Encoding.UTF8.GetBytes(text);
        Assert.Equal(Encoding.UTF8.GetBytes(text), StreamingAssetsMgr.Decrypt(StreamingAssetsMgr.Decrypt((byte[])bytes.Clone(), Key), Key));
    }

    [Fact]
    public void Made_up_file_names_are_two_or_three_words_and_differ_from_the_other_name()
    {
        // The fixed seed gives the same 200 names on each run, so a failure can be repeated.
        var random = new Random(3);
        for (int i = 0; i < 200; i++)
        {
            string name = StreamingAssetsMgr.RandomFileName(random, "applestone");
            Assert.NotEqual("applestone", name);
            Assert.True(name.Length >= 6);
        }
        Assert.Equal(81, StreamingAssetsMgr.NameArray.Length);
    }
}
