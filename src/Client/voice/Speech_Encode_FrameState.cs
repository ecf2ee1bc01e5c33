namespace Speaker;

/// <summary>The speech encoder's state: pre-processing filter and frame analysis.</summary>
sealed class Speech_Encode_FrameState
{
    public readonly CodAmrState cod_amr_state = new();
    public readonly PreProcessState pre_state = new();
}
