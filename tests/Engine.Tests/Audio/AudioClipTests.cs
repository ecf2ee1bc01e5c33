/*
 * Checks the argument limits of an audio clip and how its sample data is addressed.
 */
using Engine.Audio;

namespace Engine.Tests.Audio;

public class AudioClipTests
{
    [Theory]
    [InlineData(0, 1, 8000)]
    [InlineData(10, 0, 8000)]
    [InlineData(10, 1, 0)]
    [InlineData(-1, 1, 8000)]
    public void A_clip_needs_samples_channels_and_a_rate(int samples, int channels, int frequency)
    {
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => AudioClip.Create("voice", samples, channels, frequency));
        Assert.Contains("voice", e.Message);
    }

    [Fact]
    public void Data_reads_back_from_an_offset_and_wraps_at_the_end()
    {
        var clip = AudioClip.Create("c", 4, 2, 8000);
        clip.SetData([1, 2, 3, 4, 5, 6, 7, 8], 0);
        var part = new float[4];
        clip.GetData(part, 3);
        // Offsets count samples per channel, so offset 3 in two channels starts at index 6: it
        // reads 7 and 8, then wraps to 1 and 2.
        Assert.Equal([7f, 8f, 1f, 2f], part);
        clip.SetData([9, 9], 2);
        clip.GetData(part, 2);
        Assert.Equal([9f, 9f, 7f, 8f], part);
        // Four samples per channel at 8000 a second last 0.0005 s.
        Assert.Equal(0.0005f, clip.Length);
        Assert.Throws<ArgumentOutOfRangeException>(() => clip.GetData(part, 4));
    }
}
