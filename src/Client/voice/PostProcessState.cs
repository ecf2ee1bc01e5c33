namespace Speaker;

/// <summary>Memories of the output high-pass filter; y1 and y2 in the standard's hi/lo form.</summary>
sealed class PostProcessState
{
    public int y2_hi, y2_lo, y1_hi, y1_lo, x0, x1;
}
