namespace Speaker;

/// <summary>The frame decoder's state: synthesis, post-filter and output high-pass filter.</summary>
sealed class DecodeFrameState
{
    public readonly DecoderAmrState mDecoderAmrState = new();
    public readonly PostFilterState mPostState = new();
    public readonly PostProcessState mPostHPState = new();
    /// <summary>The four subframes' A(z) of the frame being decoded.</summary>
    public readonly int[] Az_dec = new int[AmrnbConst.AZ_SIZE];
}
