using System.Buffers.Binary;
using System.Text;

/// <summary>
/// The growable buffer the file list is written into. Its capacity starts at 256 bytes on the first write and
/// grows to the larger of twice the old capacity and what is needed; the list stores the whole backing store,
/// unused zero bytes included, so this growth rule is part of the file format.
/// </summary>
internal sealed class PayloadBuffer
{
    private const int FirstCapacity = 256;

    private byte[] m_Store = [];
    private int m_Length;

    public byte[] BackingStore => m_Store;

    public void WriteByte(byte value) => Reserve(1)[0] = value;

    public void WriteInt32(int value) => BinaryPrimitives.WriteInt32LittleEndian(Reserve(4), value);

    public void WriteUInt32(uint value) => BinaryPrimitives.WriteUInt32LittleEndian(Reserve(4), value);

    /// <summary>The UTF-8 byte count in 7-bit groups (least significant first, high bit = more follows), then the bytes.</summary>
    public void WriteString(string text)
    {
        int byteCount = Encoding.UTF8.GetByteCount(text);
        uint rest = (uint)byteCount;
        while (rest >= 0x80)
        {
            WriteByte((byte)(rest | 0x80));
            rest >>= 7;
        }
        WriteByte((byte)rest);
        Encoding.UTF8.GetBytes(text, Reserve(byteCount));
    }

    private Span<byte> Reserve(int count)
    {
        int needed = m_Length + count;
        if (needed > m_Store.Length)
        {
            int capacity = Math.Max(needed, FirstCapacity);
            if (capacity < m_Store.Length * 2)
                capacity = m_Store.Length * 2;
            Array.Resize(ref m_Store, capacity);
        }
        Span<byte> slot = m_Store.AsSpan(m_Length, count);
        m_Length = needed;
        return slot;
    }
}
