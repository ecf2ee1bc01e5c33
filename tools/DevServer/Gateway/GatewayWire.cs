using System.Buffers.Binary;
using Net;

namespace DevServer.Gateway;

/// <summary>
/// The gateway's side of the wire format: it reads client frames and writes gateway frames. Written apart from the
/// client's code on purpose, so that the two do not share a mistake; only the constants are common.
/// </summary>
public static class GatewayWire
{
    public const uint ShortFrameIdent = 0xAA8899BB;
    public const uint LongFrameIdent = 0xAA8899DD;
    public const uint ClientFrameIdent = 0xAA8899BC;
    public const int ServerHeaderLength = 8;
    public const int ClientBaseHeaderLength = 12;
    public const int KeyBlockLength = 128;
    public const int KeyMessageLength = KeyBlockLength + 1 + 4;

    /// <summary>The system id of chat packets, which the gateway sends to every client connected instead of echoing.</summary>
    public const int ChatSysId = 60;

    /// <summary>A gateway frame around <paramref name="payload"/>: the short form when it fits, else the long form.</summary>
    public static byte[] Frame(ReadOnlySpan<byte> payload, bool forceLong = false)
    {
        var frame = new byte[ServerHeaderLength + payload.Length];
        if (!forceLong && payload.Length <= ushort.MaxValue)
        {
            BinaryPrimitives.WriteUInt32LittleEndian(frame.AsSpan(0, 4), ShortFrameIdent);
            BinaryPrimitives.WriteUInt16LittleEndian(frame.AsSpan(4, 2), (ushort)payload.Length);
        }
        else
        {
            BinaryPrimitives.WriteUInt32LittleEndian(frame.AsSpan(0, 4), LongFrameIdent);
            BinaryPrimitives.WriteUInt32LittleEndian(frame.AsSpan(4, 4), (uint)payload.Length);
        }
        payload.CopyTo(frame.AsSpan(ServerHeaderLength));
        return frame;
    }

    /// <summary>A game payload: system id byte (255 and an extension byte for ids 65280 and up), command id, body.</summary>
    public static byte[] GamePayload(int sysId, int cmdId, ReadOnlySpan<byte> body)
    {
        bool extended = sysId >= 0xFF00;
        var payload = new byte[(extended ? 3 : 2) + body.Length];
        payload[0] = extended ? (byte)0xFF : (byte)sysId;
        payload[1] = (byte)cmdId;
        if (extended)
            payload[2] = (byte)(sysId & 0xFF);
        body.CopyTo(payload.AsSpan(extended ? 3 : 2));
        return payload;
    }

    /// <summary>The 133-byte key message: key block, enciphers flag, receive index start.</summary>
    public static byte[] KeyMessage(ReadOnlySpan<byte> keyBlock, bool enciphers, uint receiveIndexStart)
    {
        var message = new byte[KeyMessageLength];
        keyBlock.CopyTo(message);
        message[KeyBlockLength] = enciphers ? (byte)1 : (byte)0;
        BinaryPrimitives.WriteUInt32LittleEndian(message.AsSpan(KeyBlockLength + 1), receiveIndexStart);
        return message;
    }

    /// <summary>The packet key that a key block selects: high byte at K[K[1]+2], low byte at K[K[0]+2].</summary>
    public static ushort PacketKeyOf(ReadOnlySpan<byte> keyBlock) =>
        (ushort)((keyBlock[keyBlock[1] + 2] << 8) | keyBlock[keyBlock[0] + 2]);

    /// <summary>The key of the n-th enciphered frame, counted by the receive index.</summary>
    public static uint FrameKey(uint receiveIndex, ushort packetKey)
    {
        uint k = receiveIndex ^ packetKey;
        return k | (k << 16);
    }

    /// <summary>Enciphers (or deciphers) a payload in the gateway direction: independent words, then single tail bytes.</summary>
    public static void CipherTowardsClient(Span<byte> data, uint key)
    {
        int wholeWords = data.Length > 4 ? (data.Length - 1) / 4 : 0;
        uint wordKey = key ^ NetProtocolConstants.GatewayCipherWord;
        for (int w = 0; w < wholeWords; w++)
        {
            Span<byte> word = data.Slice(w * 4, 4);
            BinaryPrimitives.WriteUInt32LittleEndian(word, BinaryPrimitives.ReadUInt32LittleEndian(word) ^ wordKey);
        }
        byte tailKey = (byte)((key ^ NetProtocolConstants.GatewayCipherByte) & 0xFF);
        for (int i = wholeWords * 4; i < data.Length; i++)
            data[i] = (byte)(data[i] ^ tailKey);
    }

    /// <summary>Deciphers the chained client cipher: each stored word is undone with the stored word before it.</summary>
    public static void DecipherFromClient(Span<byte> data, uint packetIndex)
    {
        int wholeWords = data.Length > 4 ? (data.Length - 1) / 4 : 0;
        uint previous = (uint)data.Length ^ packetIndex ^ NetProtocolConstants.ClientCipherWord;
        for (int w = 0; w < wholeWords; w++)
        {
            Span<byte> word = data.Slice(w * 4, 4);
            uint stored = BinaryPrimitives.ReadUInt32LittleEndian(word);
            BinaryPrimitives.WriteUInt32LittleEndian(word, stored ^ previous ^ packetIndex);
            previous = stored;
        }
        byte tailKey = (byte)((packetIndex ^ NetProtocolConstants.ClientCipherByte) & 0xFF);
        for (int i = wholeWords * 4; i < data.Length; i++)
            data[i] = (byte)(data[i] ^ tailKey);
    }

    /// <summary>The keyed checksum that a client frame carries over its plain bytes from offset 12.</summary>
    public static ushort Checksum(ReadOnlySpan<byte> plain, ushort key)
    {
        int a = NetProtocolConstants.ChecksumSeedHigh, b = NetProtocolConstants.ChecksumSeedLow;
        foreach (byte x in plain)
        {
            b ^= x;
            a ^= b;
        }
        int packed = ((a & 0xFF) << 8) | (b & 0xFF);
        return (ushort)((packed ^ 0xFFFF) ^ key);
    }

    /// <summary>The packet index hidden in bytes 8-11 of a client frame.</summary>
    public static uint UnscrambleIndex(ReadOnlySpan<byte> stored, ushort size, ushort key)
    {
        byte t0 = stored[0];
        uint t = t0 | (uint)(stored[1] ^ t0) << 8 | (uint)(stored[2] ^ t0) << 16 | (uint)(stored[3] ^ t0) << 24;
        return t ^ (((uint)size << 16) | key) ^ NetProtocolConstants.IndexMask;
    }

    /// <summary>
    /// Reads one whole client frame (base header plus <c>wPacketSize</c> bytes) keyed by <paramref name="key16"/>.
    /// Returns null when the ident is wrong.
    /// </summary>
    public static ClientFrame? ReadClientFrame(ReadOnlySpan<byte> frame, ushort key16)
    {
        if (frame.Length < ClientBaseHeaderLength || BinaryPrimitives.ReadUInt32LittleEndian(frame) != ClientFrameIdent)
            return null;
        ushort size = BinaryPrimitives.ReadUInt16LittleEndian(frame[4..]);
        ushort checksum = BinaryPrimitives.ReadUInt16LittleEndian(frame[6..]);
        if (frame.Length != ClientBaseHeaderLength + size)
            return null;
        uint index = UnscrambleIndex(frame.Slice(8, 4), size, key16);
        byte[] plain = frame[ClientBaseHeaderLength..].ToArray();
        DecipherFromClient(plain, index);
        return new ClientFrame(index, plain, Checksum(plain, key16) == checksum);
    }
}

/// <summary>A client frame as the gateway read it: packet index, the plain bytes from offset 12, checksum verdict.</summary>
public sealed record ClientFrame(uint PacketIndex, byte[] Plain, bool ChecksumValid)
{
    public int SysId => Plain.Length > 0 ? Plain[0] : 0;
    public int CmdId => Plain.Length > 1 ? Plain[1] : 0;
    public byte[] Body => Plain.Length > 2 ? Plain[2..] : [];

    public bool IsKeyRequest => Plain.AsSpan().SequenceEqual("\0\0ENCR\0"u8);
}
