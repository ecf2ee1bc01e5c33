using System.Runtime.InteropServices;

namespace Net;

/// <summary>Header of a client frame: the base header, then the system id and the command id.</summary>
[StructLayout(LayoutKind.Sequential, Pack = 1)]
public struct ClientNetPacketHeader
{
    public const int HeaderSize = 14;

    public C2SNetPacketHeaderBase header;
    public byte bySysId;
    public byte byCmdId;

    /// <summary>The system and command ids read together as one number, the system id in the low byte.</summary>
    public readonly uint wCmdId => (uint)(bySysId | byCmdId << 8);
}
