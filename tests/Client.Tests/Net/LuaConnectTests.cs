/*
 * Checks how LuaConnect passes events from the global bus to numbered listeners and to a single
 * packet dispatcher, with no connection involved. Tests register callbacks, trigger events on
 * EventDispatcher as the connection would, and compare the texts gathered in calls, so both the
 * order and the arguments are checked. Registrations are static and outlive a test, so they are
 * cleared both before and after each one.
 */
using Net;

namespace Client.Tests.Net;

/// <summary>The facade's registrations, driven through the global bus as the connection raises its events.</summary>
[Collection(NetCollection.Name)]
public sealed class LuaConnectTests : IDisposable
{
    private readonly List<string> calls = [];

    public LuaConnectTests()
    {
        LuaConnect.RemoveAllEventListener();
        LuaConnect.RegistDispatcher(null);
    }

    public void Dispose()
    {
        LuaConnect.RemoveAllEventListener();
        LuaConnect.RegistDispatcher(null);
    }

    /// <summary>
    /// Writes name, event id and parameter into one string, so that comparing the list checks who
    /// ran, in what order and with what.
    /// </summary>
    private Action<int, int> Listener(string name) => (id, param) => calls.Add($"{name}:{id}:{param}");

    /// <summary>
    /// Passes the three arguments of a packet event: system id, command id, and a packet that spans
    /// the whole body.
    /// </summary>
    private static void RaisePacket(int sysId, int cmdId, byte[] body) =>
        EventDispatcher.TriggerGameEvent(GameConnect.NET_EVENT_GAME_PACKET, [sysId, cmdId, new RecvDataPacket(body, 0, body.Length)]);

    [Fact]
    public void Listener_ids_count_up_by_one_whatever_the_event()
    {
        int first = LuaConnect.RegisterEventListener(1002, Listener("a"));
        int second = LuaConnect.RegisterEventListener(1004, Listener("b"));
        // Compared with the first id and not with a fixed number, because the counter is static
        // and earlier tests may have moved it on.
        Assert.Equal(first + 1, second);
        Assert.True(first >= 2);
    }

    [Fact]
    public void Listeners_run_in_registration_order_and_the_bus_listener_goes_with_the_last()
    {
        int first = LuaConnect.RegisterEventListener(1002, Listener("a"));
        LuaConnect.RegisterEventListener(1002, Listener("b"));
        EventDispatcher.TriggerGameEvent(1002, [0]);
        Assert.Equal(["a:1002:0", "b:1002:0"], calls);

        LuaConnect.UnregisterEventListener(first);
        EventDispatcher.TriggerGameEvent(1002, [0]);
        Assert.Equal(["a:1002:0", "b:1002:0", "b:1002:0"], calls);
        // Listener b is still registered for this event, so the facade must stay on the bus; the
        // entry becomes null once no listener is left.
        Assert.NotNull(EventDispatcher.m_Observer.m_dispathcerMap[1002]);

        LuaConnect.RemoveAllEventListener();
        Assert.Null(EventDispatcher.m_Observer.m_dispathcerMap[1002]);
    }

    [Fact]
    public void Unregistering_an_unknown_id_changes_nothing()
    {
        LuaConnect.RegisterEventListener(1006, Listener("a"));
        LuaConnect.UnregisterEventListener(-5);
        LuaConnect.UnregisterEventListener(int.MaxValue);
        // Raised without arguments, the event reaches the listener with parameter 0.
        EventDispatcher.TriggerGameEvent(1006, []);
        Assert.Equal(["a:1006:0"], calls);
    }

    [Fact]
    public void A_listener_may_unregister_itself_while_the_event_runs()
    {
        // Declared before the registration because the callback captures the variable, which holds
        // the real id by the time the event runs.
        int id = 0;
        id = LuaConnect.RegisterEventListener(1003, (e, p) =>
        {
            calls.Add("self");
            LuaConnect.UnregisterEventListener(id);
        });
        LuaConnect.RegisterEventListener(1003, Listener("other"));
        EventDispatcher.TriggerGameEvent(1003, [1]);
        EventDispatcher.TriggerGameEvent(1003, [1]);
        // The first event still reaches the other listener although the list changed under way;
        // the second finds the first listener gone.
        Assert.Equal(["self", "other:1003:1", "other:1003:1"], calls);
    }

    [Fact]
    public void The_dispatcher_gets_ids_and_body_while_a_packet_listener_gets_the_system_id()
    {
        var packets = new List<(int, int, byte[])>();
        LuaConnect.RegistDispatcher((sys, cmd, body) => packets.Add((sys, cmd, body)));
        LuaConnect.RegisterEventListener(GameConnect.NET_EVENT_GAME_PACKET, Listener("l"));

        RaisePacket(0xFF12, 7, [9, 9]);

        (int sys, int cmd, byte[] body) = Assert.Single(packets);
        Assert.Equal((0xFF12, 7), (sys, cmd));
        Assert.Equal([9, 9], body);
        // 65298 is 0xFF12: a plain listener gets the system id as its parameter, but not the
        // command id or the body.
        Assert.Equal(["l:1005:65298"], calls);
    }

    [Fact]
    public void Replacing_the_dispatcher_delivers_once_to_the_new_one_and_none_stops_delivery()
    {
        LuaConnect.RegistDispatcher((_, _, _) => calls.Add("old"));
        // There is one dispatcher slot, so this takes the place of the first callback; null
        // empties the slot, and a packet raised after that is passed to nobody.
        LuaConnect.RegistDispatcher((_, _, _) => calls.Add("new"));
        RaisePacket(1, 1, []);
        Assert.Equal(["new"], calls);

        LuaConnect.RegistDispatcher(null);
        RaisePacket(1, 1, []);
        Assert.Equal(["new"], calls);
    }
}
