namespace Speaker;

/// <summary>
/// The synthesis state of the decoder for good speech frames. The concealment, comfort-noise and
/// background-noise states of the standard decoder are only read by bad-frame and DTX branches, which a voice
/// message never takes, so they are not kept.
/// </summary>
sealed class DecoderAmrState
{
    public const int excIndex = AmrnbConst.PIT_MAX + AmrnbConst.L_INTERPOL;

    /// <summary>Past excitation (154 values) followed by the current subframe.</summary>
    public readonly int[] old_exc = new int[excIndex + AmrnbConst.L_SUBFR];
    public readonly int[] lsp_old = new int[AmrnbConst.M];
    public readonly int[] mem_syn = new int[AmrnbConst.M];
    public int sharp;
    public int old_T0;
    public readonly CbGainAverageState Cb_gain_averState = new();
    public readonly int[] lsp_meanSave = new int[AmrnbConst.M];
    public readonly int[] past_r_q = new int[AmrnbConst.M];
    public readonly int[] past_lsf_q = new int[AmrnbConst.M];
    public readonly int[] past_qua_en = new int[AmrnbConst.NPRED];
    public readonly PhDispState ph_disp_st = new();

    // Work buffers of one frame, kept here so that decoding allocates nothing per frame.
    public readonly int[] lsp_new = new int[AmrnbConst.M];
    public readonly int[] prev_lsf = new int[AmrnbConst.M];
    public readonly int[] lsf_i = new int[AmrnbConst.M];
    public readonly int[] code = new int[AmrnbConst.L_SUBFR];
    public readonly int[] excp = new int[AmrnbConst.L_SUBFR];
    public readonly int[] exc_enhanced = new int[AmrnbConst.L_SUBFR];
}

/// <summary>Memory of the code-gain smoothing for stationary signals.</summary>
sealed class CbGainAverageState
{
    public readonly int[] cbGainHistory = new int[AmrnbConst.L_CBGAINHIST];
    public int hangVar;
    public int hangCount;
}

/// <summary>Memory of the adaptive phase dispersion.</summary>
sealed class PhDispState
{
    public readonly int[] gainMem = new int[AmrnbConst.PHDGAINMEMSIZE];
    public int prevState;
    public int prevCbGain;
    public int lockFull;
    public int onset;
}
