using System.Runtime.InteropServices;

namespace Net;

/// <summary>The part of a client frame header that the size, checksum and cipher leave out.</summary>
[StructLayout(LayoutKind.Sequential, Pack = 1)]
public struct C2SNetPacketHeaderBase
{
    public const int HeaderSize = 12;

    public uint dwIdent;
    public ushort wPacketSize;
    public ushort wPacketVerifyKey;
    public uint dwPacketIndex;
}
