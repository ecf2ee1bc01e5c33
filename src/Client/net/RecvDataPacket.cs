/*
 * Decodes a byte range front to back through one cursor, m_Position, which every read shares, so
 * fields must be read in the order they were laid out. Reads test the remaining length with
 * CheckSize before touching the data.
 */
using System.Buffers.Binary;
using System.Runtime.InteropServices;

namespace Net;

/// <summary>A reader over its own copy of a byte range. Reads past the end give zero or the default and never fail.</summary>
public class RecvDataPacket : DataPacket
{
    public RecvDataPacket(byte[] buffer, int index, int count)
    {
        m_PackData = buffer.AsSpan(index, count).ToArray();
        m_Position = 0;
        m_Length = count;
    }

    public bool CheckSize(int count) => m_Length >= m_Position + count;

    public byte ReadByte() => CheckSize(1) ? m_PackData[m_Position++] : (byte)0;

    public bool ReadBool() => ReadByte() != 0;

    public uint ReadUInt()
    {
        // A short read leaves the cursor in place: with 3 bytes left this returns 0 and ReadByte
        // can still take those 3, whereas Read jumps to the end.
        if (!CheckSize(4))
        {
            return 0;
        }
        uint value = BinaryPrimitives.ReadUInt32LittleEndian(m_PackData.AsSpan(m_Position));
        m_Position += 4;
        return value;
    }

    /// <summary>Reads one fixed-size plain record, its fields packed as declared.</summary>
    public T Read<T>() where T : struct
    {
        int size = Marshal.SizeOf<T>();
        if (!CheckSize(size))
        {
            m_Position = m_Length;
            return default;
        }
        T value;
        try
        {
            Array.Copy(m_PackData, m_Position, gTempReadBuffer, 0, size);
            value = ByteUtils.BytesToStruct<T>(gTempReadBuffer, typeof(T));
        }
        catch (Exception e)
        {
            Debugger.LogException(e);
            value = default;
        }
        // Advances even after a failed conversion, so the next record still starts at its own
        // offset.
        m_Position += size;
        return value;
    }

    public T[] ReadArray<T>(int count) where T : struct
    {
        T[] result = new T[count];
        // All or nothing: 3 four-byte records with 10 bytes left give three defaults, not two
        // records.
        if (!CheckSize(count * Marshal.SizeOf<T>()))
        {
            m_Position = m_Length;
            return result;
        }
        for (int i = 0; i < count; i++)
        {
            result[i] = Read<T>();
        }
        return result;
    }

    public void Offset(int num)
    {
        // Unchecked; once past the end, CheckSize fails and reads yield defaults.
        m_Position += num;
    }
}
