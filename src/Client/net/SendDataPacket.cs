using System.Buffers.Binary;
using System.Text;

namespace Net;

/// <summary>The writer of one client frame: header room, then ids and body, completed in place.</summary>
public class SendDataPacket : DataPacket
{
    public SendDataPacket()
    {
        Clear();
    }

    /// <summary>Starts a fresh frame in a new array, so bytes already handed to the socket are never touched again.</summary>
    public override void Clear()
    {
        m_PackData = new byte[ClientNetPacketHeader.HeaderSize];
        m_Length = ClientNetPacketHeader.HeaderSize;
        m_Position = ClientNetPacketHeader.HeaderSize;
    }

    public void SetMessage(byte bySysId, byte byCmdId)
    {
        m_PackData[C2SNetPacketHeaderBase.HeaderSize] = bySysId;
        m_PackData[C2SNetPacketHeaderBase.HeaderSize + 1] = byCmdId;
    }

    /// <summary>Writes <paramref name="count"/> bytes from <paramref name="array"/> (0: the whole array) at the position.</summary>
    public void WriteBuffer(byte[] array, int index, int count)
    {
        if (count == 0)
        {
            count = array.Length;
        }
        Reverse(m_Position + count);
        int available = Math.Clamp(array.Length - index, 0, count);
        Array.Copy(array, index, m_PackData, m_Position, available);
        Advance(count);
    }

    public void WriteByte(byte val)
    {
        Reverse(m_Position + 1);
        m_PackData[m_Position] = val;
        Advance(1);
    }

    /// <summary>A fixed text field of <paramref name="count"/> bytes: UTF-8, cut to leave room for the closing zero.</summary>
    public void WriteCharArray(string? val, int count)
    {
        Reverse(m_Position + count);
        Span<byte> field = m_PackData.AsSpan(m_Position, count);
        field.Clear();
        if (val != null && count > 0)
        {
            byte[] text = Encoding.UTF8.GetBytes(val);
            text.AsSpan(0, Math.Min(text.Length, count - 1)).CopyTo(field);
        }
        Advance(count);
    }

    public void Offset(int num)
    {
        Reverse(m_Position + num);
        Advance(num);
    }

    /// <summary>
    /// Finishes the frame in place: ident, size, checksum of the plain bytes, the cipher keyed by the packet index,
    /// then the scrambled index.
    /// </summary>
    public void completePacket(ushort wPacketVerifyKey, uint dwPacketIndex)
    {
        int bodyStart = C2SNetPacketHeaderBase.HeaderSize;
        ushort size = (ushort)(m_Length - bodyStart);
        Span<byte> header = m_PackData.AsSpan(0, bodyStart);
        BinaryPrimitives.WriteUInt32LittleEndian(header, NetProtocol.ClientNetPacketHeaderIdent);
        BinaryPrimitives.WriteUInt16LittleEndian(header[4..], size);
        BinaryPrimitives.WriteUInt16LittleEndian(header[6..],
            NetProtocol.calcPacketDataVerify(m_PackData, bodyStart, size, wPacketVerifyKey));
        NetProtocol.encryptClientPacket(ref m_PackData, bodyStart, size, dwPacketIndex);
        BinaryPrimitives.WriteUInt32LittleEndian(header[8..],
            NetProtocol.encrpytPacketIndex(dwPacketIndex, wPacketVerifyKey, size));
    }

    private void Advance(int count)
    {
        m_Position += count;
        m_Length = Math.Max(m_Length, m_Position);
    }
}
