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

/// <summary>Header of a client frame: the base header, then the system id and the command id.</summary>
[StructLayout(LayoutKind.Sequential, Pack = 1)]
public struct ClientNetPacketHeader
{
    public const int HeaderSize = 14;

    public C2SNetPacketHeaderBase header;
    public byte bySysId;
    public byte byCmdId;
}
