using Speaker;

namespace Client.Tests.Voice;

public class DecoderOracleTests
{
    [Fact]
    public void Speech_is_at_least_a_minute_long_and_the_same_on_every_run()
    {
        Assert.True(TestSpeech.Samples.Length >= 60 * 8000, $"{TestSpeech.Samples.Length} samples");
        Assert.Equal(TestSpeech.ExpectedHash, TestSpeech.Hash);
    }

    // Gain 4 clips the speech's peaks yet keeps the synthesis filter below its overflow. From gain 6 on this speech
    // reaches it, where this decoder scales its excitation down and filters again as TS 26.073 does and the
    // reference library does not, and every later frame differs.
    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    public void Decoder_matches_reference_on_reference_encoded_speech(int gain)
    {
        byte[] frames = ReferenceCodec.Encode(Amplified(TestSpeech.Samples, gain));
        AssertSameSamples(frames);
    }

    // Full-scale square and sawtooth waves are left out: they saturate the synthesis filter, where this decoder
    // scales its excitation down and filters again as TS 26.073 does, and the reference library does not.
    [Theory]
    [InlineData("silence")]
    [InlineData("noise")]
    [InlineData("chirp")]
    public void Decoder_matches_reference_on_harsh_signals_from_both_encoders(string kind)
    {
        short[] signal = Synthetic(kind, 8000 * 4);
        DecoderOracleTests.AssertSameSamples(ReferenceCodec.Encode(signal));
        DecoderOracleTests.AssertSameSamples(AMRNBEncoder.encodeData(AMRNBEncoder.NewState(), signal));
    }

    static short[] Synthetic(string kind, int length)
    {
        var random = new Random(3);
        return Enumerable.Range(0, length).Select(i => kind switch
        {
            "silence" => (short)0,
            "noise" => (short)random.Next(short.MinValue, short.MaxValue + 1),
            _ => (short)(32000 * Math.Sin(i * (0.01 + i * 2e-6))),
        }).ToArray();
    }

    /// <summary>Speech scaled and clipped to full scale, which drives the decoder into its saturating paths.</summary>
    internal static short[] Amplified(short[] speech, int gain) =>
        gain == 1 ? speech : speech.Select(s => (short)Math.Clamp(s * gain, short.MinValue, short.MaxValue)).ToArray();

    internal static void AssertSameSamples(byte[] frames)
    {
        short[] expected = ReferenceCodec.Decode(frames);
        short[] actual = AmrnbDecoder.decode(frames);
        Assert.Equal(expected.Length, actual.Length);
        for (int i = 0; i < expected.Length; i++)
        {
            if (expected[i] != actual[i])
                Assert.Fail($"frame {i / 160} sample {i % 160}: expected {expected[i]}, got {actual[i]}");
        }
    }
}
