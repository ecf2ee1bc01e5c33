namespace Speaker;

/// <summary>The decoder interface's state: homing memory and the frame decoder.</summary>
sealed class DecIfState
{
    public int reset_flag_old = 1;
    public readonly DecodeFrameState mDecodeFrameState = new();
}
