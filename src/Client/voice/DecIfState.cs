namespace Speaker;

/// <summary>The decoder interface's state: homing memory and the frame decoder.</summary>
sealed class DecIfState
{
    public int reset_flag_old = 1;
    public RXFrameType prev_ft = RXFrameType.RX_SPEECH_GOOD;
    public Mode prev_mode = Mode.MR515;
    public readonly DecodeFrameState mDecodeFrameState = new();
}
