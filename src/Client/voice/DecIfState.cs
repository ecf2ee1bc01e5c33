namespace Speaker;

/// <summary>The decoder interface's state: homing memory and the frame decoder.</summary>
sealed class DecIfState
{
    public int reset_flag_old = 1;
    public readonly DecodeFrameState mDecodeFrameState = new();
    /// <summary>The parameters of the frame being decoded.</summary>
    public readonly int[] prm = new int[AmrnbConst.PRMNO_MR122];
}
