using System.Buffers.Binary;
using System.Text;

namespace Packager;

/// <summary>
/// Writes a config table file byte by byte: the header (an unused word, the row count, the column count), the column
/// descriptors (field type and header text), then the rows, a presence byte before every eighth field.
/// </summary>
public sealed class ConfigTableWriter
{
    readonly List<byte> bytes = [];
    readonly (int Type, string Header)[] columns;
    int rows;
    readonly int rowCountAt;

    public ConfigTableWriter(params (int Type, string Header)[] columns)
    {
        this.columns = columns;
        bytes.AddRange([0x34, 0x12]);
        rowCountAt = bytes.Count;
        bytes.AddRange([0, 0]);
        bytes.Add((byte)columns.Length);
        foreach (var (type, header) in columns)
        {
            bytes.Add((byte)type);
            Text(header);
        }
    }

    /// <summary>A row; none marks an absent field. Values must match their column's type.</summary>
    public ConfigTableWriter Row(params object?[] values)
    {
        if (rows == ushort.MaxValue)
            throw new InvalidOperationException("a config table holds at most 65535 rows");
        for (int j = 0; j < columns.Length; j++)
        {
            if (j % 8 == 0)
            {
                byte presence = 0;
                for (int k = j; k < Math.Min(j + 8, columns.Length); k++)
                    if (values[k] != null)
                        presence |= (byte)(1 << (k - j));
                bytes.Add(presence);
            }
            if (values[j] is { } value)
                Value(columns[j].Type, value);
        }
        rows++;
        BinaryPrimitives.WriteUInt16LittleEndian(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(bytes)[rowCountAt..], (ushort)rows);
        return this;
    }

    void Value(int type, object value)
    {
        Span<byte> buffer = stackalloc byte[8];
        switch (type)
        {
            case 1:
                BinaryPrimitives.WriteInt16LittleEndian(buffer, (short)value);
                bytes.AddRange(buffer[..2]);
                break;
            case 2:
                BinaryPrimitives.WriteInt32LittleEndian(buffer, (int)value);
                bytes.AddRange(buffer[..4]);
                break;
            case 3 or 5:
                BinaryPrimitives.WriteDoubleLittleEndian(buffer, (double)value);
                bytes.AddRange(buffer);
                break;
            case 4 or 6:
                Text((string)value);
                break;
            case 7:
                BinaryPrimitives.WriteInt64LittleEndian(buffer, (long)value);
                bytes.AddRange(buffer);
                break;
            default:
                // Unknown field types store nothing, even when marked present.
                break;
        }
    }

    /// <summary>A text: its UTF-8 length in 7-bit groups, lowest first, then the bytes.</summary>
    void Text(string text)
    {
        byte[] utf8 = Encoding.UTF8.GetBytes(text);
        uint length = (uint)utf8.Length;
        do
        {
            byte group = (byte)(length & 0x7F);
            length >>= 7;
            bytes.Add(length != 0 ? (byte)(group | 0x80) : group);
        } while (length != 0);
        bytes.AddRange(utf8);
    }

    public byte[] ToArray() => [.. bytes];
}
