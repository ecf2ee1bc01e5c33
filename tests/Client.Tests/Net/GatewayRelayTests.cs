using System.Buffers.Binary;
using System.Net.Sockets;
using DevServer.Gateway;
using Net;

namespace Client.Tests.Net;

/// <summary>The dev gateway sends a chat packet to every client connected and echoes other packets to their sender.</summary>
[Collection(NetCollection.Name)]
public class GatewayRelayTests
{
    [Fact]
    public void A_chat_packet_reaches_every_client_and_other_packets_only_their_sender()
    {
        using var net = new NetHarness(new GatewayOptions { Encipher = false });
        using var peer = new PlainPeer(net.Gateway.Port);
        peer.Handshake();
        net.ConnectAndHandshake();

        net.Send(5, 6, [1, 2]);
        net.Send(GatewayWire.ChatSysId, 3, "hello"u8.ToArray());
        net.RunUntil(() => net.Packets.Count == 2, what: "the echo and the chat packet");

        Assert.Equal([(5, 6), (GatewayWire.ChatSysId, 3)], net.Packets.Select(p => (p.SysId, p.CmdId)));
        Assert.Equal("hello"u8.ToArray(), net.Packets[1].Body);
        // The peer's first game frame is the chat packet: the echo of (5, 6) went to its sender alone.
        Assert.Equal(GatewayWire.GamePayload(GatewayWire.ChatSysId, 3, "hello"u8), peer.ReadPayload());
        // The recorded frame keeps the plain bytes that were relayed.
        Assert.Equal("hello"u8.ToArray(), net.Gateway.Sessions.SelectMany(s => s.Received).Last().Body);
    }

    [Fact]
    public void A_client_that_has_not_asked_for_the_key_gets_no_chat()
    {
        using var net = new NetHarness(new GatewayOptions { Encipher = false });
        using var silent = new PlainPeer(net.Gateway.Port);
        NetHarness.WaitFor(() => net.Gateway.Sessions.Count == 1, "the silent peer's connection");
        using var peer = new PlainPeer(net.Gateway.Port);
        peer.Handshake();
        net.ConnectAndHandshake();

        net.Send(GatewayWire.ChatSysId, 1, [7]);
        net.RunUntil(() => net.Packets.Count == 1, what: "the chat packet");
        Assert.Equal(GatewayWire.GamePayload(GatewayWire.ChatSysId, 1, [7]), peer.ReadPayload());

        silent.Handshake();
        Assert.Equal(0, silent.Available);
    }

    /// <summary>A second client on the plain wire: it asks for the key and reads gateway frames.</summary>
    private sealed class PlainPeer : IDisposable
    {
        private readonly TcpClient client;
        private readonly NetworkStream stream;

        public PlainPeer(int port)
        {
            client = new TcpClient("127.0.0.1", port);
            client.ReceiveTimeout = 10_000;
            stream = client.GetStream();
        }

        public int Available => client.Available;

        public void Handshake()
        {
            var request = new SendDataPacket();
            request.SetMessage(0, 0);
            request.WriteCharArray("ENCR", 5);
            request.completePacket(0, 1);
            stream.Write(request.m_PackData, 0, request.m_Length);
            Assert.Equal(GatewayWire.KeyMessageLength, ReadPayload().Length);
        }

        public byte[] ReadPayload()
        {
            var header = new byte[GatewayWire.ServerHeaderLength];
            stream.ReadExactly(header);
            var payload = new byte[BinaryPrimitives.ReadUInt16LittleEndian(header.AsSpan(4))];
            stream.ReadExactly(payload);
            return payload;
        }

        public void Dispose() => client.Dispose();
    }
}
