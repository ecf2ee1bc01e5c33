namespace Speaker;

/// <summary>The encoder interface's state.</summary>
sealed class AmrnbEncodeState
{
    public readonly Speech_Encode_FrameState encodeFrameState = new();
    /// <summary>The parameters of the frame being coded.</summary>
    public readonly short[] prm = new short[AmrnbConst.PRMNO_MR122];
}
