/*
 * Checks how encodeData splits its input into blocks of 160 samples: state carries over between
 * calls, and a partial last block is padded with zeros.
 */
using Speaker;

namespace Client.Tests.Voice;

public class EncoderStreamingTests
{
    [Fact]
    public void Encoding_in_whole_blocks_continues_the_state()
    {
        short[] speech = TestSpeech.Samples[..(160 * 40)];
        var state = AMRNBEncoder.NewState();
        // The elements run left to right, so the state sees blocks 0 to 14 before 15 to 39.
        byte[] halves = [.. AMRNBEncoder.encodeData(state, speech[..(160 * 15)]), .. AMRNBEncoder.encodeData(state, speech[(160 * 15)..])];
        Assert.Equal(AMRNBEncoder.encodeData(AMRNBEncoder.NewState(), speech), halves);
    }

    [Fact]
    public void A_short_last_block_is_coded_with_zeros()
    {
        // 161 samples make two blocks, the second with one real sample and 159 zeros.
        short[] speech = TestSpeech.Samples[..161];
        short[] padded = [.. speech, .. new short[159]];
        byte[] frames = AMRNBEncoder.encodeData(AMRNBEncoder.NewState(), speech);
        Assert.Equal(28, frames.Length);
        Assert.Equal(AMRNBEncoder.encodeData(AMRNBEncoder.NewState(), padded), frames);
        Assert.Empty(AMRNBEncoder.encodeData(AMRNBEncoder.NewState(), []));
    }
}
