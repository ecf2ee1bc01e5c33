/*
 * Judges this encoder on the test speech in two ways: the project's decoder and the reference must
 * agree sample for sample on its frames, and its segmental SNR may fall at most 0.5 dB below the
 * reference's.
 */
using Speaker;

namespace Client.Tests.Voice;

public class EncoderQualityTests
{
    [Fact]
    public void Decoder_matches_reference_on_our_encoded_speech()
    {
        DecoderOracleTests.AssertSameSamples(EncodeWithoutHoming(TestSpeech.Samples));
    }

    [Fact]
    public void Segmental_snr_is_within_half_a_decibel_of_the_reference_or_better()
    {
        short[] speech = TestSpeech.Samples;
        double ours = SegmentalSnr.Measure(speech, AmrnbDecoder.decode(EncodeWithoutHoming(speech)));
        double reference = SegmentalSnr.Measure(speech, ReferenceCodec.Decode(ReferenceCodec.Encode(speech)));
        Assert.True(ours >= reference - 0.5, $"segmental SNR {ours:F2} dB, reference {reference:F2} dB");
    }

    /// <summary>
    /// A fresh state for each call keeps one test's history out of the other.
    /// </summary>
    static byte[] EncodeWithoutHoming(short[] speech)
    {
        var state = AMRNBEncoder.NewState();
        return AMRNBEncoder.encodeData(state, speech);
    }
}
