namespace Net;

/// <summary>
/// The fixed values of the gateway protocol. The client, the gateway and the script scrambler must agree on every
/// one of them, so they live here once.
/// </summary>
public static class NetProtocolConstants
{
    /// <summary>Starting value of the high running byte of the keyed checksum.</summary>
    public const byte ChecksumSeedHigh = 0x5A;

    /// <summary>Starting value of the low running byte of the keyed checksum.</summary>
    public const byte ChecksumSeedLow = 0xC3;

    /// <summary>Fixed word of the chained client-to-gateway cipher.</summary>
    public const uint ClientCipherWord = 0x3C6EF372;

    /// <summary>Fixed byte of the client-to-gateway cipher's tail.</summary>
    public const byte ClientCipherByte = 0xA7;

    /// <summary>Fixed word of the gateway-to-client cipher (also the script files' scrambling).</summary>
    public const uint GatewayCipherWord = 0x9E3779B9;

    /// <summary>Fixed byte of the gateway-to-client cipher's tail.</summary>
    public const byte GatewayCipherByte = 0x5D;

    /// <summary>Mask mixed into the scrambled packet index of client frames.</summary>
    public const uint IndexMask = 0x6A09E667;
}
