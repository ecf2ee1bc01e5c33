/*
 * Covers the writer that builds outgoing frames and the reader that takes incoming ones apart. A
 * fresh SendDataPacket holds 14 bytes: a 12-byte header, then the two message bytes at 12 and 13,
 * so body writes start at 14. RecvDataPacket reads a window of an array and counts its position
 * from the window's start.
 */
using System.Runtime.InteropServices;
using Net;

namespace Client.Tests.Net;

public class PacketBufferTests
{
    [Theory]
    [InlineData(4097, 8192)]
    [InlineData(16, 16)]
    [InlineData(10, 14)] // never shrinks
    public void Reverse_grows_to_a_power_of_two_and_keeps_the_contents(int count, int expectedLength)
    {
        var packet = new SendDataPacket();
        packet.SetMessage(7, 9);
        packet.Reverse(count);
        Assert.Equal(expectedLength, packet.m_PackData.Length);
        Assert.Equal((7, 9), (packet.m_PackData[12], packet.m_PackData[13]));
    }

    /// <summary>
    /// A frame may still be in use when the writer is cleared, so Clear must replace the array.
    /// Reusing it would turn the handed-out 1, 2, 3 into 4, 5, 6.
    /// </summary>
    [Fact]
    public void Clear_gives_a_new_array_so_a_handed_out_frame_is_never_touched()
    {
        var packet = new SendDataPacket();
        packet.WriteBuffer([1, 2, 3], 0, 3);
        byte[] handedOut = packet.m_PackData;
        packet.Clear();
        packet.WriteBuffer([4, 5, 6], 0, 3);
        Assert.Equal([1, 2, 3], handedOut[14..17]);
        Assert.NotSame(handedOut, packet.m_PackData);
        Assert.Equal((17, 17), (packet.m_Position, packet.m_Length));
    }

    /// <summary>
    /// Only two bytes lie after offset 2, yet the count of 5 moves the length from 14 to 19 and
    /// leaves three zeros.
    /// </summary>
    [Fact]
    public void WriteBuffer_copies_what_the_array_holds_and_advances_by_the_count()
    {
        var packet = new SendDataPacket();
        packet.WriteBuffer([1, 2, 3, 4], 2, 5);
        Assert.Equal(19, packet.m_Length);
        Assert.Equal([3, 4, 0, 0, 0], packet.m_PackData[14..19]);
    }

    /// <summary>
    /// The terminator is part of the count, so a field of 4 keeps three bytes of "toolong". The
    /// count is in UTF-8 bytes, not characters.
    /// </summary>
    [Theory]
    [InlineData("ENCR", 5, "454e435200")]
    [InlineData("toolong", 4, "746f6f00")]
    [InlineData(null, 3, "000000")]
    [InlineData("名", 5, "e5908d0000")]
    public void WriteCharArray_writes_a_zero_terminated_field(string? text, int count, string expectedHex)
    {
        var packet = new SendDataPacket();
        packet.WriteCharArray(text, count);
        Assert.Equal(expectedHex, Convert.ToHexStringLower(packet.m_PackData.AsSpan(14, count)));
        Assert.Equal(14 + count, packet.m_Position);
    }

    [Fact]
    public void Reads_past_the_end_give_zero_and_keep_the_position()
    {
        var packet = new RecvDataPacket([0xAA, 1, 2, 3, 4, 5, 6], 1, 6);
        Assert.Equal(0x04030201u, packet.ReadUInt());
        // Two bytes are left and four are needed, so the position stays at 4 and the smaller reads
        // below still get 5 and 6.
        Assert.Equal(0u, packet.ReadUInt());
        Assert.Equal(4, packet.Position);
        Assert.True(packet.ReadBool());
        Assert.Equal(6, packet.ReadByte());
        Assert.Equal(0, packet.ReadByte());
        Assert.False(packet.ReadBool());
    }

    [Fact]
    public void ReadArray_on_too_few_bytes_gives_defaults_and_moves_to_the_end()
    {
        var packet = new RecvDataPacket(new byte[100], 0, 100);
        byte[] block = packet.ReadArray<byte>(128);
        Assert.Equal(128, block.Length);
        Assert.All(block, b => Assert.Equal(0, b));
        // Unlike the single-value reads, a failed block read uses up what was left.
        Assert.Equal(100, packet.Position);
    }

    /// <summary>
    /// Pack = 1 makes the record 7 bytes, as on the wire; default alignment would pad it to 12.
    /// </summary>
    [StructLayout(LayoutKind.Sequential, Pack = 1)]
    private struct Record
    {
        public byte kind;
        public uint amount;
        public ushort flags;
    }

    [Fact]
    public void Read_builds_a_packed_record_and_defaults_when_too_short()
    {
        var packet = new RecvDataPacket([5, 0x78, 0x56, 0x34, 0x12, 0xCD, 0xAB, 9], 0, 8);
        Record record = packet.Read<Record>();
        Assert.Equal((5, 0x12345678u, (ushort)0xABCD), (record.kind, record.amount, record.flags));
        Assert.Equal(7, packet.Position);
        Assert.Equal(default, packet.Read<Record>());
        Assert.Equal(8, packet.Position);
    }

    [Fact]
    public void Position_is_clamped_to_the_length()
    {
        var packet = new RecvDataPacket([1, 2, 3], 0, 3) { Position = 10 };
        Assert.Equal(3, packet.Position);
        Assert.Equal(0, packet.getAvaliableLength());
    }
}
