/*
 * Checks that WAV bytes are parsed into floats and that damaged or compressed files are refused
 * with a useful message. Image builds small files in memory, and the microphone tests use it too.
 */
using Engine.Audio;

namespace Engine.Tests.Audio;

public class WavFileTests
{
    [Fact]
    public void Sixteen_bit_stereo_reads_as_interleaved_floats()
    {
        // Samples are little-endian: 0x4000 is 16384, or 0.5 after division by 32768, and 0x8000
        // is -32768, or -1.
        var wav = WavFile.Parse(Image(2, 22050, 16, [0x00, 0x40, 0x00, 0x80, 0xFF, 0x7F, 0x00, 0x00]), "t.wav");
        Assert.Equal((2, 22050, 2), (wav.Channels, wav.Frequency, wav.SamplesPerChannel));
        Assert.Equal([0.5f, -1f, 32767 / 32768f, 0f], wav.Samples);
    }

    [Fact]
    public void Eight_bit_samples_are_unsigned()
    {
        var wav = WavFile.Parse(Image(1, 8000, 8, [0, 128, 255]), "t.wav");
        // Silence is 128 here, so a byte b becomes (b - 128) / 128.
        Assert.Equal([-1f, 0f, 127 / 128f], wav.Samples);
    }

    [Theory]
    [InlineData("not a wav file at all", "not a WAV file")]
    [InlineData("RIFF\0\0\0\0WAVEdata\0\0\0\0", "no valid format chunk")]
    public void Damaged_files_are_refused_with_their_name(string text, string expected)
    {
        var e = Assert.Throws<InvalidDataException>(() => WavFile.Parse(System.Text.Encoding.ASCII.GetBytes(text), "voice.wav"));
        Assert.Contains(expected, e.Message);
        Assert.Contains("voice.wav", e.Message);
    }

    [Fact]
    public void Compressed_formats_are_refused()
    {
        byte[] image = Image(1, 8000, 16, [0, 0]);
        // Byte 20 is the low byte of the format tag, after 12 bytes of RIFF header and 8 of chunk
        // header; 1 means plain PCM.
        image[20] = 2;
        Assert.Contains("not supported", Assert.Throws<InvalidDataException>(() => WavFile.Parse(image, "a.wav")).Message);
    }

    internal static byte[] Image(int channels, int rate, int bits, byte[] data)
    {
        using var stream = new MemoryStream();
        using var w = new BinaryWriter(stream);
        // A u8 literal is written as bare bytes, whereas writing a string would put a length in
        // front.
        w.Write("RIFF"u8);
        // The RIFF size leaves out the first 8 of the 44 header bytes, hence 36.
        w.Write(36 + data.Length);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)channels);
        w.Write(rate);
        w.Write(rate * channels * bits / 8);
        w.Write((short)(channels * bits / 8));
        w.Write((short)bits);
        w.Write("data"u8);
        w.Write(data.Length);
        w.Write(data);
        w.Flush();
        return stream.ToArray();
    }
}
