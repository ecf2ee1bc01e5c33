namespace Speaker;

/// <summary>
/// Decodes the 14-byte MR515 frames of a voice message to 16-bit speech at 8000 Hz, 160 samples per frame,
/// with the decoder homing of the standard.
/// </summary>
public static class AmrnbDecoder
{
    const int L_FRAME = AmrnbConst.L_FRAME;

    /// <summary>A decoder interface state fresh from reset.</summary>
    internal static DecIfState init()
    {
        var state = new DecIfState();
        AmrnbDecodeFrame.Speech_Decode_Frame_reset(state.mDecodeFrameState);
        return state;
    }

    /// <summary>
    /// The samples of all frames of a message, each message from a fresh decoder: 160 per 14-byte chunk,
    /// a final shorter chunk decoded with its missing bits as 0. The header byte of each chunk is not read.
    /// </summary>
    public static short[] decode(byte[] srcSpeech)
    {
        ArgumentNullException.ThrowIfNull(srcSpeech);
        var state = init();
        int frames = (srcSpeech.Length + AmrnbConst.FRAME_BYTES - 1) / AmrnbConst.FRAME_BYTES;
        var result = new short[frames * L_FRAME];
        var bits = new byte[32];
        var synth = new int[L_FRAME];
        for (int f = 0; f < frames; f++)
        {
            Array.Clear(bits);
            int start = f * AmrnbConst.FRAME_BYTES + 1;
            int count = Math.Clamp(srcSpeech.Length - start, 0, AmrnbConst.FRAME_BYTES - 1);
            Array.Copy(srcSpeech, start, bits, 0, count);
            GP3Decoder_Interface_Decode(state, bits, synth);
            for (int i = 0; i < L_FRAME; i++)
                result[f * L_FRAME + i] = (short)synth[i];
        }
        return result;
    }

    /// <summary>One frame of 13 payload bytes to 160 samples, with the homing logic.</summary>
    internal static void GP3Decoder_Interface_Decode(DecIfState ifState, byte[] bits, int[] synth)
    {
        var prm = ifState.prm;
        Array.Clear(prm);
        DecoderMMS(prm, bits);

        bool reset_flag = false;
        if (ifState.reset_flag_old == 1)
            reset_flag = IsHomingFrame(prm, 7);
        if (reset_flag && ifState.reset_flag_old == 1)
            Array.Fill(synth, AmrnbConst.EHF_MASK);
        else
            AmrnbDecodeFrame.Speech_Decode_Frame(ifState.mDecodeFrameState, prm, synth);
        if (ifState.reset_flag_old == 0)
            reset_flag = IsHomingFrame(prm, AmrnbConst.PRMNO_MR515);
        if (reset_flag)
            AmrnbDecodeFrame.Speech_Decode_Frame_reset(ifState.mDecodeFrameState);
        ifState.reset_flag_old = reset_flag ? 1 : 0;
    }

    static bool IsHomingFrame(int[] prm, int count)
    {
        for (int i = 0; i < count; i++)
            if (prm[i] != AmrnbConst.dhf_MR515[i])
                return false;
        return true;
    }

    /// <summary>Unpacks the 103 bits (most significant bit of stream[0] first) into the parameters.</summary>
    internal static void DecoderMMS(int[] param, byte[] stream)
    {
        var order = AmrnbConst.order_MR515;
        for (int k = 0; k < AmrnbConst.BITS_MR515; k++)
        {
            if ((stream[k >> 3] & (0x80 >> (k & 7))) != 0)
                param[order[2 * k]] += order[2 * k + 1];
        }
    }
}
