namespace Speaker;

/// <summary>Received frame types; a voice message only carries RX_SPEECH_GOOD.</summary>
public enum RXFrameType
{
    RX_SPEECH_GOOD = 0,
    RX_SPEECH_DEGRADED = 1,
    RX_ONSET = 2,
    RX_SPEECH_BAD = 3,
    RX_SID_FIRST = 4,
    RX_SID_UPDATE = 5,
    RX_SID_BAD = 6,
    RX_NO_DATA = 7,
    RX_N_FRAMETYPES = 8,
}
