/*
 * Builds frames with the client's code and reads them back with GatewayWire, so an error made on
 * one side shows up as a disagreement. A frame is a 12-byte header (four fixed bytes, size,
 * checksum, scrambled index) followed by the enciphered payload. The body has to be written before
 * completePacket, which fills in the header and enciphers.
 */
using DevServer.Gateway;
using Net;

namespace Client.Tests.Net;

/// <summary>
/// The client's frames and ciphers against the dev gateway's separately written code. In the network collection
/// because game frames are built in the connection's one shared writer.
/// </summary>
[Collection(NetCollection.Name)]
public class WireCrossCheckTests
{
    [Fact]
    public void Key_request_is_the_exact_nineteen_bytes()
    {
        var request = new SendDataPacket();
        request.SetMessage(0, 0);
        request.WriteCharArray("ENCR", 5);
        request.completePacket(0, 0x0CDE00B3);

        byte[] frame = request.m_PackData[..request.m_Length];
        // The parts are bc9988aa, size 0700, checksum 2660, index d43204b2 and seven enciphered
        // bytes: 4 + 2 + 2 + 4 + 7 = 19. The size counts the two message bytes and the five of
        // "ENCR" with its zero.
        Assert.Equal("bc9988aa07002660d43204b275f32b72574614", Convert.ToHexStringLower(frame));
        ClientFrame read = GatewayWire.ReadClientFrame(frame, 0)!;
        Assert.True(read.IsKeyRequest);
        Assert.True(read.ChecksumValid);
        Assert.Equal(0x0CDE00B3u, read.PacketIndex);
    }

    /// <summary>
    /// The size field is the body plus two id bytes, or three with an extended id, so the 50-byte
    /// case gives 53. The last case gives 65523, and with the header a frame of 65535 bytes.
    /// </summary>
    [Theory]
    [InlineData(3, 4, 0)] // 14-byte frame, size field 2: two tail bytes only
    [InlineData(3, 4, 3)] // size field 5: one chained word and one tail byte
    [InlineData(3, 4, 6)] // size field 8: one word and four tail bytes
    [InlineData(200, 9, 7)]
    [InlineData(255, 1, 100)]
    [InlineData(0xFF34, 2, 50)] // extended id: id byte 255 and one extension byte
    [InlineData(17, 250, 65521)] // the largest body that fits the size field
    public void Game_frames_read_back_at_the_gateway(int sysId, int cmdId, int bodyLength)
    {
        byte[] body = new byte[bodyLength];
        new Random(bodyLength).NextBytes(body);
        const ushort packetKey = 0xB7E1;
        const uint index = 0xFFFFFFFE;

        SendDataPacket packet = GameConnect.allocGamePacket(sysId, cmdId);
        // A count of 0 stands for the whole array, which is why the complete body is expected
        // back.
        packet.WriteBuffer(body, 0, 0);
        packet.completePacket(packetKey, index);

        ClientFrame read = GatewayWire.ReadClientFrame(packet.m_PackData.AsSpan(0, packet.m_Length), packetKey)!;
        Assert.True(read.ChecksumValid);
        Assert.Equal(index, read.PacketIndex);
        byte[] expectedPlain = GatewayWire.GamePayload(sysId, cmdId, body);
        Assert.Equal(expectedPlain, read.Plain);
        Assert.Equal(expectedPlain.Length, BitConverter.ToUInt16(packet.m_PackData, 4));
    }

    /// <summary>
    /// A wrong key still yields a frame with ChecksumValid false, not null, so callers have to look
    /// at the flag.
    /// </summary>
    [Fact]
    public void Checksum_with_a_different_key_fails_at_the_gateway()
    {
        SendDataPacket packet = GameConnect.allocGamePacket(1, 2);
        packet.WriteBuffer([9, 8, 7], 0, 3);
        packet.completePacket(0x1111, 42);
        Assert.False(GatewayWire.ReadClientFrame(packet.m_PackData.AsSpan(0, packet.m_Length), 0x1112)!.ChecksumValid);
    }

    [Fact]
    public void Ciphers_checksum_and_index_agree_on_random_input()
    {
        // The fixed seed repeats the same 500 rounds on every run, so a failure can be reproduced.
        // Lengths from 0 to 69 take in empty input and tail-only input.
        var random = new Random(7);
        for (int round = 0; round < 500; round++)
        {
            int length = random.Next(0, 70);
            byte[] plain = new byte[length];
            random.NextBytes(plain);
            uint key = (uint)random.NextInt64(0, 1L << 32);
            ushort key16 = (ushort)random.Next(0, 65536);

            byte[] towardsClient = (byte[])plain.Clone();
            GatewayWire.CipherTowardsClient(towardsClient, key);
            NetProtocol.easyDecryptClientPacket(ref towardsClient, 0, (uint)length, key);
            Assert.Equal(plain, towardsClient);

            byte[] fromClient = (byte[])plain.Clone();
            NetProtocol.encryptClientPacket(ref fromClient, 0, (uint)length, key);
            GatewayWire.DecipherFromClient(fromClient, key);
            Assert.Equal(plain, fromClient);

            Assert.Equal(GatewayWire.Checksum(plain, key16), NetProtocol.calcPacketDataVerify(plain, 0, length, key16));

            ushort size = (ushort)random.Next(0, 65536);
            byte[] stored = BitConverter.GetBytes(NetProtocol.encrpytPacketIndex(key, key16, size));
            Assert.Equal(key, GatewayWire.UnscrambleIndex(stored, size, key16));
        }
    }

    /// <summary>
    /// The low half is the index's low half XOR the key, and the high half is that value OR the
    /// index's high half. In the last case 0xFFFF ^ 0x0001 = 0xFFFE, and 0xFFFE | 0xFFFF = 0xFFFF,
    /// where XOR would give 0x0001.
    /// </summary>
    [Theory]
    [InlineData(0u, (ushort)0x1234, 0x12341234u)]
    [InlineData(1u, (ushort)0x1234, 0x12351235u)]
    [InlineData(0x00010000u, (ushort)0x1234, 0x12351234u)] // OR, not XOR, of the two halves
    [InlineData(0xFFFFFFFFu, (ushort)0x0001, 0xFFFFFFFEu)]
    public void Receive_keys_follow_the_schedule(uint receiveIndex, ushort packetKey, uint expected)
    {
        Assert.Equal(expected, GatewayWire.FrameKey(receiveIndex, packetKey));
    }
}
