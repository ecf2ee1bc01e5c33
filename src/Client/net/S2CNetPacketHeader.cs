using System.Runtime.InteropServices;

namespace Net;

/// <summary>Header of a gateway frame (short form; the long form holds one 32-bit size in place of the two 16-bit fields).</summary>
[StructLayout(LayoutKind.Sequential, Pack = 1)]
public struct S2CNetPacketHeader
{
    public const int HeaderSize = 8;

    public uint dwIdent;
    public ushort wPacketSize;
    public ushort wPacketVerifyKey;
}
