/*
 * Checks when behaviours receive their callbacks, and in what order, as objects are activated,
 * updated and destroyed. In the first class, Recorder components write name-and-callback entries
 * to a shared journal that the tests compare with the expected sequence. The second class hooks
 * the phases of the frame loop into one journal, to pin down the order within a single frame.
 */
using System.Collections;

namespace Engine.Tests.Core;

public class BehaviourLifeCycleTests : EngineTestBase
{
    private readonly List<string> journal = [];

    /// <summary>
    /// On an active object, wake and enable have already run when AddComponent returns, so the
    /// journal misses them. On an inactive one they come later and are recorded.
    /// </summary>
    private Recorder Add(SceneObject obj)
    {
        // The journal is set after wake and enable, so those two are recorded by hand order checks below.
        var r = obj.AddComponent<Recorder>();
        r.Journal = journal;
        return r;
    }

    [Fact]
    public void Callbacks_come_in_life_cycle_order_over_frames()
    {
        var obj = new SceneObject("a");
        var r = Add(obj);
        RunFrames(2);
        r.Enabled = false;
        r.Enabled = true;
        EngineObject.DestroyNow(obj);

        // Start comes once, before the first update. Destroying an enabled behaviour disables it
        // first, which explains the second a.disable.
        Assert.Equal(["a.start", "a.update", "a.late", "a.update", "a.late", "a.disable", "a.enable", "a.disable", "a.destroy"], journal);
        Assert.False(r.IsAlive);
        Assert.False(obj.IsAlive);
    }

    [Fact]
    public void Behaviour_on_inactive_object_wakes_only_when_activated()
    {
        var parent = new SceneObject("p");
        parent.SetActive(false);
        var child = new SceneObject("c");
        child.Transform.SetParent(parent.Transform);
        var r = Add(child);
        RunFrames();
        Assert.Empty(journal);
        Assert.False(r.IsActiveAndEnabled);

        // Activating the parent is enough, since the child was inactive just through it.
        parent.SetActive(true);
        RunFrames();
        Assert.Equal(["c.wake", "c.enable", "c.start", "c.update", "c.late"], journal);
    }

    [Fact]
    public void A_destroyed_behaviour_that_never_woke_gets_no_destroy_callback()
    {
        var obj = new SceneObject("x");
        obj.SetActive(false);
        Add(obj);
        EngineObject.DestroyNow(obj);
        // Destroy callbacks pair with wake: a behaviour that never set itself up has nothing to
        // tear down.
        Assert.Empty(journal);
    }

    [Fact]
    public void Deferred_destroy_keeps_the_object_alive_until_the_destroy_phase()
    {
        var obj = new SceneObject("d");
        var r = Add(obj);
        r.Journal = null;
        // The object serves as a dictionary key to show that its hash and equality survive its
        // destruction; otherwise the lookup below would fail.
        var keyed = new Dictionary<EngineObject, int> { [obj] = 1 };

        EngineObject.Destroy(obj);
        Assert.True(obj.IsAlive);
        RunFrames();
        Assert.False(obj.IsAlive);
        Assert.False(EngineObject.Alive(r));
        Assert.False(EngineObject.Alive(null));
        Assert.Equal(1, keyed[obj]);
        Assert.DoesNotContain(obj, World.Roots);
    }

    [Fact]
    public void Destroying_a_parent_destroys_children_and_detaches_it()
    {
        var parent = new SceneObject("p");
        var child = new SceneObject("c");
        child.Transform.SetParent(parent.Transform);
        Add(child);
        EngineObject.DestroyNow(parent);
        Assert.False(child.IsAlive);
        Assert.Equal(["c.disable", "c.destroy"], journal);
        // The search includes inactive objects, so null means that the child is gone and not
        // merely hidden.
        Assert.Null(SceneObject.Find("c", includeInactive: true));
    }

    [Fact]
    public void An_exception_in_a_callback_is_logged_and_the_frame_goes_on()
    {
        var logged = new List<LogLevel>();
        World.Log.MessageReceived += (_, _, level) => logged.Add(level);
        new SceneObject("bad").AddComponent<Throwing>();
        Add(new SceneObject("good"));
        RunFrames();
        // The good object must get its update in the same frame in which the other one throws.
        Assert.Contains("good.update", journal);
        Assert.Contains(LogLevel.Exception, logged);
    }

    [Fact]
    public void Clear_scene_keeps_only_objects_kept_across_scene_loads()
    {
        var kept = new SceneObject("kept");
        var child = new SceneObject("child");
        child.Transform.SetParent(kept.Transform);
        // The mark is put on the child, yet its root must survive: keeping an object keeps the
        // hierarchy it hangs in.
        EngineObject.KeepAcrossSceneLoads(child);
        var gone = new SceneObject("gone");
        World.ClearScene();
        Assert.True(kept.IsAlive);
        Assert.False(gone.IsAlive);
    }

    private sealed class Throwing : Behaviour
    {
        protected override void OnUpdate() => throw new InvalidOperationException("broken");
    }
}

public class FrameLoopOrderTests : EngineTestBase
{
    [Fact]
    public void One_frame_runs_its_phases_in_order()
    {
        var journal = new List<string>();
        var obj = new SceneObject("o");
        var host = obj.AddComponent<Recorder>();
        host.Journal = journal;
        World.Loop.InputPhase += () => journal.Add("input");
        World.Loop.TweenPhase += () => journal.Add("tweens");
        World.Loop.LayoutPhase += () => journal.Add("layout");
        World.Graphics.Drawing += _ => journal.Add("draw");
        // Starting the task runs it to its first yield, which comes before its first entry, so
        // "task" first appears in the frame under test.
        host.StartTask(Ticker(journal));
        journal.Clear();
        // This destroys the component through the deferred path, so its callback shows where the
        // destroy phase lies.
        EngineObject.Destroy(new SceneObject("doomed").AddComponent<DestroyNote>().With(journal));

        RunFrames();

        // Deferred destruction falls between late update and layout, so layout and drawing no
        // longer see what was destroyed in this frame.
        Assert.Equal(["input", "o.start", "o.update", "task", "tweens", "o.late", "destroyed", "layout", "draw"], journal);
    }

    private static IEnumerator Ticker(List<string> journal)
    {
        while (true)
        {
            yield return null;
            journal.Add("task");
        }
    }

    private sealed class DestroyNote : Behaviour
    {
        private List<string>? journal;

        /// <summary>
        /// Returns the component itself, so that it can be set up within the Destroy call.
        /// </summary>
        public DestroyNote With(List<string> j)
        {
            journal = j;
            return this;
        }

        protected override void OnDestroyed() => journal?.Add("destroyed");
    }
}
