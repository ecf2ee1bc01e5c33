/*
 * Plays KTweener groups built from JSON definitions and checks positions, sizes, callbacks and
 * logged errors. A test opens a TweenWorld, creates UI objects, builds a group on one of them and
 * then moves time with Step(seconds, frames), so that results depend on the stepped time only. A
 * tweener with an "event" runs only when that event is played; one without is called plain here
 * and runs on Play() or Play(""). Several tests share the Widths definition.
 */
using Engine;
using Engine.UI;
using KTween;

namespace Client.Tests.Tween;

/// <summary>A group of tweeners played, delayed, killed and rebuilt, with frames stepped by hand.</summary>
public class KTweenerTests
{
    /// <summary>
    /// Three plain tweeners and one for "show". The plain ones end after 1, 2 (0.5 delay plus 1.5)
    /// and 2 seconds, the "show" one takes 1 second.
    /// </summary>
    private const string Widths = """
        [{"type":34,"dura":1.0,"ease":1,"width":200},
         {"type":24,"dura":1.5,"delay":0.5,"ease":1,"posX":50},
         {"type":30,"dura":2.0,"ease":1,"pivotX":1},
         {"type":25,"dura":1.0,"ease":1,"event":"show","posY":80}]
        """;

    /// <summary>
    /// Row one has two tweeners that end at 2.0. In row three the longest, type 21, has no path and
    /// builds no tween, so the callback is lost although the width tween does finish. In row four
    /// both count as 1 second, so the callback comes at 1.0 and not after the three loops at 3.0.
    /// </summary>
    [Theory]
    [InlineData("[{\"type\":34,\"dura\":1},{\"type\":35,\"dura\":1.5,\"delay\":0.5},{\"type\":24,\"dura\":2}]", 1.9f, 2.1f)]
    [InlineData("[{\"type\":34,\"dura\":0},{\"type\":35,\"dura\":0}]", 0f, -1f)]
    [InlineData("[{\"type\":34,\"dura\":1},{\"type\":21,\"dura\":3}]", 0f, -1f)]
    [InlineData("[{\"type\":34,\"dura\":1},{\"type\":35,\"dura\":1,\"count\":3}]", 0.9f, 1.1f)]
    public void The_completion_rides_on_the_first_strictly_longest_tweener_and_only_when_it_built_a_tween(
        string definition, float notYet, float done)
    {
        using var world = new TweenWorld();
        var group = TweenWorld.Group(TweenWorld.Ui("panel"), definition);
        var completedAt = -1f;
        group.SetOnComplete(() => completedAt = world.World.Clock.GameTime);

        group.Play();
        // Four seconds outlast the longest tween in the rows, so a completedAt still at -1 means
        // that the callback never came.
        world.Step(0.1f, 40);

        // Equal lengths: the first of them carries; no length above 0 or no tween: nothing; loops do not count.
        if (done < 0) Assert.Equal(-1f, completedAt);
        else Assert.InRange(completedAt, notYet, done);
    }

    [Fact]
    public void Plain_play_leaves_event_tweeners_and_an_event_plays_only_its_own_with_its_callback()
    {
        using var world = new TweenWorld();
        var rect = TweenWorld.Ui("panel");
        var group = TweenWorld.Group(rect, Widths);
        var shown = 0;

        group.Play("");
        world.Step(0.1f, 25);
        Assert.Equal(new Vector2(200f, 100f), rect.SizeDelta);
        // Y is still 0, which shows that the "show" tweener did not run along with the plain ones.
        Assert.Equal(new Vector2(50f, 0f), rect.AnchoredPosition);
        Assert.Equal(1f, rect.Pivot.X);

        group.Play("show");
        world.Step(0.1f, 12);
        Assert.Equal(80f, rect.AnchoredPosition.Y, 3);
        Assert.Equal(0, shown);

        group.SetWaitEventOnComplete("show", () => shown++);
        group.Play("show");
        world.Step(0.1f, 12);
        Assert.Equal(1, shown);
        // No tweener belongs to "hide", so nothing plays and the callback registered for "show"
        // stays quiet.
        group.Play("hide");
        world.Step(0.1f, 12);
        Assert.Equal(1, shown);
    }

    [Fact]
    public void Delays_are_added_to_the_plain_tweeners_to_one_event_or_to_all_and_stay_for_later_plays()
    {
        using var world = new TweenWorld();
        var group = TweenWorld.Group(TweenWorld.Ui("panel"), Widths);
        float[] Delays() => group.Tweeners!.Select(t => t.Delay).ToArray();

        // The definition starts with delays of 0, 0.5, 0 and 0; the fourth belongs to "show" and
        // is left out here.
        group.Delay(0.5f);
        Assert.Equal([0.5f, 1f, 0.5f, 0f], Delays());
        group.DelayEvent("show", 0.25f);
        Assert.Equal([0.5f, 1f, 0.5f, 0.25f], Delays());
        // An empty event name stands for the plain tweeners, so "show" keeps its 0.25.
        group.DelayEvent("", 1f);
        Assert.Equal([1.5f, 2f, 1.5f, 0.25f], Delays());
        group.DelayAll(0.5f);
        Assert.Equal([2f, 2.5f, 2f, 0.75f], Delays());
    }

    [Fact]
    public void Killing_by_event_spares_other_events_plain_tweeners_and_those_without_a_tween_but_an_empty_name_kills_all()
    {
        using var world = new TweenWorld();
        var group = TweenWorld.Group(TweenWorld.Ui("panel"), """
            [{"type":34,"dura":5},{"type":35,"dura":5,"event":"a"},{"type":24,"dura":5,"event":"b"},{"type":25,"dura":5,"event":"a"}]
            """);
        group.Play();
        group.Play("a");
        group.Play("b");
        // The tweens are collected while all four run, so that their state can be followed through
        // the three kills. Each lasts 5 seconds and no time is stepped, so only a kill can end
        // one.
        var tweens = group.Tweeners!.Select(t => t.LastTween!).ToArray();

        group.DOKill("a", false);
        Assert.Equal([true, false, true, false], tweens.Select(t => t.IsActive));
        // Without a name only the plain tweener is stopped; "b" goes on.
        group.DOKill(false);
        Assert.Equal([false, false, true, false], tweens.Select(t => t.IsActive));
        // Here an empty name reaches every tweener, unlike in Play and DelayEvent, where it means
        // the plain ones.
        group.DOKill("", false);
        Assert.Equal([false, false, false, false], tweens.Select(t => t.IsActive));
    }

    [Fact]
    public void Killing_with_completion_brings_the_tween_to_its_end_and_restoring_puts_the_begin_values_back()
    {
        using var world = new TweenWorld();
        var rect = TweenWorld.Ui("panel");
        var group = TweenWorld.Group(rect, Widths);
        var completed = 0;
        group.SetOnComplete(() => completed++);
        group.Play();
        // After 0.3 seconds the posX tweener is still inside its 0.5 second delay; killing with
        // completion has to bring it to 50 all the same.
        world.Step(0.1f, 3);

        group.DOKill(true);
        Assert.Equal(new Vector2(200f, 100f), rect.SizeDelta);
        Assert.Equal(50f, rect.AnchoredPosition.X);
        Assert.Equal(1f, rect.Pivot.X);
        Assert.Equal(1, completed);

        // Restoring works on tweens that were already killed, and brings back width 100, x 0 and
        // pivot 0.5.
        group.Restore(false);
        Assert.Equal(new Vector2(100f, 100f), rect.SizeDelta);
        Assert.Equal(0f, rect.AnchoredPosition.X);
        Assert.Equal(0.5f, rect.Pivot.X);
    }

    [Fact]
    public void Reading_a_definition_into_a_playing_group_stops_its_tweens_without_completing_them()
    {
        using var world = new TweenWorld();
        var rect = TweenWorld.Ui("panel");
        var group = TweenWorld.Group(rect, Widths);
        var completed = 0;
        group.SetOnComplete(() => completed++);
        group.SetWaitEventOnComplete("show", () => completed++);
        group.Name = "Widths";
        group.Play();
        world.Step(0.1f, 5);
        // Taken halfway through the width tween; the value must not move again once the new
        // definition is read.
        var width = rect.SizeDelta.X;

        // Reading also drops the callbacks: the "show" callback set above does not fire when the
        // new definition's own "show" tweener finishes.
        group.JsonTo(System.Text.Json.Nodes.JsonNode.Parse("""[{"type":24,"dura":1,"event":"show","posX":10}]"""));
        group.Play("show");
        world.Step(0.1f, 30);

        Assert.Equal(width, rect.SizeDelta.X);
        Assert.Equal(0, completed);
        group.JsonTo(null);
        Assert.Null(group.Tweeners);
        Assert.Equal("", group.Name);
        Assert.False(group.IsValid(out var error));
        Assert.Equal("tweener is empty!!", error);
    }

    [Fact]
    public void One_group_drives_its_children_through_their_paths_and_writes_the_paths_back()
    {
        using var world = new TweenWorld();
        var panel = TweenWorld.Ui("Panel", TweenWorld.Ui("Lobby"));
        var start = TweenWorld.Ui("Start", panel);
        var icon = TweenWorld.Ui("Icon", TweenWorld.Ui("Options", panel), typeof(Image));
        var group = TweenWorld.Group(panel, """
            [{"type":24,"dura":1,"ease":1,"posX":-10},
             {"type":24,"dura":1,"ease":1,"posX":40,"_TG":"/Start"},
             {"type":40,"dura":1,"ease":1,"alpha":0,"_TG":"/Options/Icon"},
             {"type":33,"dura":1,"ease":1,"size":{"x":20,"y":20},"_TG":"/Options/Icon"}]
            """);

        group.Play();
        // Half a second is the middle of each 1 second tween, so each value is halfway: the icon's
        // width goes from 100 towards 20 and stands at 60.
        world.Step(0.1f, 5);

        Assert.Equal(-5f, panel.AnchoredPosition.X, 3);
        Assert.Equal(20f, start.AnchoredPosition.X, 3);
        Assert.Equal(0.5f, icon.GetComponent<Image>()!.Color.A, 3);
        Assert.Equal(60f, icon.SizeDelta.X, 3);
        Assert.Equal([panel, start, icon, icon], group.Tweeners!.Select(t => t.Target));
        // A tweener on the group's own object gets no path; the others are written relative to the
        // group.
        Assert.Equal([null, "/Start", "/Options/Icon", "/Options/Icon"],
            group.ToJson().Select(r => (string?)r!["_TG"]));
    }

    [Fact]
    public void A_target_path_only_loses_the_group_path_at_its_start()
    {
        using var world = new TweenWorld();
        var group = TweenWorld.Ui("A", TweenWorld.Ui("UI"));
        // The target's path, UI/A/UI/A/AB, contains the group's path UI/A twice. Removing both
        // would leave a path that no longer leads to the target.
        var target = TweenWorld.Ui("AB", TweenWorld.Ui("A", TweenWorld.Ui("UI", group)));
        var tweener = KTweenerManager.Create(KTweenerType.Width)!;
        tweener.Binding(target);
        var tweeners = group.SceneObject.AddComponent<KTweener>();
        tweeners.Tweeners = [tweener];

        Assert.Equal("/UI/A/AB", (string?)tweeners.ToJson()[0]!["_TG"]);
    }

    [Fact]
    public void A_target_path_that_finds_nothing_is_logged_and_its_tweener_stays_without_a_target()
    {
        using var world = new TweenWorld();
        var panel = TweenWorld.Ui("Panel");
        // An inactive child is not found by its path, just like one that does not exist.
        TweenWorld.Ui("Hidden", panel).SceneObject.SetActive(false);
        var group = TweenWorld.Group(panel, """
            [{"type":34,"dura":1,"_TG":"/Hidden"},{"type":35,"dura":1,"_TG":"/Gone"},{"type":24,"dura":1}]
            """);

        group.Play();

        Assert.Equal(["cont find obj : Panel/Hidden", "cont find obj : Panel/Gone", "must Binding tran first!!!", "must Binding tran first!!!"],
            world.Errors);
        Assert.False(group.IsValid(out var error));
        Assert.Equal("target is Null!!", error);
        // The two tweeners without a target do not keep the third from being played.
        Assert.NotNull(group.Tweeners![2].LastTween);
    }

    [Fact]
    public void Unknown_and_malformed_records_are_skipped_with_a_log_and_the_others_stay()
    {
        using var world = new TweenWorld();
        // The logged positions count from 0 and include skipped records: the bare 7 is record 3,
        // the text duration record 4 and the one without a type record 5.
        var group = TweenWorld.Group(TweenWorld.Ui("panel"), """
            [{"type":34,"dura":1},{"type":32,"dura":1},{"type":99},7,{"type":35,"dura":"soon"},{"dura":1},{"type":35,"dura":1}]
            """);

        Assert.Equal([KTweenerType.Width, KTweenerType.Height], group.Tweeners!.Select(t => t.TweenerType));
        Assert.Equal([
            "unknown tweener type: 32",
            "unknown tweener type: 99",
            "tweener record 3 skipped: it is not an object",
            "tweener record 4 skipped: \"dura\" is not a number",
            "tweener record 5 skipped: it has no \"type\"",
        ], world.Errors);
    }

    [Fact]
    public void A_completion_that_destroys_the_object_drops_its_other_running_tweens_safely()
    {
        using var world = new TweenWorld();
        var panel = TweenWorld.Ui("panel", null, typeof(Image));
        // The width tween is the longest by single length, 2 seconds against 1, so it carries the
        // completion. The object is destroyed at 2 seconds, while the alpha tween still has two of
        // its four rounds to go.
        var group = TweenWorld.Group(panel, """
            [{"type":34,"dura":2,"width":300},{"type":40,"dura":1,"alpha":0,"count":4,"loop":1}]
            """);
        var after = 0;
        group.SetDestoryAtComplete(() => after++);

        group.Play();
        world.Step(0.1f, 50);

        Assert.False(panel.IsAlive);
        Assert.Equal(1, after);
        Assert.Empty(world.Errors);
        // The alpha tween of the destroyed object must leave the engine too, without an error.
        Assert.Equal(0, Engine.Tweening.TweenEngine.Of(world.World).Count);
    }

    [Fact]
    public void Destroying_at_the_end_of_an_event_leaves_the_object_until_that_event_has_played()
    {
        using var world = new TweenWorld();
        var panel = TweenWorld.Ui("panel");
        var group = TweenWorld.Group(panel, Widths);
        group.SetDestoryAtComplete("show");

        group.Play();
        // Three seconds let the plain tweeners finish; their end must not trigger the destruction
        // that was tied to "show".
        world.Step(0.1f, 30);
        Assert.True(panel.IsAlive);

        group.Play("show");
        world.Step(0.1f, 12);
        Assert.False(panel.IsAlive);
    }

    [Fact]
    public void Validity_names_the_first_failing_tweener_and_playing_does_not_check_it()
    {
        using var world = new TweenWorld();
        var group = TweenWorld.Group(TweenWorld.Ui("panel", null, typeof(Image)), """
            [{"type":34,"dura":1},{"type":21,"dura":1},{"type":46,"dura":0}]
            """);

        Assert.False(group.IsValid(out var error));
        Assert.Equal("path point is empty!!", error);
        // Putting the sound width tweener in place of the one without a path lets the check move
        // on to the third, whose duration is 0.
        group.Tweeners![1] = group.Tweeners[0];
        Assert.False(group.IsValid(out error));
        Assert.Equal("duration is zero!!", error);
        Assert.False(group.Tweeners[2].IsValid(out _));
        Assert.Same(group.Tweeners[0], group.GetTweenForType(KTweenerType.Width));
        Assert.Null(group.GetTweenForType(KTweenerType.Height));
    }
}
