namespace Speaker;

/// <summary>The formant post-filter's memories.</summary>
sealed class PostFilterState
{
    public readonly int[] res2 = new int[AmrnbConst.L_SUBFR];
    public readonly int[] mem_syn_pst = new int[AmrnbConst.M];
    /// <summary>The last 10 samples of the previous frame, then the current frame's synthesis.</summary>
    public readonly int[] synth_buf = new int[AmrnbConst.M + AmrnbConst.L_FRAME];
    public int preemph_state_mem_pre;
    public int past_gain = 4096;
}
