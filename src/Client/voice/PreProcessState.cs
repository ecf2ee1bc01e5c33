namespace Speaker;

/// <summary>Memories of the input high-pass filter.</summary>
sealed class PreProcessState
{
    public float y2, y1, x0, x1;
}
