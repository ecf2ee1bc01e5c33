using System.Numerics;

namespace Net;

/// <summary>A growable byte buffer with a read or write position.</summary>
public class DataPacket
{
    public const int DefaultLength = 4096;

    /// <summary>Scratch of the typed reads; main thread only.</summary>
    protected static readonly byte[] gTempReadBuffer = new byte[DefaultLength];

    public byte[] m_PackData = [];
    public int m_Position;
    public int m_Length = DefaultLength;

    public byte[] getData() => m_PackData;

    public int Position
    {
        get => m_Position;
        set => m_Position = Math.Min(value, m_Length);
    }

    public int Length => m_Length;

    public int getAvaliableLength() => m_Length - m_Position;

    public virtual void Clear()
    {
        Array.Clear(m_PackData, 0, Math.Min(m_Length, m_PackData.Length));
        m_Position = 0;
        m_Length = 0;
    }

    /// <summary>Makes room for <paramref name="count"/> bytes, growing to a power of two and keeping the contents.</summary>
    public void Reverse(int count)
    {
        if (m_PackData.Length < count)
        {
            Array.Resize(ref m_PackData, (int)BitOperations.RoundUpToPowerOf2((uint)count));
        }
    }
}
