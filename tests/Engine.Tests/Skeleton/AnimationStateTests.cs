/*
 * Checks how playback on the tracks of an AnimationState reports its life through events and
 * writes poses into a skeleton. Recorded subscribes a journal to the state's events, so a test can
 * compare one ordered list of strings with the order it expects. Time moves only through Update,
 * and Apply then poses the skeleton, so the playback tests call them in that order. xUnit builds a
 * new instance for each test case, which gives each one an empty journal.
 */
using Engine.Skeleton;

namespace Engine.Tests.Skeleton;

public class AnimationStateTests
{
    private readonly SkeletonData data = SkeletonFixture.Data();
    private readonly List<string> journal = [];

    private AnimationState Recorded()
    {
        // The handlers go on before an animation is set, or the first "start" would be missing
        // from the journal.
        var state = new AnimationState(data);
        state.Start += e => journal.Add($"start {e}");
        state.Interrupt += e => journal.Add($"interrupt {e}");
        state.End += e => journal.Add($"end {e}");
        state.Dispose += e => journal.Add($"dispose {e}");
        state.Complete += e => journal.Add($"complete {e}");
        state.Event += (e, ev) => journal.Add($"event {e} {ev} {ev.String}");
        return state;
    }

    public static TheoryData<string, string[]> LifeCases => new()
    {
        { "set", ["start swing"] },
        { "replace", ["start swing", "interrupt swing", "end swing", "dispose swing", "start raise"] },
        { "clear", ["start swing", "end swing", "dispose swing"] },
        { "empty", ["start swing", "interrupt swing", "end swing", "dispose swing", "start <empty>"] },
    };

    [Theory]
    [MemberData(nameof(LifeCases))]
    public void Setting_replacing_and_clearing_raise_the_track_events_in_life_order(string action, string[] expected)
    {
        var state = Recorded();
        // For the "set" case this call is the whole action, so the switch has no branch for it.
        state.SetAnimation(0, "swing", true);
        switch (action)
        {
            case "replace": state.SetAnimation(0, "raise", false); break;
            case "clear": state.ClearTracks(); break;
            case "empty": state.SetEmptyAnimation(0, 0.5f); break;
        }
        Assert.Equal(expected, journal);
        Assert.Equal(action == "clear" ? null : action == "set" ? "swing" : action == "empty" ? "<empty>" : "raise", state.GetCurrent(0)?.ToString());
    }

    [Fact]
    public void An_entry_hears_its_own_events_before_the_state_and_a_handler_may_replace_the_track()
    {
        var state = Recorded();
        var first = state.SetAnimation(0, "swing", true);
        first.End += e => journal.Add($"entry end {e}");
        // The handler sets track 1 while track 0 is still being replaced. Its start is journaled
        // behind swing's end and dispose, so a nested call does not break into the running order.
        first.Interrupt += _ => state.SetAnimation(1, "raise", false);
        journal.Clear();
        state.SetAnimation(0, "raise", false);
        Assert.Equal(["interrupt swing", "entry end swing", "end swing", "dispose swing", "start raise", "start raise"], journal);
        Assert.False(first.IsCurrent);
    }

    [Fact]
    public void A_loop_fires_its_keyed_events_then_complete_at_every_loop_end()
    {
        var state = Recorded();
        var skeleton = new Engine.Skeleton.Skeleton(data);
        state.SetAnimation(0, "swing", true);
        journal.Clear();
        // The running time is 0.3, 0.8, 1.1, 1.6 and 2.1 s in a 1 s loop with keys at 0.25 and
        // 0.75. The last step crosses both 1.75 and 2.0, so it must give the event first and then
        // the completion.
        foreach (var step in new[] { 0.3f, 0.5f, 0.3f, 0.5f, 0.5f })
        {
            state.Update(step);
            state.Apply(skeleton);
            journal.Add("|");
        }
        Assert.Equal(["event swing step left", "|", "event swing step right", "|", "complete swing", "|",
            "event swing step left", "|", "event swing step right", "complete swing", "|"], journal);
    }

    [Fact]
    public void A_one_shot_completes_once_and_holds_its_last_pose()
    {
        var state = Recorded();
        var skeleton = new Engine.Skeleton.Skeleton(data);
        state.SetAnimation(0, "raise", false);
        // Five seconds run well past the 2 s animation, so a second completion or a drifting pose
        // would show.
        for (var i = 0; i < 5; i++)
        {
            state.Update(1f);
            state.Apply(skeleton);
        }
        Assert.Equal(["start raise", "complete raise"], journal);
        var upper = skeleton.FindBone("upper")!;
        // The translate key adds to the setup position: (0, 10) plus (4, 8) gives (4, 18).
        Assert.Equal((4f, 18f, 2f, 3f), (upper.X, upper.Y, upper.ScaleX, upper.ScaleY));
        Assert.Null(skeleton.FindSlot("upper")!.Attachment);
    }

    [Fact]
    public void The_empty_animation_brings_the_pose_back_to_setup_over_its_mix_and_then_completes()
    {
        var state = Recorded();
        var skeleton = new Engine.Skeleton.Skeleton(data);
        state.SetAnimation(0, "swing", true);
        state.Update(0.5f);
        state.Apply(skeleton);
        var upper = skeleton.FindBone("upper")!;
        Assert.Equal(90f, upper.Rotation, 3);
        state.SetEmptyAnimation(0, 1f);
        // Clearing after the switch removes the interrupt, end and start entries, leaving the
        // journal to show when the completion comes.
        journal.Clear();
        state.Update(0.5f);
        state.Apply(skeleton);
        // Halfway through the 1 s mix, half of the 90 degrees is left.
        Assert.Equal(45f, upper.Rotation, 3);
        Assert.Empty(journal);
        state.Update(0.5f);
        state.Apply(skeleton);
        Assert.Equal(0f, upper.Rotation, 3);
        Assert.Equal(["complete <empty>"], journal);
    }

    [Fact]
    public void An_unknown_animation_is_an_error_that_leaves_the_track_playing()
    {
        var state = Recorded();
        state.SetAnimation(0, "swing", true);
        // The name is refused before the track is touched: there is no interrupt in the journal
        // and swing stays current.
        var error = Assert.Throws<ArgumentException>(() => state.SetAnimation(0, "fly", true));
        Assert.Contains("'fly'", error.Message);
        Assert.Equal("swing", state.GetCurrent(0)!.ToString());
        Assert.Equal(["start swing"], journal);
    }
}
