/*
 * Checks that focus, pause and quit reports reach running behaviours, once through FrameRunner and
 * a scripted host and once through the world's own report methods. Each Listener appends what it
 * hears to its own list, so the assertions cover order as well as content. The host's frame
 * counter moves only in WaitForNextFrame, and both its focus and its close request are read from
 * that counter.
 */
using Engine.Rendering;

namespace Engine.Tests.Host;

public class ApplicationEventsTests : EngineTestBase
{
    private sealed class Listener : Behaviour
    {
        public List<string> Heard { get; } = [];

        protected override void OnApplicationFocus(bool hasFocus) => Heard.Add("focus:" + hasFocus);
        protected override void OnApplicationPause(bool paused) => Heard.Add("pause:" + paused);
        protected override void OnApplicationQuit() => Heard.Add("quit");
    }

    /// <summary>A host without a window whose focus follows a script of frames, and that quits after the last.</summary>
    private sealed class ScriptedHost(bool[] focusByFrame) : IProgramHost
    {
        private int frame;

        public IRenderBackend Backend { get; } = new HeadlessBackend(8, 8);
        public bool CloseRequested => frame >= focusByFrame.Length;
        /// <summary>
        /// The index is held at the last entry: after the fourth wait frame is 4 while the script
        /// ends at index 3, so a read then would otherwise throw.
        /// </summary>
        public bool HasFocus => focusByFrame[Math.Min(frame, focusByFrame.Length - 1)];
        public void SetFrameSize(int width, int height) { }
        public void ReadInput(InputState input) { }
        public float WaitForNextFrame(int targetFrameRate)
        {
            frame++;
            return 0.1f;
        }
        public void Dispose() { }
    }

    [Fact]
    public void The_runner_reports_focus_changes_and_the_end_to_running_behaviours_only()
    {
        var awake = new SceneObject("Awake").AddComponent<Listener>();
        var disabled = new SceneObject("Disabled").AddComponent<Listener>();
        disabled.Enabled = false;

        new FrameRunner(World, new ScriptedHost([true, false, false, true])).Run();

        // The opening true adds no entry and the second false is not repeated, so four frames
        // yield two focus entries before the quit.
        Assert.Equal(["focus:False", "focus:True", "quit"], awake.Heard);
        Assert.Empty(disabled.Heard);
    }

    [Fact]
    public void Pause_and_focus_reports_reach_every_running_behaviour()
    {
        var listener = new SceneObject("Game").AddComponent<Listener>();

        World.ReportPause(true);
        World.ReportPause(false);
        World.ReportFocus(false);

        Assert.Equal(["pause:True", "pause:False", "focus:False"], listener.Heard);
    }
}
