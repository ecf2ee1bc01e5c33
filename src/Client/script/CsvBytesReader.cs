using System.Buffers.Binary;

/// <summary>
/// Reads a config table file front to back. Every read checks the bytes that are left first, so a length or
/// count in a damaged file never makes it allocate more than the file holds.
/// </summary>
internal sealed class CsvBytesReader(byte[] bytes)
{
    int position;

    public int Position => position;

    ReadOnlySpan<byte> Take(int count)
    {
        if (count < 0 || count > bytes.Length - position)
            throw new InvalidDataException("the table ends at byte " + bytes.Length + " where " + count + " more bytes are needed at byte " + position);
        var span = bytes.AsSpan(position, count);
        position += count;
        return span;
    }

    public byte ReadByte() => Take(1)[0];

    public ushort ReadUInt16() => BinaryPrimitives.ReadUInt16LittleEndian(Take(2));

    public short ReadInt16() => BinaryPrimitives.ReadInt16LittleEndian(Take(2));

    public int ReadInt32() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));

    public long ReadInt64() => BinaryPrimitives.ReadInt64LittleEndian(Take(8));

    public double ReadDouble() => BinaryPrimitives.ReadDoubleLittleEndian(Take(8));

    /// <summary>A text prefixed by its UTF-8 byte length in 7-bit groups, lowest group first.</summary>
    public string ReadString()
    {
        int length = 0;
        for (int shift = 0; ; shift += 7)
        {
            if (shift > 28)
                throw new InvalidDataException("a text length at byte " + position + " runs over five bytes");
            byte b = ReadByte();
            length |= (b & 0x7F) << shift;
            if ((b & 0x80) == 0)
                break;
        }
        return CsvFlag.CsvEncoding.GetString(Take(length));
    }
}
