/*
 * Checks the static Tweens calls that act on the tweens sharing a target object. The constructor
 * prepares the same mix for each test: three tweens of one target, the last of them paused, and
 * two more that must stay untouched. The calls return how many tweens they affected, and the tests
 * compare that count, the engine's remaining tweens or the elapsed times.
 */
using Engine.Tweening;
namespace Engine.Tests.Tweening;

public class PerTargetOperationTests : TweenTestBase
{
    private readonly object target = new();
    private readonly object other = new();
    private readonly Box box = new();
    private readonly Tween[] own;

    public PerTargetOperationTests()
    {
        own = [box.TweenTo(10f, 1f), box.TweenTo(10f, 1f), box.TweenTo(10f, 1f)];
        foreach (var t in own) t.Target = target;
        new Box().TweenTo(1f, 1f).Target = other;
        new Box().TweenTo(1f, 1f);
        // One paused tween among playing ones makes the counts of pause and play differ.
        own[2].Pause();
    }

    /// <summary>
    /// A tween already in the wanted state is not counted: pause affects the two that play, while
    /// play and playForward affect the paused one. The other operations change all three.
    /// </summary>
    public static TheoryData<string, int> Operations => new()
    {
        { "kill", 3 },
        { "pause", 2 },
        { "play", 1 },
        { "playForward", 1 },
        { "playBackwards", 3 },
        { "togglePause", 3 },
        { "flip", 3 },
        { "restart", 3 },
        { "rewind", 3 },
        { "goto", 3 },
    };

    [Theory]
    [MemberData(nameof(Operations))]
    public void Each_operation_answers_how_many_tweens_of_the_target_it_affected(string operation, int expected)
    {
        var affected = operation switch
        {
            "kill" => Tweens.Kill(target),
            "pause" => Tweens.Pause(target),
            "play" => Tweens.Play(target),
            "playForward" => Tweens.PlayForward(target),
            "playBackwards" => Tweens.PlayBackwards(target),
            "togglePause" => Tweens.TogglePause(target),
            "flip" => Tweens.Flip(target),
            "restart" => Tweens.Restart(target),
            "rewind" => Tweens.Rewind(target),
            "goto" => Tweens.Goto(target, 0.5f),
            _ => throw new ArgumentOutOfRangeException(nameof(operation)),
        };
        Assert.Equal(expected, affected);
    }

    [Fact]
    public void Kill_reaches_only_the_target_and_ended_tweens_are_not_counted()
    {
        Step(0.5f);
        Assert.Equal(3, Tweens.Kill(target, complete: true));
        // Completing while killing writes the end value, although the tweens were at most halfway.
        Assert.Equal(10f, box.Value);
        // What remains is the tween of the other target and the one given no target here.
        Assert.Equal(2, Engine.Count);
        Assert.Equal(0, Tweens.Kill(target));
        Assert.Equal(1, Tweens.Kill(other));
    }

    [Fact]
    public void Goto_and_play_moves_every_tween_of_the_target_and_plays_it()
    {
        Assert.Equal(3, Tweens.Goto(target, 0.25f, andPlay: true));
        // The third tween was paused, so andPlay must have set it going as well.
        Assert.All(own, t => Assert.True(t.IsPlaying));
        Assert.All(own, t => Assert.Equal(0.25f, t.Elapsed));
    }

    [Fact]
    public void Restart_and_rewind_include_the_delay_when_asked()
    {
        foreach (var t in own) t.Delay = 1f;
        // Delay and half the duration pass for the two playing tweens, while the paused one stands
        // still.
        Step(1.5f);

        // Rewinding without the delay puts all three at the start of their motion, so half a
        // second of play gives Elapsed 0.5. That holds for the paused one too.
        Tweens.Rewind(target, includeDelay: false);
        Tweens.Play(target);
        Step(0.5f);
        Assert.All(own, t => Assert.Equal(0.5f, t.Elapsed));

        // With the delay included, the next 0.5 s falls inside the 1 s delay. Elapsed does not
        // count the delay, so it stays at 0.
        Tweens.Restart(target, includeDelay: true);
        Step(0.5f);
        Assert.All(own, t => Assert.Equal(0f, t.Elapsed));
    }
}
