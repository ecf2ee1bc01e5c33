namespace Speaker;

/// <summary>
/// The frame analysis state of the encoder. The voice activity and DTX states of the standard encoder are not
/// kept: nothing in this encoder reads them.
/// </summary>
sealed class CodAmrState
{
    public const int new_speechIndex = AmrnbConst.L_TOTAL - AmrnbConst.L_FRAME;
    public const int speechIndex = new_speechIndex - AmrnbConst.L_NEXT;
    public const int p_windowIndex = AmrnbConst.L_TOTAL - AmrnbConst.L_WINDOW;
    public const int wspIndex = AmrnbConst.PIT_MAX;
    public const int excIndex = AmrnbConst.PIT_MAX + AmrnbConst.L_INTERPOL;
    public const int errorIndex = AmrnbConst.M;
    public const int zeroIndex = AmrnbConst.MP1;
    public const int h1Index = AmrnbConst.L_SUBFR;

    public readonly LspState mLspState = new();
    public readonly GainQuantState mGainQuantState = new();

    /// <summary>The previous and the new 160 pre-processed samples.</summary>
    public readonly float[] old_speech = new float[AmrnbConst.L_TOTAL];
    public readonly float[] old_wsp = new float[wspIndex + AmrnbConst.L_FRAME];
    public readonly float[] old_exc = new float[excIndex + AmrnbConst.L_FRAME];
    /// <summary>The weighted filter A(z/gamma1) followed by zeros: the input of the impulse response.</summary>
    public readonly float[] ai_zero = new float[AmrnbConst.L_SUBFR + AmrnbConst.MP1];
    /// <summary>40 zeros, then the impulse response h1 of the weighted synthesis filter.</summary>
    public readonly float[] hvec = new float[AmrnbConst.L_SUBFR * 2];
    public readonly float[] mem_syn = new float[AmrnbConst.M];
    public readonly float[] mem_w = new float[AmrnbConst.M];
    public readonly float[] mem_w0 = new float[AmrnbConst.M];
    /// <summary>10 values of error filter memory, then the error signal of the subframe.</summary>
    public readonly float[] mem_err = new float[AmrnbConst.M + AmrnbConst.L_SUBFR];
    public int T0_prev_subframe;
    /// <summary>Pitch sharpening factor: the last quantised pitch gain, at most 0.794556.</summary>
    public float sharp;
    /// <summary>The last seven quantised pitch gains, oldest first.</summary>
    public readonly float[] gp = new float[AmrnbConst.N_FRAME];
    public short tonStabCount;

    // Work buffers of one frame or subframe, kept here so that coding allocates nothing per frame.
    public readonly float[] speech = new float[AmrnbConst.L_FRAME];
    public readonly float[] A_t = new float[AmrnbConst.AZ_SIZE];
    public readonly float[] Aq_t = new float[AmrnbConst.AZ_SIZE];
    public readonly float[] xn = new float[AmrnbConst.L_SUBFR];
    public readonly float[] xn2 = new float[AmrnbConst.L_SUBFR];
    public readonly float[] res2 = new float[AmrnbConst.L_SUBFR];
    public readonly float[] code = new float[AmrnbConst.L_SUBFR];
    public readonly float[] y1 = new float[AmrnbConst.L_SUBFR];
    public readonly float[] y2 = new float[AmrnbConst.L_SUBFR];
    public readonly float[] synth = new float[AmrnbConst.L_SUBFR];
    public readonly float[] gCoeff = new float[2];
    public readonly float[] Ap1 = new float[AmrnbConst.MP1];
    public readonly float[] Ap2 = new float[AmrnbConst.MP1];
    public readonly float[] pitchCorr = new float[AmrnbConst.PIT_MAX + AmrnbConst.L_INTER_SRCH + 1];
    public readonly float[] excFiltered = new float[AmrnbConst.L_SUBFR];
    public readonly int[] excInts = new int[excIndex + AmrnbConst.L_SUBFR];
    public readonly float[] dn = new float[AmrnbConst.L_CODE];
    public readonly float[] dn_sign = new float[AmrnbConst.L_CODE];
    /// <summary>The signed impulse-response correlations rr[i, j] at [i * L_CODE + j].</summary>
    public readonly float[] rr = new float[AmrnbConst.L_CODE * AmrnbConst.L_CODE];
}

/// <summary>The unquantised and quantised LSPs of the previous frame and the quantiser's past residual.</summary>
sealed class LspState
{
    public readonly float[] lsp_old = new float[AmrnbConst.M];
    public readonly float[] lsp_old_q = new float[AmrnbConst.M];
    public readonly float[] past_rq = new float[AmrnbConst.M];
}

/// <summary>The code-gain predictor memory: the past quantised energies (Q10), newest first.</summary>
sealed class GainQuantState
{
    public readonly int[] gc_predSt = new int[AmrnbConst.NPRED];
}
