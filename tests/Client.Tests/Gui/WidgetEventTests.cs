/*
 * Exercises the event records a widget keeps for clicks, buttons, presses, drags and timers.
 * Handlers built by Recorder append one line per call to a list, and the tests compare that list,
 * so both the order and the number of calls matter. Input is queued on gui.Touches and takes
 * effect when a frame is run; a tap covers two frames, one for down and one for up. Frames last
 * 0.1 s unless a length is passed, which is the basis for the timer figures.
 */
using Engine;
using KGui;

namespace Client.Tests.Gui;

/// <summary>Handler records of a widget driven by injected touches and a hand-stepped clock.</summary>
[Collection(GuiCollection.Name)]
public class WidgetEventTests
{
    /// <summary>
    /// Picks the text by the type of the event data, so a line also shows which kind of data the
    /// handler received. A press gives "press Btn c press=True". A null argument prints as nothing
    /// and leaves two blanks, as in "second Btn  press=False".
    /// </summary>
    private static Action<KGuiRect, object?, KGuiEventData> Recorder(List<string> calls, string label) =>
        (widget, argument, data) => calls.Add(data switch
        {
            KGuiPressData p => $"{label} {widget.Name} {argument} press={p.isPress}",
            KGuiDragData d => $"{label} {widget.Name} {argument} delta={d.delta.X},{d.delta.Y}",
            KGuiUpdateData u => $"{label} {widget.Name} {argument} {u.deltaTime:0.0}",
            _ => label,
        });

    [Fact]
    public void A_tap_reaches_the_press_records_on_down_and_up_and_the_button_before_the_click()
    {
        using var gui = new GuiFixture();
        var calls = new List<string>();
        var widget = gui.Widget<HitWidget>("Btn", Vector2.Zero, new Vector2(100, 100));
        widget.AddOnClick(Recorder(calls, "click"), "a");
        widget.AddOnButton(Recorder(calls, "button"), "b", -1f);
        widget.AddOnPress(Recorder(calls, "press"), "c");

        gui.Tap(GuiFixture.Screen(10, 10));

        // The press record hears both halves of the tap. The button and click records hear only
        // the release, after the press record and in this order.
        Assert.Equal(["press Btn c press=True", "press Btn c press=False", "button Btn b press=False", "click Btn a press=False"], calls);
    }

    [Fact]
    public void A_button_shrinks_by_its_press_scale_while_pressed_and_comes_back_to_its_registration_scale()
    {
        using var gui = new GuiFixture();
        var calls = new List<string>();
        var widget = gui.Widget<HitWidget>("Btn", Vector2.Zero, new Vector2(100, 100));
        widget.AddOnButton(Recorder(calls, "button"), null, 0.9f);
        // Set after the registration on purpose: the press scales the current value, 2 * 0.9 = 1.8
        // with z left at 1, but the release restores the scale of 1 that was stored when the
        // button was registered, not 2.
        widget.LocalScale = new Vector3(2, 2, 1);

        gui.Touches.Press(1, GuiFixture.Screen(0, 0));
        gui.Frame();
        Assert.Equal(new Vector3(1.8f, 1.8f, 1), widget.LocalScale);
        // Pressing only shrinks the button; its handler waits for the release.
        Assert.Empty(calls);
        gui.Touches.Release(1);
        gui.Frame();

        Assert.Equal(Vector3.One, widget.LocalScale);
        Assert.Single(calls);
    }

    [Fact]
    public void A_button_without_a_press_scale_keeps_its_scale()
    {
        using var gui = new GuiFixture();
        var widget = gui.Widget<HitWidget>("Btn", Vector2.Zero, new Vector2(100, 100));
        // A press scale of 0 means no shrinking, rather than shrinking to nothing. The handler may
        // be null, since a press has to work without one.
        widget.AddOnButton(null, null, 0f);

        gui.Touches.Press(1, GuiFixture.Screen(0, 0));
        gui.Frame();

        Assert.Equal(Vector3.One, widget.LocalScale);
    }

    [Fact]
    public void A_kind_keeps_one_record_replaced_on_registration_and_reused_after_destroy()
    {
        using var gui = new GuiFixture();
        var calls = new List<string>();
        var widget = gui.Widget<HitWidget>("Btn", Vector2.Zero, new Vector2(100, 100));
        var first = widget.AddOnClick(Recorder(calls, "first"), null);
        var second = widget.AddOnClick(Recorder(calls, "second"), null);
        // Registering the same kind again returns the same record with its handler exchanged, so
        // only "second" hears the next tap.
        Assert.Same(first, second);
        gui.Tap(GuiFixture.Screen(0, 0));

        second!.Destroy();
        // This tap must leave no line, as the record has been destroyed. The next registration
        // revives that same object.
        gui.Tap(GuiFixture.Screen(0, 0));
        Assert.Same(first, widget.AddOnClick(Recorder(calls, "third"), null));
        gui.Tap(GuiFixture.Screen(0, 0));

        Assert.Equal(["second Btn  press=False", "third Btn  press=False"], calls);
    }

    [Fact]
    public void A_drag_reports_the_pointer_and_its_movement()
    {
        using var gui = new GuiFixture();
        var calls = new List<string>();
        var widget = gui.Widget<HitWidget>("Pad", Vector2.Zero, new Vector2(200, 200));
        widget.AddOnDrag(Recorder(calls, "drag"), 7);

        gui.Touches.Press(1, GuiFixture.Screen(0, 0));
        gui.Frame();
        gui.Touches.Move(1, GuiFixture.Screen(0, 0) + new Vector2(20, 0));
        gui.Frame();
        gui.Touches.Move(1, GuiFixture.Screen(0, 0) + new Vector2(25, -3));
        gui.Frame();

        // Each delta is measured from the previous frame's pointer, not from the press: (25, -3) -
        // (20, 0) = (5, -3). The frame of the press itself reports no drag.
        Assert.Equal(["drag Pad 7 delta=20,0", "drag Pad 7 delta=5,-3"], calls);
    }

    [Fact]
    public void Pass_through_hands_a_press_to_as_many_widgets_below_as_the_depth_before_the_own_handlers()
    {
        using var gui = new GuiFixture();
        var calls = new List<string>();
        var under = new List<HitWidget>();
        // Later widgets lie on top, so creating C, B and A in this order puts A directly below
        // Top.
        foreach (var name in new[] { "C", "B", "A" })
        {
            var w = gui.Widget<HitWidget>(name, Vector2.Zero, new Vector2(100, 100));
            w.AddOnPress(Recorder(calls, "press"), null);
            under.Insert(0, w);
        }
        var top = gui.Widget<HitWidget>("Top", Vector2.Zero, new Vector2(100, 100));
        top.AddOnPress(Recorder(calls, "press"), null);
        // A depth of 2 reaches A and B but not C. The widgets below are served first and Top's own
        // handler runs last.
        top.EventPenetrateDepth = 2;

        gui.Touches.Press(1, GuiFixture.Screen(0, 0));
        gui.Frame();

        Assert.Equal(["press A  press=True", "press B  press=True", "press Top  press=True"], calls);
    }

    [Fact]
    public void Two_overlapping_widgets_that_both_pass_events_on_each_get_one_press()
    {
        using var gui = new GuiFixture();
        var calls = new List<string>();
        foreach (var name in new[] { "Lower", "Upper" })
        {
            var w = gui.Widget<HitWidget>(name, Vector2.Zero, new Vector2(100, 100));
            w.AddOnPress(Recorder(calls, "press"), null);
            // Both widgets pass events on, so a press handed from Upper to Lower could be handed
            // back again. Each must still be called only once, Lower before Upper.
            w.EventPenetrateDepth = 1;
        }

        gui.Touches.Press(1, GuiFixture.Screen(0, 0));
        gui.Frame();

        Assert.Equal(["press Lower  press=True", "press Upper  press=True"], calls);
    }

    [Fact]
    public void Timed_handlers_follow_game_time_and_a_delay_registered_at_time_zero_still_fires()
    {
        using var gui = new GuiFixture();
        var calls = new List<string>();
        var widget = gui.Widget<HitWidget>("T", Vector2.Zero, new Vector2(10, 10));
        // Makes sure the registration really happens at time zero, a start time that must not be
        // taken for "not started".
        Assert.Equal(0f, Time.GameTime);
        var once = widget.AddOnTime(Recorder(calls, "time"), null, 0.2f)!;

        gui.Frames(4);

        Assert.Equal(["time T  0.2"], calls);
        // Four frames are 0.4 s, enough for a second call if the record stayed active. It fires
        // once at 0.2 s and then disables itself.
        Assert.False(once.Enabled);
    }

    [Fact]
    public void A_repeating_timer_fires_a_period_after_registration_and_after_each_call()
    {
        using var gui = new GuiFixture();
        // Moves game time to about 10 s first. A timer measured from zero instead of from its
        // registration would fire in the very next frame.
        gui.Frames(100);
        var calls = new List<string>();
        var widget = gui.Widget<HitWidget>("T", Vector2.Zero, new Vector2(10, 10));
        widget.AddOnUpdate(Recorder(calls, "update"), null, 1f);

        gui.Frames(25);

        // 25 frames are 2.5 s, so a period of 1 s fits twice, and each call receives the time
        // since the one before.
        Assert.Equal(["update T  1.0", "update T  1.0"], calls);
    }

    [Fact]
    public void A_timer_without_a_period_fires_every_frame_and_the_frame_handler_gets_the_game_time()
    {
        using var gui = new GuiFixture();
        gui.Frames(120, 0.1f);
        var calls = new List<string>();
        var widget = gui.Widget<HitWidget>("T", Vector2.Zero, new Vector2(10, 10));
        widget.AddOnUpdate(Recorder(calls, "update"), null, -1f);
        widget.AddOnFrame(Recorder(calls, "frame"), null);

        gui.Frames(5, 0.1f);

        // Two records over five frames give ten calls. Within a frame the timer comes before the
        // frame handler, so index 2 is the timer's second call, with 0.1 s elapsed. The last entry
        // is the frame handler's, with the game time (120 + 5) * 0.1 = 12.5.
        Assert.Equal(10, calls.Count);
        Assert.Equal("update T  0.1", calls[2]);
        Assert.Equal("frame T  12.5", calls[^1]);
    }

    [Fact]
    public void A_paused_record_is_skipped_and_resumes_with_its_state()
    {
        using var gui = new GuiFixture();
        var calls = new List<string>();
        var widget = gui.Widget<HitWidget>("T", Vector2.Zero, new Vector2(10, 10));
        var timer = widget.AddOnUpdate(Recorder(calls, "update"), null, 1f)!;

        timer.Enabled = false;
        gui.Frames(15);
        Assert.Empty(calls);
        timer.Enabled = true;
        gui.Frame();

        // Pausing stops the calls but not the measuring: 15 paused frames and one active frame
        // make 1.6 s. That exceeds the period, so the timer fires in the first frame after
        // resuming.
        Assert.Equal(["update T  1.6"], calls);
    }

    [Fact]
    public void A_failing_callback_or_timer_is_reported_and_neither_the_frame_nor_later_taps_stop()
    {
        using var gui = new GuiFixture();
        var calls = new List<string>();
        var widget = gui.Widget<HitWidget>("Btn", Vector2.Zero, new Vector2(100, 100));
        widget.AddOnClick((_, _, _) => throw new InvalidOperationException("script failed"), null);
        widget.AddOnFrame(Recorder(calls, "frame"), null);
        var timer = gui.Widget<HitWidget>("Timer", new Vector2(300, 300), new Vector2(10, 10));
        timer.AddOnUpdate((_, _, _) => throw new InvalidOperationException("timer failed"), null, -1f);

        gui.Tap(GuiFixture.Screen(0, 0));
        gui.Tap(GuiFixture.Screen(0, 0));

        Assert.Equal(2, gui.Exceptions.Count(e => e.Contains("script failed")));
        // Two taps run four frames. The timer throws in each of them and stays registered, and the
        // frame handler on the other widget is still called all four times.
        Assert.Equal(4, gui.Exceptions.Count(e => e.Contains("timer failed")));
        Assert.Equal(4, calls.Count);
    }
}
