namespace Speaker;

/// <summary>The encoder interface's state.</summary>
sealed class AmrnbEncodeState
{
    public readonly Speech_Encode_FrameState encodeFrameState = new();
}
