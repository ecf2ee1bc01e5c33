/*
 * Checks the sample conversions of AudioConverter, the ADPCM codec and AudioCompresser against
 * values worked out by hand. Arrays go in as floats, shorts or bytes, and clips are read back
 * through GetData to see what was stored. ADPCMCodec and AudioCompresser keep static state, so the
 * tests that use them call Init where they need a known start.
 */
using Engine.Audio;
using Speaker;

namespace Client.Tests.Voice;

/// <summary>Shares the process-wide encoder with the recorder's tests.</summary>
[Collection(GlobalEncoderCollection.Name)]
public class AudioConverterTests
{
    /// <summary>
    /// A value is multiplied by the gain, held to -1..1, scaled by 32767 and cut towards zero: 0.5
    /// gives 16383.5 and so 16383, and -0.5 gives -16383. The negative limit is therefore -32767,
    /// not -32768.
    /// </summary>
    [Theory]
    [InlineData(1.5f, 1f, 32767)]
    [InlineData(-2.0f, 1f, -32767)]
    [InlineData(0.5f, 4f, 32767)]
    [InlineData(0.00001f, 1f, 0)]
    [InlineData(-0.5f, 1f, -16383)]
    [InlineData(float.NaN, 1f, 0)]
    public void Float_samples_become_16_bit_clamped_and_truncated(float value, float gain, short expected)
    {
        Assert.Equal([expected], AudioConverter.ToShorts([value], 1, 1, gain));
    }

    [Fact]
    public void Values_beyond_the_array_become_zero()
    {
        // Two samples of two channels ask for four values; only the first exists in the input.
        Assert.Equal(new short[] { 16383, 0, 0, 0 }, AudioConverter.ToShorts([0.5f], 2, 2, 1f));
    }

    [Fact]
    public void Sixteen_bit_samples_become_a_clip_without_clamping()
    {
        var clip = AudioConverter.ToAudioClip([-32768, 32767, 0, 16384], 2, 16000, 2f);
        Assert.Equal(("clip", 2, 2, 16000), (clip.Name, clip.Samples, clip.Channels, clip.Frequency));
        var data = new float[4];
        clip.GetData(data, 0);
        // The divisor is 32767 for both signs, so -32768 with gain 2 ends slightly below -2 and
        // stays there.
        Assert.Equal(-32768f / 32767f * 2f, data[0], 5);
        Assert.Equal(2f, data[1], 5);
    }

    [Fact]
    public void No_samples_make_no_clip()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => AudioConverter.ToAudioClip(Array.Empty<short>(), 1, 8000, 1f));
        Assert.Throws<ArgumentOutOfRangeException>(() => AudioCompresser.Decompress([], 8000, 1, 1f));
    }

    /// <summary>
    /// The value times 128 is rounded before 127 is added: 0.5 goes to 0 and gives 127, 1.5 goes to
    /// 2 and gives 129. Adding 127 first would turn the first case into 128. An input of -1 would
    /// land on -1 and is held at 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 127)]
    [InlineData(1f, 255)]
    [InlineData(-1f, 0)]
    [InlineData(0.00390625f, 127)]
    [InlineData(0.01171875f, 129)]
    public void Eight_bit_samples_round_half_to_even(float value, byte expected)
    {
        Assert.Equal([expected], AudioConverter.ToBytes([value], 1, 1));
        Assert.Equal((expected - 127) / 128f, Read(AudioConverter.ToAudioClip(new byte[] { expected }, 1, 8000, 1f))[0], 6);
    }

    [Fact]
    public void Wav_image_has_the_header_for_its_samples()
    {
        var clip = AudioClip.Create("clip", 100, 2, 8000);
        var data = new float[200];
        data[0] = 0.5f;
        data[1] = -1f;
        clip.SetData(data, 0);
        byte[] wav = AudioConverter.ToWavBytes(clip);
        // 100 samples of 2 channels at 2 bytes make 400 data bytes after a 44-byte header. The
        // RIFF size leaves out its first 8 bytes, 444 - 8 = 436, and the byte rate is 8000 * 2 * 2
        // = 32000.
        Assert.Equal(444, wav.Length);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(wav, 0, 4));
        Assert.Equal(436, BitConverter.ToInt32(wav, 4));
        Assert.Equal(2, BitConverter.ToInt16(wav, 22));
        Assert.Equal(8000, BitConverter.ToInt32(wav, 24));
        Assert.Equal(32000, BitConverter.ToInt32(wav, 28));
        Assert.Equal(400, BitConverter.ToInt32(wav, 40));
        Assert.Equal(16383, BitConverter.ToInt16(wav, 44));
        Assert.Equal(-32767, BitConverter.ToInt16(wav, 46));
        Assert.Equal(200, AudioConverter.ToBytes2(clip).Length);
    }

    [Fact]
    public void Adpcm_packs_two_codes_a_byte_and_tracks_the_signal()
    {
        // Five codes fill two bytes and the low half of a third, whose high half stays 0.
        Assert.Equal(0, ADPCMCodec.Encode([100, 200, 300, 400, 500])[2] >> 4);
        Assert.Equal(6, ADPCMCodec.Decode([1, 2, 3]).Length);

        short[] tone = Enumerable.Range(0, 800).Select(i => (short)(8000 * Math.Sin(i * 0.05))).ToArray();
        short[] decoded = ADPCMCodec.Decode(ADPCMCodec.Encode(tone));
        // The first 100 samples are skipped to give the adaptive step time to grow to the tone's
        // size.
        double error = tone.Zip(decoded).Skip(100).Max(p => Math.Abs(p.First - p.Second));
        Assert.True(error < 800, $"largest error {error}");
        Assert.Equal(decoded[^1], ADPCMCodec.newSample);
        ADPCMCodec.Init();
        // Arguments are evaluated left to right, so newSample is read after the encode call has
        // updated it.
        Assert.Equal(ADPCMCodec.ADPCM_Encode(500), ADPCMCodec.newSample);
    }

    [Fact]
    public void Compressing_streams_one_frame_per_started_block()
    {
        AudioCompresser.Init();
        Assert.Equal(14, AudioCompresser.CompressData(new float[160], 160, 1, 1f).Length);
        // One sample past a block starts a second 14-byte frame, and those 28 bytes decode to 2 *
        // 160 = 320 samples.
        Assert.Equal(28, AudioCompresser.CompressData(new float[161], 161, 1, 1f).Length);

        var clip = AudioCompresser.Decompress(new byte[28], 16000, 1, 1f);
        Assert.Equal((320, 16000, "clip"), (clip.Samples, clip.Frequency, clip.Name));
    }

    static float[] Read(AudioClip clip)
    {
        var data = new float[clip.Samples * clip.Channels];
        clip.GetData(data, 0);
        return data;
    }
}
