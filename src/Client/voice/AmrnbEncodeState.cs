namespace Speaker;

/// <summary>The encoder interface's state.</summary>
sealed class AmrnbEncodeState
{
    public short sid_update_counter = 3;
    public short sid_handover_debt;
    public TXFrameType prev_ft = TXFrameType.TX_SPEECH_GOOD;
    public readonly Speech_Encode_FrameState encodeFrameState = new();
}
