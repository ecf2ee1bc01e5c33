namespace Speaker;

/// <summary>The formant post-filter's memories.</summary>
sealed class PostFilterState
{
    /// <summary>The length of the truncated impulse response of the post-filter.</summary>
    public const int L_H = 22;

    public readonly int[] res2 = new int[AmrnbConst.L_SUBFR];
    public readonly int[] mem_syn_pst = new int[AmrnbConst.M];
    /// <summary>The last 10 samples of the previous frame, then the current frame's synthesis.</summary>
    public readonly int[] synth_buf = new int[AmrnbConst.M + AmrnbConst.L_FRAME];
    public int preemph_state_mem_pre;
    public int past_gain = 4096;

    // Work buffers of one subframe, kept here so that filtering allocates nothing per frame.
    public readonly int[] Ap3 = new int[AmrnbConst.MP1];
    public readonly int[] Ap4 = new int[AmrnbConst.MP1];
    public readonly int[] h = new int[L_H];
    public readonly int[] hMem = new int[AmrnbConst.M];
}
