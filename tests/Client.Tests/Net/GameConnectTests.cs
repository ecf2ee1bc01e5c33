using DevServer.Gateway;
using Net;

namespace Client.Tests.Net;

[Collection(NetCollection.Name)]
public class GameConnectTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Handshake_then_echo_round_trip(bool encipher)
    {
        using var net = new NetHarness(new GatewayOptions { Encipher = encipher });
        net.ConnectAndHandshake();
        Assert.Equal([GameConnect.NET_EVENT_CONNECTED, GameConnect.NET_EVENT_KEY_RECEIVED], net.EventIds.Order());

        byte[] body = "hello gateway"u8.ToArray();
        net.Send(12, 34, body);
        net.Send(0xFF12, 7, [1, 2, 3]);
        net.RunUntil(() => net.Packets.Count == 2, what: "the echoes");

        Assert.Equal((12, 34), (net.Packets[0].SysId, net.Packets[0].CmdId));
        Assert.Equal(body, net.Packets[0].Body);
        Assert.Equal((0xFF12, 7), (net.Packets[1].SysId, net.Packets[1].CmdId));
        Assert.Equal([1, 2, 3], net.Packets[1].Body);
        GatewaySession session = net.Gateway.Sessions.Single();
        Assert.True(session.Received.First().IsKeyRequest);
        Assert.Empty(session.Problems);
    }
}
