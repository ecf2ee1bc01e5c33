/*
 * Turns 16-bit speech into fixed-size frames. Samples are cut into blocks; each is masked,
 * high-pass filtered and analysed into a parameter array, which EncoderMMS then packs into bits.
 * Filter memories, past speech, excitation and gain predictors live in the state object and carry
 * over from block to block, so blocks must be coded in order. The init and encode methods begin
 * with a fresh state, while encodeData continues the present one.
 */
namespace Speaker;

/// <summary>
/// The floating-point MR515 speech encoder: 160 samples of 8000 Hz speech in, one 14-byte frame out. Every
/// frame is coded as speech; the encoder homing frame resets it. One global encoder serves the recorder.
/// </summary>
public static partial class AMRNBEncoder
{
    const int M = AmrnbConst.M;
    const int MP1 = AmrnbConst.MP1;
    const int L_FRAME = AmrnbConst.L_FRAME;
    const int L_SUBFR = AmrnbConst.L_SUBFR;

    static AmrnbEncodeState? mEncoderState;

    /// <summary>Starts a new recording: a fresh encoder state.</summary>
    public static void init() => mEncoderState = NewState();

    /// <summary>One-shot: resets the encoder, then codes all blocks of 160 samples (the last zero-padded).</summary>
    public static byte[] encode(short[] srcAudio)
    {
        init();
        return encodeData(srcAudio);
    }

    /// <summary>Codes all blocks of 160 samples with the current state, which runs on into the next call.</summary>
    public static byte[] encodeData(short[] srcAudio) => encodeData(mEncoderState ??= NewState(), srcAudio);

    /// <summary>
    /// The resets are needed even on a new object, because the LSP history and the gain predictor
    /// start from non-zero values.
    /// </summary>
    internal static AmrnbEncodeState NewState()
    {
        var state = new AmrnbEncodeState();
        Pre_Process_reset(state.encodeFrameState.pre_state);
        VAD1cod_amr_reset(state.encodeFrameState.cod_amr_state);
        return state;
    }

    internal static byte[] encodeData(AmrnbEncodeState state, short[] srcAudio)
    {
        ArgumentNullException.ThrowIfNull(srcAudio);
        // Rounds up: 161 samples make two blocks and 28 bytes, and an empty input makes none and
        // returns an empty array.
        int blocks = (srcAudio.Length + L_FRAME - 1) / L_FRAME;
        var result = new byte[blocks * AmrnbConst.FRAME_BYTES];
        var serial = new byte[32];
        var speech = new short[L_FRAME];
        for (int b = 0; b < blocks; b++)
        {
            // Only a short last block needs clearing, or the tail of the block before would be
            // coded as its padding; a full block overwrites the whole buffer.
            if (srcAudio.Length - b * L_FRAME < L_FRAME)
                Array.Clear(speech);
            Array.Copy(srcAudio, b * L_FRAME, speech, 0, Math.Min(L_FRAME, srcAudio.Length - b * L_FRAME));
            Array.Clear(serial);
            GP3VADxEncoder_Interface_Encode(state, speech, serial);
            Array.Copy(serial, 0, result, b * AmrnbConst.FRAME_BYTES, AmrnbConst.FRAME_BYTES);
        }
        return result;
    }

    /// <summary>Codes one block of 160 samples into serial[0..13], with the encoder homing test; returns 14.</summary>
    internal static int GP3VADxEncoder_Interface_Encode(AmrnbEncodeState state, short[] speech, byte[] serial)
    {
        var prm = state.prm;
        Array.Clear(prm);
        // Tested on the raw samples, before masking and filtering change them; a single differing
        // sample makes it an ordinary block.
        bool homing = Array.TrueForAll(speech, s => s == AmrnbConst.EHF_MASK);
        if (homing)
        {
            // Fills only the first seven parameters; the others stay zero from the clear above.
            for (int i = 0; i < 7; i++)
                prm[i] = AmrnbConst.dhf_MR515[i];
        }
        else
        {
            VADxSpeech_Encode_Frame(state.encodeFrameState, speech, prm);
        }
        // Homing blocks skip the analysis, so the reset leaves the next block to start from the
        // initial state, whatever came before.
        if (homing)
            VADxSpeech_Encode_Frame_reset(state.encodeFrameState);
        return EncoderMMS(prm, serial);
    }

    /// <summary>Packs the 19 parameters into a 14-byte frame: header 0x0C, then the bits in transmission order.</summary>
    internal static int EncoderMMS(short[] param, byte[] stream)
    {
        Array.Clear(stream, 0, AmrnbConst.FRAME_BYTES);
        stream[0] = AmrnbConst.FRAME_HEADER_MR515;
        var order = AmrnbConst.order_MR515;
        // The order table holds pairs: a parameter index and the mask of one bit in it. Bit k
        // lands after the header byte, highest bit first: k = 10 goes to byte 2 with mask 0x20.
        // Bits are only ever set, which is why the frame is cleared first.
        for (int k = 0; k < AmrnbConst.BITS_MR515; k++)
        {
            if ((param[order[2 * k]] & order[2 * k + 1]) != 0)
                stream[1 + (k >> 3)] |= (byte)(0x80 >> (k & 7));
        }
        return AmrnbConst.FRAME_BYTES;
    }

    /// <summary>Masks the block to 13 bits, pre-processes it and analyses the frame into the parameters.</summary>
    static void VADxSpeech_Encode_Frame(Speech_Encode_FrameState st, short[] new_speech, short[] prm)
    {
        var speech = st.cod_amr_state.speech;
        // Clears the three lowest bits, rounding towards minus infinity: 13 becomes 8 and -1
        // becomes -8.
        for (int i = 0; i < L_FRAME; i++)
            speech[i] = new_speech[i] & ~7;
        Pre_Process(st.pre_state, speech);
        VAD1cod_amr(st.cod_amr_state, speech, prm);
    }

    static void VADxSpeech_Encode_Frame_reset(Speech_Encode_FrameState st)
    {
        Pre_Process_reset(st.pre_state);
        VAD1cod_amr_reset(st.cod_amr_state);
    }

    /// <summary>High-pass filter at 80 Hz with down-scaling by two, in place.</summary>
    static void Pre_Process(PreProcessState st, float[] signal)
    {
        // Each output depends on the two previous inputs and outputs. These are kept in the state,
        // so the filter runs on across block borders, and the input is saved before its slot is
        // overwritten.
        for (int i = 0; i < signal.Length; i++)
        {
            double x2 = st.x1;
            st.x1 = st.x0;
            st.x0 = signal[i];
            double y = 0.4636230465 * st.x0 - 0.92724705 * st.x1 + 0.4636234515 * x2
                + 1.906005859 * st.y1 - 0.911376953 * st.y2;
            signal[i] = (float)y;
            st.y2 = st.y1;
            st.y1 = (float)y;
        }
        // Once the feedback has all but died away it is set to exact zero, so it does not linger
        // as ever smaller values.
        if (Math.Abs(st.y1) + Math.Abs(st.y2) < 1e-10)
        {
            st.y1 = 0;
            st.y2 = 0;
        }
    }

    static void Pre_Process_reset(PreProcessState st)
    {
        st.y2 = st.y1 = st.x0 = st.x1 = 0;
    }

    /// <summary>The frame analysis: LPC, LSP quantisation, open-loop pitch and the four subframes.</summary>
    static void VAD1cod_amr(CodAmrState st, float[] new_speech, short[] prm)
    {
        float[] A_t = st.A_t, Aq_t = st.Aq_t, xn = st.xn, xn2 = st.xn2, res2 = st.res2, code = st.code, y1 = st.y1, y2 = st.y2;
        float[] gCoeff = st.gCoeff;
        // Next write position in prm, advanced by the stages through ref. The order of the calls
        // below therefore fixes which parameter lands where, and must match the packing table.
        int anaIndex = 0;

        Array.Copy(new_speech, 0, st.old_speech, CodAmrState.new_speechIndex, L_FRAME);
        // A_t holds one set of MP1 coefficients per subframe; this offset is the slot of the
        // fourth, matching aIndex below.
        AmrnbLpc.lpc(st.old_speech, CodAmrState.p_windowIndex, A_t, 3 * MP1);
        AmrnbLsp.lsp(st.mLspState, A_t, Aq_t, prm, ref anaIndex);
        bool lsp_flag = AmrnbLsp.check_lsp(ref st.tonStabCount, st.mLspState.lsp_old);

        AmrnbOpenLoop.pre_big(A_t, 0, st);
        AmrnbOpenLoop.pre_big(A_t, AmrnbConst.L_FRAME_BY2, st);
        // One open-loop lag is found per frame and handed to all four subframe searches as their
        // starting point.
        int T_op = AmrnbOpenLoop.VAD1Pitch_ol(st.old_wsp, CodAmrState.wspIndex);

        for (int subNr = 0; subNr < 4; subNr++)
        {
            int offset = subNr * L_SUBFR;
            int aIndex = subNr * MP1;
            AmrnbOpenLoop.subframePreProc(st, A_t, Aq_t, xn, res2, offset, aIndex, aIndex);
            int T0 = AmrnbSunframe.cl_ltp(st, subNr, T_op, res2, xn, lsp_flag, xn2, y1, out _, out float gain_pit,
                gCoeff, out float gp_limit, prm, ref anaIndex);
            AmrnbSunframe.code_2i40_9bits(subNr, xn2, st, T0, code, y2, prm, ref anaIndex);
            // Overwrites the pitch gain from cl_ltp, so the gain history and the subframe's
            // closing step use the value from gainquant.
            AmrnbGainQulity.gainquant(st.mGainQuantState, code, xn, y1, y2, gCoeff, gp_limit, out gain_pit, out float gain_code,
                prm, ref anaIndex);
            // Drops the oldest pitch gain and appends the new one; Array.Copy handles the
            // overlapping ranges correctly.
            Array.Copy(st.gp, 1, st.gp, 0, AmrnbConst.N_FRAME - 1);
            st.gp[AmrnbConst.N_FRAME - 1] = gain_pit;
            AmrnbSunframe.subframePostProc(st, offset, gain_pit, gain_code, Aq_t, aIndex, xn, code, y1, y2);
        }

        // Moves the histories back by one frame to make room for the next block. This must follow
        // the subframe loop, which still works with the unshifted offsets.
        Array.Copy(st.old_wsp, L_FRAME, st.old_wsp, 0, CodAmrState.wspIndex);
        Array.Copy(st.old_exc, L_FRAME, st.old_exc, 0, CodAmrState.excIndex);
        Array.Copy(st.old_speech, L_FRAME, st.old_speech, 0, AmrnbConst.L_TOTAL - L_FRAME);
    }

    static void VAD1cod_amr_reset(CodAmrState st)
    {
        st.T0_prev_subframe = 0;
        Array.Clear(st.mLspState.past_rq);
        Array.Copy(lsp_init_data, st.mLspState.lsp_old, M);
        Array.Copy(lsp_init_data, st.mLspState.lsp_old_q, M);
        // The gain predictor's memory starts at the energy floor, not at zero like the buffers
        // below.
        Array.Fill(st.mGainQuantState.gc_predSt, AmrnbConst.MIN_ENERGY);
        st.tonStabCount = 0;
        Array.Clear(st.gp);
        Array.Clear(st.old_speech);
        Array.Clear(st.old_exc);
        Array.Clear(st.old_wsp);
        Array.Clear(st.mem_syn);
        Array.Clear(st.mem_w);
        Array.Clear(st.mem_w0);
        Array.Clear(st.mem_err);
        Array.Clear(st.ai_zero);
        Array.Clear(st.hvec);
        st.sharp = 0;
    }
}
