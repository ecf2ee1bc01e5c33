/*
 * Runs the client connection against a gateway in the same process and checks the events, packets,
 * log lines and gateway sessions that result. A test connects through NetHarness, then steps
 * frames with Frame or RunUntil, which is when events and packets are raised, while the sockets
 * work in real time beside them. WaitFor waits for socket progress without stepping a frame, so a
 * test can look at a state before its event is raised. GameConnect.Instance and the NetClient
 * settings are static, hence the shared xUnit collection, which keeps these classes from running
 * in parallel.
 */
using System.Buffers.Binary;
using DevServer.Gateway;
using Engine;
using Net;

namespace Client.Tests.Net;

/// <summary>The connection over real TCP on 127.0.0.1 against the dev gateway.</summary>
[Collection(NetCollection.Name)]
public class GameConnectTests
{
    private const int Connected = GameConnect.NET_EVENT_CONNECTED;
    private const int Disconnected = GameConnect.NET_EVENT_DISCONNECTED;
    private const int TimedOut = GameConnect.NET_EVENT_CONNECT_TIMEOUT;
    private const int KeyReceived = GameConnect.NET_EVENT_KEY_RECEIVED;
    private const int GamePacket = GameConnect.NET_EVENT_GAME_PACKET;
    private const int Reconnecting = GameConnect.NET_EVENT_RECONNECT;

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Handshake_then_echo_round_trip(bool encipher)
    {
        using var net = new NetHarness(new GatewayOptions { Encipher = encipher });
        net.ConnectAndHandshake();
        // Sorted by id, so the check holds whichever of the two events is raised first.
        Assert.Equal([Connected, KeyReceived], net.EventIds.Order());
        Assert.True(LuaConnect.IsConnect());

        byte[] body = "hello gateway"u8.ToArray();
        net.Send(12, 34, body);
        // 0xFF12 is 65298, above the signed 16-bit range: read as a short it would come back as
        // -238.
        net.Send(0xFF12, 7, [1, 2, 3]);
        // A null body is a valid send and comes back as an empty one.
        net.Send(9, 9, null);
        net.RunUntil(() => net.Packets.Count == 3, what: "the echoes");

        Assert.Equal((12, 34), (net.Packets[0].SysId, net.Packets[0].CmdId));
        Assert.Equal(body, net.Packets[0].Body);
        Assert.Equal((0xFF12, 7), (net.Packets[1].SysId, net.Packets[1].CmdId));
        Assert.Equal([1, 2, 3], net.Packets[1].Body);
        Assert.Empty(net.Packets[2].Body);
        // The parameter of a packet event is the system id; the command id and the body travel in
        // the packet itself.
        Assert.Equal([(GamePacket, 12), (GamePacket, 0xFF12), (GamePacket, 9)],
            net.Events.Where(e => e.Id == GamePacket).Select(e => (e.Id, e.Param)));

        GatewaySession session = Assert.Single(net.Gateway.Sessions);
        Assert.True(session.Received.First().IsKeyRequest);
        Assert.Empty(session.Problems);
    }

    /// <summary>
    /// In the first case the third entry wins although an IPv4 address follows it. Without IPv6 the
    /// last IPv4 address is taken, and an empty list gives null.
    /// </summary>
    [Theory]
    [InlineData("::1 127.0.0.1 fe80::1 10.0.0.1", "fe80::1")]
    [InlineData("127.0.0.1 10.0.0.1", "10.0.0.1")]
    [InlineData("", null)]
    public void The_last_IPv6_address_is_preferred(string addresses, string? expected)
    {
        // Without RemoveEmptyEntries the empty string would split into one empty entry, which
        // IPAddress.Parse rejects.
        var list = addresses.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(System.Net.IPAddress.Parse).ToArray();
        Assert.Equal(expected, NetClient.PickAddress(list)?.ToString());
    }

    [Fact]
    public void A_drop_without_auto_reconnect_is_reported_once()
    {
        using var net = new NetHarness();
        net.ConnectAndHandshake();
        net.Send(1, 1, [1]);
        net.RunUntil(() => net.Packets.Count == 1, what: "the echo");

        net.Gateway.CloseAll();
        net.RunUntil(() => net.EventIds.Contains(Disconnected), what: "the drop");
        // Extra frames after the drop give a repeated event, or an unwanted reconnect, time to
        // show itself.
        for (int i = 0; i < 100; i++)
        {
            net.Frame();
        }

        Assert.Equal([Connected, KeyReceived], net.EventIds.Take(2).Order());
        Assert.Equal([GamePacket, Disconnected], net.EventIds.Skip(2));
        Assert.Equal(1, net.EventIds.Count(id => id == Disconnected));
        Assert.Equal(1, net.LogCount("OnDisconnect:"));
        // A reported drop leaves the state at ES_Disconnect; an explicit Disconnect leads to
        // ES_UnInit, as the next tests check.
        Assert.Equal(NetClient.ENetState.ES_Disconnect, GameConnect.Instance.NetState);
        Assert.Single(net.Gateway.Sessions);
    }

    [Fact]
    public void A_connect_abandoned_before_it_completes_changes_nothing_later()
    {
        using var net = new NetHarness();
        net.Connect();
        using (net.Enter())
        {
            LuaConnect.Disconnect();
        }
        // Gives the abandoned attempt real time to complete in the background, so that a late
        // result would have been queued before the frames below run.
        Thread.Sleep(50);
        for (int i = 0; i < 50; i++)
        {
            net.Frame();
        }
        Assert.Empty(net.Events);
        Assert.Equal(NetClient.ENetState.ES_UnInit, GameConnect.Instance.NetState);
        Assert.DoesNotContain(net.Logs, l => l.Text.StartsWith("OnDisconnect:", StringComparison.Ordinal));
    }

    [Fact]
    public void Disconnect_stops_without_raising_a_pending_event()
    {
        using var net = new NetHarness();
        net.ConnectAndHandshake();
        net.Gateway.CloseAll();
        // The state changes as soon as the socket sees the drop, but the event waits for a frame.
        // RunUntil would step frames and raise it, and there would be nothing pending to discard.
        NetHarness.WaitFor(() => GameConnect.Instance.NetState == NetClient.ENetState.ES_Disconnect, "the drop to be seen");

        using (net.Enter())
        {
            LuaConnect.Disconnect();
        }
        for (int i = 0; i < 20; i++)
        {
            net.Frame();
        }
        Assert.DoesNotContain(Disconnected, net.EventIds);
        Assert.Equal(NetClient.ENetState.ES_UnInit, GameConnect.Instance.NetState);
    }

    [Fact]
    public void Reconnects_at_once_after_the_gateway_drops_a_live_session()
    {
        using var net = new NetHarness();
        net.ConnectAndHandshake(autoReconnect: true);
        int before = net.Events.Count;

        net.Gateway.CloseAll();
        net.RunUntil(() => net.EventIds.Count(id => id == KeyReceived) == 2, what: "the second key message");

        var after = net.Events.Skip(before).ToList();
        Assert.Equal([Disconnected, Reconnecting], after.Take(2).Select(e => e.Id));
        // Both events come at practically the same game time: the first reconnect after a live
        // session has no waiting period.
        Assert.Equal(after[0].GameTime, after[1].GameTime, 0.05f);
        // Connected carries 1 after a reconnect, where a first connect carries 0. The two events
        // are sorted because their order of arrival is not what is tested.
        Assert.Equal([(Connected, 1), (KeyReceived, 0)], after.Skip(2).Select(e => (e.Id, e.Param)).Order());

        net.Send(4, 5, [6]);
        net.RunUntil(() => net.Packets.Count == 1, what: "the echo on the new session");
        Assert.Equal(2, net.Gateway.Sessions.Count);
        Assert.Empty(net.Gateway.Sessions[1].Problems);
    }

    [Fact]
    public void A_connected_event_not_yet_raised_is_replaced_by_the_drop_with_its_parameter()
    {
        using var net = new NetHarness();
        net.ConnectAndHandshake(autoReconnect: true);
        int before = net.Events.Count;
        // Must be set before CloseAll, since the client reconnects at once and the new session has
        // to meet this behaviour.
        net.Gateway.Options.OnAccept = AcceptBehaviour.CloseAtOnce;
        net.Gateway.CloseAll();
        net.RunUntil(() => net.EventIds.Skip(before).Contains(Reconnecting), what: "the reconnect attempt");
        int attemptStart = net.Events.Count;

        // No frame may run between the connect and the close: the Connected event has to be still
        // waiting when the drop arrives and takes its place.
        NetHarness.WaitFor(() => net.Gateway.Sessions.Count == 2 && GameConnect.Instance.NetState == NetClient.ENetState.ES_Disconnect,
            "the attempt to connect and be closed");
        net.Frame();

        // The 1 is the parameter the Connected event would have had after a reconnect; the drop
        // takes it over.
        Assert.Equal([(Disconnected, 1)], net.Events.Skip(attemptStart).Select(e => (e.Id, e.Param)));
    }

    [Fact]
    public void Reconnect_resumes_the_send_index_on_a_new_session()
    {
        using var net = new NetHarness();
        net.ConnectAndHandshake();
        net.Send(1, 1, [1]);
        net.RunUntil(() => net.Packets.Count == 1, what: "the first echo");
        net.Gateway.CloseAll();
        net.RunUntil(() => net.EventIds.Contains(Disconnected), what: "the drop");

        using (net.Enter())
        {
            LuaConnect.Reconnect();
        }
        net.RunUntil(() => net.EventIds.Count(id => id == KeyReceived) == 2, what: "the second key message");
        net.Send(1, 2, [2]);
        net.RunUntil(() => net.Packets.Count == 2, what: "the second echo");

        uint lastOfFirst = net.Gateway.Sessions[0].Received.Last().PacketIndex;
        uint firstOfSecond = net.Gateway.Sessions[1].Received.First().PacketIndex;
        // The subtraction is unsigned, so an index that started again would fail as well: 1 - 3
        // wraps to 4294967294, far outside the range.
        Assert.InRange(firstOfSecond - lastOfFirst, 1u, 3u);
        Assert.Empty(net.Gateway.Sessions[1].Problems);
    }

    [Fact]
    public void Reconnects_after_the_gateway_restarts()
    {
        using var net = new NetHarness();
        // Raised so that the attempts refused while the gateway is down do not use up the retries
        // before it is back.
        NetClient.ConnectRetryMaxCount = 10;
        net.ConnectAndHandshake(autoReconnect: true);

        net.StopGateway();
        // A second Reconnecting event means that the first attempt has already failed against the
        // closed port.
        net.RunUntil(() => net.EventIds.Count(id => id == Reconnecting) >= 2, what: "refused attempts");
        net.StartGateway();
        net.RunUntil(() => net.EventIds.Count(id => id == KeyReceived) == 2, what: "the key from the new gateway");

        Assert.DoesNotContain(TimedOut, net.EventIds);
        net.Send(8, 8, [8, 8]);
        net.RunUntil(() => net.Packets.Count == 1, what: "the echo from the new gateway");
        Assert.Equal([8, 8], net.Packets[0].Body);
    }

    [Fact]
    public void A_gateway_that_never_sends_the_key_times_out_after_one_attempt()
    {
        using var net = new NetHarness(new GatewayOptions { OnAccept = AcceptBehaviour.NeverSendKey }, clientTimeout: true);
        net.Connect();
        // Lets the connection and the key request finish in real time first. The frames below
        // advance game time by 0.05 seconds and could otherwise reach the timeout before the
        // socket is through.
        NetHarness.WaitFor(() => net.Gateway.Sessions.Count == 1 && !net.Gateway.Sessions[0].Received.IsEmpty, "the key request");
        net.RunUntil(() => net.EventIds.Contains(TimedOut), secondsPerFrame: 0.05f, what: "the timeout");

        Assert.Equal([(Connected, 0), (TimedOut, 0)], net.Events.Select(e => (e.Id, e.Param)));
        // 5 seconds are 100 frames of 0.05; the tolerance of 0.06 allows for one frame more.
        Assert.Equal(5f, net.Events[1].GameTime, 0.06f);
        Assert.Equal(NetClient.ENetState.ES_UnInit, GameConnect.Instance.NetState);
        Assert.False(LuaConnect.IsConnect());
        Assert.Single(net.Gateway.Sessions);
    }

    [Fact]
    public void A_gateway_that_never_sends_the_key_is_retried_on_the_timetable()
    {
        using var net = new NetHarness(new GatewayOptions { OnAccept = AcceptBehaviour.NeverSendKey }, clientTimeout: true);
        net.Connect(autoReconnect: true);
        NetHarness.WaitFor(() => net.Gateway.Sessions.Count == 1, "the first connection");
        net.RunUntil(() => net.EventIds.Contains(TimedOut), secondsPerFrame: 0.05f, what: "the final timeout");

        float[] reconnects = net.Events.Where(e => e.Id == Reconnecting).Select(e => e.GameTime).ToArray();
        Assert.Equal(3, reconnects.Length);
        // Attempts that get no key are 6 seconds apart. The tolerance grows by 0.05, one frame,
        // with each step, because each wait can end a frame late and the delays add up.
        Assert.Equal(6f, reconnects[0], 0.11f);
        Assert.Equal(12f, reconnects[1], 0.16f);
        Assert.Equal(18f, reconnects[2], 0.21f);
        // The third Reconnecting event and the timeout fall in the same frame: at 18 seconds the
        // client gives up instead of connecting again. The connections are therefore those at 0, 6
        // and 12 seconds, which makes 3 sessions for 3 Reconnecting events.
        Assert.Equal(reconnects[2], net.Events.Single(e => e.Id == TimedOut).GameTime);
        // The gateway accepts in real time, so it may lag behind the client's frames; the exact
        // count is checked once the third session is there.
        NetHarness.WaitFor(() => net.Gateway.Sessions.Count >= 3, "the gateway to accept the third attempt");
        Assert.Equal(3, net.Gateway.Sessions.Count);
    }

    [Fact]
    public void After_a_drop_reconnection_follows_the_timetable_and_gives_up()
    {
        using var net = new NetHarness(clientTimeout: true);
        net.ConnectAndHandshake(autoReconnect: true);
        int before = net.Events.Count;
        net.Gateway.Options.OnAccept = AcceptBehaviour.NeverSendKey;
        net.Gateway.CloseAll();
        net.RunUntil(() => net.EventIds.Contains(TimedOut), secondsPerFrame: 0.05f, what: "giving up");

        // Connected events are left out because whether and when they are raised between the
        // others depends on the real sockets.
        var after = net.Events.Skip(before).Where(e => e.Id != Connected).ToList();
        Assert.Equal([Disconnected, Reconnecting, Reconnecting, Reconnecting, TimedOut], after.Select(e => e.Id));
        float dropped = after[0].GameTime;
        // The timetable starts at the drop: attempts at 0 and 6 seconds after it, and giving up at
        // 12, in the same frame as the third Reconnecting event.
        Assert.Equal(dropped, after[1].GameTime, 0.06f);
        Assert.Equal(dropped + 6f, after[2].GameTime, 0.11f);
        Assert.Equal(dropped + 12f, after[3].GameTime, 0.16f);
        // The timeout carries 1 because it ends a reconnect; the timeout of a first connect
        // carries 0.
        Assert.Equal((after[3].GameTime, 1), (after[4].GameTime, after[4].Param));
    }

    [Fact]
    public void Sessions_that_drop_soon_after_the_key_get_reconnects_that_back_off()
    {
        using var net = new NetHarness(new GatewayOptions { DropAfterKey = TimeSpan.FromMilliseconds(100) });
        net.Connect(autoReconnect: true);
        float end = net.GameTime + 15f;

        // Like a careless script, connect again with automatic reconnects whenever the connection gives up.
        net.RunUntil(() =>
        {
            // The condition runs again and again while frames are stepped, so it doubles as the
            // script that reconnects: ES_UnInit means the client has given up.
            if (GameConnect.Instance.NetState == NetClient.ENetState.ES_UnInit)
                net.Connect(autoReconnect: true);
            return net.GameTime >= end;
        }, secondsPerFrame: 0.005f, what: "15 seconds of reconnects");

        Assert.InRange(net.Gateway.Sessions.Count, 4, 8);
        float[] reconnects = net.Events.Where(e => e.Id == Reconnecting).Select(e => e.GameTime).ToArray();
        // The gaps run over the whole 15 seconds, including those across a fresh Connect call, so
        // starting again by hand must not bring back quick reconnects.
        float[] gaps = [.. reconnects.Zip(reconnects.Skip(1), (a, b) => b - a)];
        Assert.All(gaps, gap => Assert.True(gap >= NetClient.RetryConnWaitTime / 2f, string.Join(", ", gaps)));
        // Only the last gap is compared with the first, so the growth in between need not be
        // steady.
        Assert.True(gaps[^1] > gaps[0], string.Join(", ", gaps));
    }

    [Fact]
    public void A_session_that_stayed_up_starts_the_reconnect_count_again()
    {
        using var net = new NetHarness(clientTimeout: true);
        net.ConnectAndHandshake(autoReconnect: true);
        net.Gateway.CloseAll();
        net.RunUntil(() => net.EventIds.Count(id => id == KeyReceived) == 2, what: "the second session");
        // Half a second beyond StableSessionTime, so that the second session counts as stable
        // before it is dropped.
        float end = net.GameTime + NetClient.StableSessionTime + 0.5f;
        net.RunUntil(() => net.GameTime >= end, secondsPerFrame: 0.05f);
        int before = net.Events.Count;
        net.Gateway.Options.OnAccept = AcceptBehaviour.NeverSendKey;
        net.Gateway.CloseAll();
        net.RunUntil(() => net.EventIds.Contains(TimedOut), secondsPerFrame: 0.05f, what: "giving up");

        var after = net.Events.Skip(before).Where(e => e.Id != Connected).ToList();
        // The first drop already used one reconnect. The full series of three after the second
        // drop shows that the count began again; a count carried over would give up sooner.
        Assert.Equal([Disconnected, Reconnecting, Reconnecting, Reconnecting, TimedOut], after.Select(e => e.Id));
        Assert.Equal(after[0].GameTime, after[1].GameTime, 0.06f);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_gateway_that_closes_at_once_does_not_make_the_client_spin(bool autoReconnect)
    {
        using var net = new NetHarness(new GatewayOptions { OnAccept = AcceptBehaviour.CloseAtOnce });
        net.Connect(autoReconnect);
        if (autoReconnect)
        {
            net.RunUntil(() => net.EventIds.Contains(TimedOut), what: "giving up");
        }
        else
        {
            net.RunUntil(() => net.EventIds.Contains(Disconnected), what: "the drop");
        }
        // Further frames after the end would expose a client that keeps connecting.
        for (int i = 0; i < 200; i++)
        {
            net.Frame();
        }

        // ConnectRetryMaxCount includes the first connection. With a limit of 3 there are 3
        // sessions and 3 drops, and of the 3 Reconnecting events the last comes with giving up and
        // opens no session.
        int attempts = autoReconnect ? NetClient.ConnectRetryMaxCount : 1;
        Assert.Equal(attempts, net.Gateway.Sessions.Count);
        Assert.Equal(attempts, net.EventIds.Count(id => id == Disconnected));
        Assert.Equal(attempts, net.LogCount("OnDisconnect:"));
        float[] reconnects = net.Events.Where(e => e.Id == Reconnecting).Select(e => e.GameTime).ToArray();
        Assert.Equal(autoReconnect ? 3 : 0, reconnects.Length);
        Assert.All(reconnects.Zip(reconnects.Skip(1)), pair => Assert.True(pair.Second - pair.First >= NetClient.RetryConnWaitTime - 0.01f));
    }

    [Fact]
    public void Connect_while_connected_leaves_the_session_intact()
    {
        using var net = new NetHarness();
        net.ConnectAndHandshake();
        net.Connect();

        net.Send(2, 3, [4]);
        net.RunUntil(() => net.Packets.Count == 1, what: "the echo");
        // The second Connect is refused with a log line; the single key message and the single
        // session show that the first connection was kept.
        Assert.Equal(1, net.LogCount("Can not start connection status = ES_Connected"));
        Assert.Equal(1, net.EventIds.Count(id => id == KeyReceived));
        Assert.Single(net.Gateway.Sessions);
        Assert.Empty(net.Gateway.Sessions[0].Problems);
    }

    [Fact]
    public void Frames_sent_before_the_key_message_leave_after_it_with_the_new_key()
    {
        using var net = new NetHarness();
        // Subscribed before Connect, so that the session is stalled on being accepted and the key
        // message cannot get out before the test sends its frames.
        net.Gateway.Accepted += session => session.Stall();
        net.Connect();
        net.RunUntil(() => net.EventIds.Contains(Connected), what: "the socket to connect");

        net.Send(5, 6, [1]);
        net.Send(5, 7, [2]);
        net.Frame();
        Assert.False(LuaConnect.IsConnect());
        net.Gateway.Sessions[0].Resume();
        net.RunUntil(() => net.Packets.Count == 2, what: "the held frames' echoes");

        Assert.Equal([(5, 6), (5, 7)], net.Packets.Select(p => (p.SysId, p.CmdId)));
        GatewaySession gateway = net.Gateway.Sessions[0];
        // The key request and the two held frames. That the gateway notes no problem shows they
        // were written with the key it had just sent, not with the state before it.
        Assert.Equal(3, gateway.Received.Count);
        Assert.Empty(gateway.Problems);
        // Send logs this once for each early frame, although the frames are held and delivered
        // later.
        Assert.Equal(2, net.LogCount("Send Data When Socket Disconnected!!"));
    }

    /// <summary>
    /// Four messages, each wrong in one way: a first byte of 126, a second byte of 255, a length
    /// cut to 100 bytes, and one byte too many. The two selector cases change clones, so the
    /// well-formed bytes stay intact for the others.
    /// </summary>
    public static TheoryData<byte[]> BadKeyMessages()
    {
        byte[] wellFormed = GatewayWire.KeyMessage(new byte[128], true, 0);
        byte[] badLowSelector = (byte[])wellFormed.Clone();
        badLowSelector[0] = 126;
        byte[] badHighSelector = (byte[])wellFormed.Clone();
        badHighSelector[1] = 255;
        return [badLowSelector, badHighSelector, wellFormed[..100], [.. wellFormed, 0]];
    }

    [Theory]
    [MemberData(nameof(BadKeyMessages))]
    public void A_bad_key_message_ends_the_connection(byte[] keyMessage)
    {
        using var net = new NetHarness(new GatewayOptions { KeyMessageOverride = keyMessage });
        net.Connect();
        net.RunUntil(() => net.EventIds.Contains(Disconnected), what: "the drop");

        Assert.DoesNotContain(KeyReceived, net.EventIds);
        Assert.Equal(1, net.LogCount("Bad key message from the gateway: " + keyMessage.Length + " bytes"));
        // The event shows the client's side of the drop; the gateway learns of the closed socket a
        // little later, in real time.
        NetHarness.WaitFor(() => net.Gateway.Sessions[0].IsClosed, "the gateway to see the connection close");
    }

    [Fact]
    public void Garbage_from_the_gateway_is_skipped_and_the_next_packet_delivered()
    {
        using var net = new NetHarness();
        net.ConnectAndHandshake();
        GatewaySession session = net.Gateway.Sessions[0];
        session.SendRaw([0x10, 0x20, 0x30]);
        session.SendGame(70, 71, [72]);
        // Packets count decoded game frames, so the three stray bytes must not appear as a packet
        // of their own.
        net.RunUntil(() => net.Packets.Count == 1, what: "the packet after the garbage");

        Assert.Equal((70, 71), (net.Packets[0].SysId, net.Packets[0].CmdId));
        Assert.Equal([72], net.Packets[0].Body);
        Assert.Equal(1, net.LogCount("来自服务器的数据包中找到有效数据包头..数据包跳过了3"));
        Assert.True(LuaConnect.IsConnect());
    }

    [Fact]
    public void An_oversized_frame_header_ends_the_connection_at_once()
    {
        using var net = new NetHarness();
        net.ConnectAndHandshake();
        byte[] header = new byte[8];
        BinaryPrimitives.WriteUInt32LittleEndian(header, GatewayWire.LongFrameIdent);
        BinaryPrimitives.WriteUInt32LittleEndian(header.AsSpan(4), 5 * 1024 * 1024);
        // Just the 8 header bytes are sent. 5 MiB is 5242880 bytes, over the limit of 4194304, so
        // the client must refuse on the header without waiting for a body.
        net.Gateway.Sessions[0].SendRaw(header);

        net.RunUntil(() => net.EventIds.Contains(Disconnected), what: "the drop");
        Assert.Contains(net.Logs, l => l.Level == LogLevel.Error && l.Text.Contains("larger than the limit of 4194304 bytes"));
        Assert.Empty(net.Packets);
    }

    [Fact]
    public void Send_refuses_a_body_too_large_for_the_size_field()
    {
        using var net = new NetHarness();
        net.ConnectAndHandshake();
        // The size covers the body plus 2 bytes and has to fit in 16 bits: 65533 + 2 = 65535 just
        // fits.
        byte[] largest = new byte[ushort.MaxValue - 2];
        new Random(3).NextBytes(largest);

        net.Send(1, 2, new byte[largest.Length + 1]);
        net.Send(1, 3, largest);
        net.RunUntil(() => net.Packets.Count == 1, what: "the largest frame's echo");

        Assert.Equal(3, net.Packets[0].CmdId);
        Assert.Equal(largest, net.Packets[0].Body);
        // One byte more in the body makes 65534 + 2 = 65536, the number logged.
        Assert.Equal(1, net.LogCount("Send Data Failure : 65536 bytes"));
        // The key request and the largest frame; the refused one did not reach the gateway.
        Assert.Equal(2, net.Gateway.Sessions[0].Received.Count);
    }

    [Fact]
    public void Sessions_ended_every_way_in_a_row_leave_nothing_behind()
    {
        using var net = new NetHarness();
        var random = new Random(5);
        int drops = 0;
        for (int round = 0; round < 60; round++)
        {
            // Events and packets pile up over the rounds, so each round compares with the counts
            // it started from.
            int keys = net.EventIds.Count(id => id == KeyReceived);
            int echoes = net.Packets.Count;
            net.Connect(autoReconnect: random.Next(2) == 0);
            net.RunUntil(() => net.EventIds.Count(id => id == KeyReceived) > keys, what: "the key of round " + round);
            for (int i = 0; i < 20; i++)
            {
                net.Send(1, 2, BitConverter.GetBytes(i));
            }
            // The rounds cycle through four endings, 15 times each: after the echoes, after a drop
            // by the gateway, after a single frame, and, with no case here, Destroy straight after
            // the sends.
            switch (round % 4)
            {
                case 0:
                    net.RunUntil(() => net.Packets.Count == echoes + 20, what: "the echoes of round " + round);
                    break;
                case 1:
                    drops++;
                    net.Gateway.CloseAll();
                    // Any state but ES_Connected will do, since a round with automatic reconnects
                    // may already be connecting again.
                    net.RunUntil(() => GameConnect.Instance.NetState != NetClient.ENetState.ES_Connected, what: "the drop of round " + round);
                    break;
                case 2:
                    net.Frame();
                    break;
            }
            using (net.Enter())
            {
                if (round % 4 == 3)
                {
                    LuaConnect.Destroy();
                }
                else
                {
                    LuaConnect.Disconnect();
                }
            }
            Assert.Equal(NetClient.ENetState.ES_UnInit, GameConnect.Instance.NetState);
        }
        // Log lines from the last round may still be waiting, and no further frame would bring
        // them in before the count.
        net.DeliverLog();

        // Drops made by the gateway log this line; sessions ended by Disconnect or Destroy must
        // not, so 15 are expected.
        Assert.Equal(drops, net.LogCount("OnDisconnect:"));
        Assert.All(net.Gateway.Sessions, session => Assert.Empty(session.Problems));
    }

    [Fact]
    public void Ten_thousand_packets_each_way_arrive_complete_and_in_order()
    {
        const int count = 10_000;
        using var net = new NetHarness();
        net.ConnectAndHandshake();
        GatewaySession session = net.Gateway.Sessions[0];

        for (int i = 0; i < count; i++)
        {
            // Both directions are busy at once. System id 1 marks the client's packets, which
            // return as echoes, and 3 marks those the gateway starts, so each stream can be
            // checked for order on its own.
            net.Send(1, 2, BitConverter.GetBytes(i));
            session.SendGame(3, 4, BitConverter.GetBytes(i));
        }
        net.RunUntil(() => net.Packets.Count == 2 * count, secondsPerFrame: 0.001f, what: "all packets");

        Assert.Equal(Enumerable.Range(0, count), net.Packets.Where(p => p.SysId == 1).Select(p => BitConverter.ToInt32(p.Body)));
        Assert.Equal(Enumerable.Range(0, count), net.Packets.Where(p => p.SysId == 3).Select(p => BitConverter.ToInt32(p.Body)));
        // The extra one is the key request.
        Assert.Equal(count + 1, session.ReceivedCount);
        Assert.Empty(session.Problems);
    }
}
