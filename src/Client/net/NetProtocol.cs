using System.Buffers.Binary;

namespace Net;

/// <summary>The checksum, ciphers and index scrambling of the gateway protocol. Pure functions of their arguments.</summary>
public static class NetProtocol
{
    /// <summary>Ident of a gateway frame with a 16-bit size.</summary>
    public const uint NetPacketHeaderIdent = 0xAA8899BB;

    /// <summary>Ident of a gateway frame with a 32-bit size.</summary>
    public const uint NetLPacketHeaderIdent = 0xAA8899DD;

    /// <summary>Ident of every client frame.</summary>
    public const uint ClientNetPacketHeaderIdent = 0xAA8899BC;

    /// <summary>The keyed 16-bit checksum of <paramref name="dwSize"/> bytes from <paramref name="idx"/>.</summary>
    public static ushort calcPacketDataVerify(byte[] buf, int idx, int dwSize, ushort uKey)
    {
        byte high = NetProtocolConstants.ChecksumSeedHigh;
        byte low = NetProtocolConstants.ChecksumSeedLow;
        foreach (byte x in buf.AsSpan(idx, dwSize))
        {
            low ^= x;
            high ^= low;
        }
        return (ushort)(~((high << 8) | low) ^ uKey);
    }

    /// <summary>Enciphers <paramref name="dwSize"/> bytes from <paramref name="index"/> in place with the chained client cipher.</summary>
    public static byte[] encryptClientPacket(ref byte[] buf, int index, uint dwSize, uint uKey)
    {
        Span<byte> range = buf.AsSpan(index, checked((int)dwSize));
        if (range.Length >= 5)
        {
            uint running = dwSize ^ uKey ^ NetProtocolConstants.ClientCipherWord;
            while (range.Length > 4)
            {
                running ^= uKey ^ BinaryPrimitives.ReadUInt32LittleEndian(range);
                BinaryPrimitives.WriteUInt32LittleEndian(range, running);
                range = range[4..];
            }
        }
        XorTail(range, (byte)(uKey ^ NetProtocolConstants.ClientCipherByte));
        return buf;
    }

    /// <summary>
    /// The gateway-to-client cipher over <paramref name="dwSize"/> bytes from <paramref name="index"/>, in place.
    /// Every step is a plain XOR, so the same call enciphers and deciphers.
    /// </summary>
    public static byte[] easyDecryptClientPacket(ref byte[] buf, int index, uint dwSize, uint uKey)
    {
        Span<byte> range = buf.AsSpan(index, checked((int)dwSize));
        uint wordKey = uKey ^ NetProtocolConstants.GatewayCipherWord;
        while (range.Length > 4)
        {
            BinaryPrimitives.WriteUInt32LittleEndian(range, BinaryPrimitives.ReadUInt32LittleEndian(range) ^ wordKey);
            range = range[4..];
        }
        XorTail(range, (byte)(uKey ^ NetProtocolConstants.GatewayCipherByte));
        return buf;
    }

    /// <summary>The scrambled packet index as stored in bytes 8-11 of a client frame (read little-endian).</summary>
    public static uint encrpytPacketIndex(uint uPackIndex, ushort uKey, uint uLen)
    {
        uint t = uPackIndex ^ ((uLen << 16) | uKey) ^ NetProtocolConstants.IndexMask;
        uint low = t & 0xFF;
        return t ^ (low * 0x01010100u);
    }

    private static void XorTail(Span<byte> tail, byte key)
    {
        for (int i = 0; i < tail.Length; i++)
        {
            tail[i] ^= key;
        }
    }
}
