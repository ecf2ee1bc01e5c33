namespace Speaker;

/// <summary>The frame decoder's state: synthesis, post-filter and output high-pass filter.</summary>
sealed class DecodeFrameState
{
    public readonly DecoderAmrState mDecoderAmrState = new();
    public readonly PostFilterState mPostState = new();
    public readonly PostProcessState mPostHPState = new();
}
