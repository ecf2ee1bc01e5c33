namespace Speaker;

/// <summary>Transmitted frame types; this encoder only sends TX_SPEECH_GOOD.</summary>
public enum TXFrameType
{
    TX_SPEECH_GOOD = 0,
    TX_SID_FIRST = 1,
    TX_SID_UPDATE = 2,
    TX_NO_DATA = 3,
    TX_SPEECH_DEGRADED = 4,
    TX_SPEECH_BAD = 5,
    TX_SID_BAD = 6,
    TX_ONSET = 7,
    TX_N_FRAMETYPES = 8,
}
