/*
 * Checks how many fixed updates a behaviour gets for given frame lengths and time scales.
 */
namespace Engine.Tests.Core;

public class FixedStepTests : EngineTestBase
{
    private sealed class Counter : Behaviour
    {
        public int Steps { get; private set; }
        protected override void OnFixedUpdate() => Steps++;
    }

    /// <summary>
    /// The counts fit a step of 0.02 s: 0.1 s gives 5, three frames of 0.01 s add up to 1, and 2 s
    /// would give 100 but stops at 16.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0.1f }, 1f, 5)]
    [InlineData(new[] { 0.01f, 0.01f, 0.01f }, 1f, 1)]
    [InlineData(new[] { 0.1f, 0.1f }, 0.5f, 5)]
    [InlineData(new[] { 0.1f }, 0f, 0)]
    [InlineData(new[] { 2f }, 1f, 16)]
    public void Fixed_steps_follow_game_time_and_a_long_frame_runs_at_most_sixteen(float[] frames, float timeScale, int expected)
    {
        var counter = new SceneObject("Physics").AddComponent<Counter>();
        World.Clock.TimeScale = timeScale;

        foreach (var frame in frames) World.Loop.RunFrame(frame);

        Assert.Equal(expected, counter.Steps);
    }
}
