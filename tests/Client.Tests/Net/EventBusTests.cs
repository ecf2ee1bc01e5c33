/*
 * Checks how `GameEvent` stores and converts its parameters, and how `EventController` registers
 * and calls listeners. An event has slots 0 to 8 of its own; other indices share one static slot
 * that each new event overwrites. xUnit makes a new class instance per test, so `bus` and `calls`
 * start empty, while the last test uses the process-wide `EventDispatcher` and has to clean up
 * after itself.
 */
namespace Client.Tests.Net;

/// <summary>In the network collection: events share one static slot for indices outside 0 to 8.</summary>
[Collection(NetCollection.Name)]
public class EventBusTests
{
    private readonly EventController bus = new();
    private readonly List<string> calls = [];

    /// <summary>
    /// Each call returns a separate delegate, so a test that removes a listener must keep the one
    /// it added.
    /// </summary>
    private EventController.RegistFunction Recorder(string name) => e => calls.Add(name + ":" + e.type);

    [Fact]
    public void An_event_from_a_short_list_fills_the_other_slots_with_a_boxed_zero()
    {
        var e = new GameEvent(["a", 7]);
        Assert.Equal(("a", 7), (e.Get<string>(0), e.Get<int>(1)));
        for (int i = 2; i <= 8; i++)
        {
            // Unused slots hold a boxed int 0 and not null, so reading them as a number works.
            Assert.Equal(0, e.Index(i));
        }
        Assert.Equal(0, e.Index(12));
        Assert.Equal(0, e.type);
    }

    [Fact]
    public void Parameters_beyond_nine_end_in_the_shared_slot()
    {
        var e = new GameEvent(Enumerable.Range(0, 11).Cast<object?>().ToArray());
        Assert.Equal(8, e.Index(8));
        // Parameters 9 and 10 both go to the shared slot and the later one wins. Building another
        // event then resets it, which changes what the older event `e` returns as well.
        Assert.Equal(10, e.Index(9));
        _ = new GameEvent(null);
        Assert.Equal(0, e.Index(9));
    }

    [Theory]
    [InlineData(1005, 1005)]
    [InlineData("42", 42)]
    [InlineData(null, 0)]
    public void GetInt_converts_numbers_and_numeric_text(object? slot, int expected)
    {
        Assert.Equal(expected, new GameEvent([slot]).GetInt(0));
    }

    [Fact]
    public void Get_of_the_wrong_type_or_of_none_as_a_number_fails_with_a_cast_error()
    {
        // `Get` casts and does not convert: "text" is no int, and null fits a string but not an
        // int. `GetInt` is the converting form.
        var e = new GameEvent(["text", null]);
        Assert.Throws<InvalidCastException>(() => e.Get<int>(0));
        Assert.Throws<InvalidCastException>(() => e.Get<int>(1));
        Assert.Throws<InvalidCastException>(() => e.Get<byte[]>(0));
        Assert.Null(e.Get<string>(1));
    }

    [Fact]
    public void Listeners_run_in_order_and_one_added_twice_runs_twice_until_removed()
    {
        EventController.RegistFunction a = Recorder("a"), b = Recorder("b");
        bus.AddEventListener(5, a);
        bus.AddEventListener(5, b);
        bus.AddEventListener(5, a);
        bus.TriggerEvent(5, [1]);
        Assert.Equal(["a:5", "b:5", "a:5"], calls);

        calls.Clear();
        // Removes one registration, the last matching one: a, b, a becomes a, b.
        bus.RemoveEventListener(5, a);
        bus.TriggerEvent(5, [1]);
        Assert.Equal(["a:5", "b:5"], calls);
    }

    [Fact]
    public void Triggering_an_id_without_listeners_does_nothing()
    {
        EventController.RegistFunction a = Recorder("a");
        bus.TriggerEvent(9, []);
        // Removing from an id that was never registered is allowed. After the last listener is
        // gone the id stays in the map, so a key there does not prove that anyone listens.
        bus.RemoveEventListener(9, a);
        bus.AddEventListener(9, a);
        bus.RemoveEventListener(9, a);
        bus.TriggerEvent(9, []);
        Assert.Empty(calls);
        Assert.True(bus.m_dispathcerMap.ContainsKey(9));
    }

    [Fact]
    public void A_listener_added_during_a_trigger_runs_from_the_next_one()
    {
        EventController.RegistFunction late = Recorder("late");
        bus.AddEventListener(3, e =>
        {
            calls.Add("first");
            // Runs at each trigger, so the second one adds another `late`; that trigger still
            // calls only the one present when it began.
            bus.AddEventListener(3, late);
        });
        bus.TriggerEvent(3, []);
        Assert.Equal(["first"], calls);
        bus.TriggerEvent(3, []);
        Assert.Equal(["first", "first", "late:3"], calls);
    }

    [Fact]
    public void A_listener_exception_reaches_the_trigger_and_stops_later_listeners()
    {
        bus.AddEventListener(4, _ => throw new InvalidOperationException("listener failed"));
        bus.AddEventListener(4, Recorder("after"));
        // The bus does not catch listener errors, so whoever triggers an event has to expect them.
        Assert.Throws<InvalidOperationException>(() => bus.TriggerEvent(4, []));
        Assert.Empty(calls);
    }

    [Fact]
    public void The_global_bus_carries_the_id_and_parameters()
    {
        GameEvent? seen = null;
        EventController.RegistFunction listener = e => seen = e;
        EventDispatcher.AddEventListener(777001, listener);
        try
        {
            EventDispatcher.TriggerGameEvent(777001, [11, "x"]);
        }
        finally
        {
            // The global bus outlives the test, so the listener is removed even when the trigger
            // throws.
            EventDispatcher.RemoveEventListener(777001, listener);
        }
        Assert.Equal((777001, 11, "x"), (seen!.Value.type, seen.Value.Get<int>(0), seen.Value.Get<string>(1)));
    }
}
