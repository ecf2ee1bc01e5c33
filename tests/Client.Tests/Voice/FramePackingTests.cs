/*
 * Checks the 14-byte MR515 frame from both ends: packing of parameters into bits, unpacking, and
 * what the decoder does with odd lengths and headers. It also covers the homing frames, which put
 * encoder or decoder back into the starting state in the middle of a stream. Those tests compare
 * the output after the homing frame with that of a fresh state, so the slices must skip exactly
 * the frames before it and the homing frame itself.
 */
using Speaker;

namespace Client.Tests.Voice;

public class FramePackingTests
{
    static readonly byte[] EncoderHomingFrame = Convert.FromHexString("0c1fb960e0008c45009800000000");
    static readonly byte[] DecoderHomingFrame = Convert.FromHexString("0c1fb967f7f1fdf547bf2e61c060");

    [Fact]
    public void Parameters_survive_packing_and_unpacking()
    {
        var random = new Random(7);
        for (int frame = 0; frame < 500; frame++)
        {
            var prm = new short[AmrnbConst.PRMNO_MR122];
            // The bound is exclusive, so a value always fits its parameter's bit width. Entries
            // past PRMNO_MR515 stay 0 and must come back as 0.
            for (int i = 0; i < AmrnbConst.PRMNO_MR515; i++)
                prm[i] = (short)random.Next(1 << AmrnbConst.decode_bitno_MR515[i]);
            var stream = new byte[32];
            Assert.Equal(14, AMRNBEncoder.EncoderMMS(prm, stream));
            Assert.Equal(0x0C, stream[0]);
            // The 13 bytes after the header offer 104 bits and the parameters of this mode take
            // 103, which leaves the last bit clear.
            Assert.Equal(0, stream[13] & 1);

            var unpacked = new int[AmrnbConst.PRMNO_MR122];
            // DecoderMMS takes the frame without its header byte.
            AmrnbDecoder.DecoderMMS(unpacked, stream[1..]);
            Assert.Equal(prm.Select(p => (int)p), unpacked);
        }
    }

    [Fact]
    public void Packing_follows_the_transmission_order()
    {
        var prm = new short[AmrnbConst.PRMNO_MR122];
        for (int i = 0; i < 19; i++)
            prm[i] = AmrnbConst.dhf_MR515[i];
        var stream = new byte[32];
        AMRNBEncoder.EncoderMMS(prm, stream);
        Assert.Equal(DecoderHomingFrame, stream[..14]);
    }

    [Fact]
    public void A_block_of_homing_samples_gives_the_encoder_homing_frame_and_resets_the_encoder()
    {
        short[] speech = TestSpeech.Samples[..(160 * 50)];
        short[] homing = Enumerable.Repeat((short)8, 160).ToArray();
        byte[] afterHoming = AMRNBEncoder.encodeData(AMRNBEncoder.NewState(), [.. speech, .. homing, .. speech]);
        byte[] fresh = AMRNBEncoder.encodeData(AMRNBEncoder.NewState(), speech);

        // Frame 50 is the homing block itself, still coded after 50 frames of speech; the reset
        // shows from frame 51 on.
        Assert.Equal(EncoderHomingFrame, afterHoming[(50 * 14)..(51 * 14)]);
        Assert.Equal(fresh, afterHoming[(51 * 14)..]);
    }

    [Fact]
    public void A_message_that_starts_with_a_homing_frame_decodes_it_to_samples_of_eight()
    {
        // The frames differ from their fourth byte on, 60 against 67, yet all 320 samples must be
        // 8.
        short[] samples = AmrnbDecoder.decode([.. EncoderHomingFrame, .. DecoderHomingFrame]);
        Assert.All(samples, s => Assert.Equal(8, s));
    }

    [Fact]
    public void A_decoder_homing_frame_inside_a_message_resets_the_decoder()
    {
        byte[] speech = AMRNBEncoder.encodeData(AMRNBEncoder.NewState(), TestSpeech.Samples[..(160 * 30)]);
        short[] fresh = AmrnbDecoder.decode(speech);
        short[] afterHoming = AmrnbDecoder.decode([.. speech, .. DecoderHomingFrame, .. speech]);
        // 30 speech frames and one homing frame come before the part compared.
        Assert.Equal(fresh, afterHoming[(31 * 160)..]);
        // The counter-check: without a homing frame the second pass decodes differently, so the
        // match above really comes from the reset.
        Assert.NotEqual(fresh, AmrnbDecoder.decode([.. speech, .. speech])[(30 * 160)..]);
    }

    /// <summary>
    /// The chunk count is rounded up, so 15 bytes make two chunks and 320 samples.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 160)]
    [InlineData(14, 160)]
    [InlineData(15, 320)]
    [InlineData(28, 320)]
    public void Every_started_chunk_of_14_bytes_decodes_to_160_samples(int bytes, int samples)
    {
        byte[] frames = AMRNBEncoder.encodeData(AMRNBEncoder.NewState(), TestSpeech.Samples[..320]);
        Assert.Equal(samples, AmrnbDecoder.decode(frames[..bytes]).Length);
    }

    [Fact]
    public void A_short_final_chunk_decodes_as_all_zero_parameters()
    {
        byte[] frames = AMRNBEncoder.encodeData(AMRNBEncoder.NewState(), TestSpeech.Samples[..160]);
        // The lone header byte starts a second chunk, which is neither dropped nor read past its
        // end but decoded like 14 zero bytes.
        short[] shortChunk = AmrnbDecoder.decode([.. frames, 0x0C]);
        short[] zeroFrame = AmrnbDecoder.decode([.. frames, .. new byte[14]]);
        Assert.Equal(zeroFrame, shortChunk);
    }

    [Fact]
    public void Header_bytes_do_not_change_the_samples_and_the_low_bits_are_clear()
    {
        byte[] frames = AMRNBEncoder.encodeData(AMRNBEncoder.NewState(), TestSpeech.Samples[..(160 * 100)]);
        byte[] otherHeaders = (byte[])frames.Clone();
        for (int f = 0; f < otherHeaders.Length; f += 14)
            otherHeaders[f] = (byte)(f * 7);
        short[] samples = AmrnbDecoder.decode(frames);
        Assert.Equal(samples, AmrnbDecoder.decode(otherHeaders));
        // The three lowest bits are clear in negative samples too, as the mask works on the two's
        // complement form.
        Assert.All(samples, s => Assert.Equal(0, s & 7));
        // Silence would pass the checks above, so at least one sample has to be non-zero.
        Assert.Contains(samples, s => s != 0);
    }
}
