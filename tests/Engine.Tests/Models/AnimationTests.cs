/*
 * Checks how an Animation carries its clips through time: wrapping at the end, switching clips and
 * starting by itself. Make builds a figure with a one-second and a two-second clip, and the tests
 * step the world's loop in quarter seconds so that the expected times come out exact. The last
 * test works through an inactive template and its clones, since automatic play depends on the
 * settings present when an object becomes active.
 */
using Engine.Models;

namespace Engine.Tests.Models;

public class AnimationTests : EngineTestBase
{
    private Animation Make(WrapMode clipMode)
    {
        var animation = new SceneObject("Figure").AddComponent<Animation>();
        animation.AddClip(new AnimationClip("man_walk", 1f, clipMode));
        animation.AddClip(new AnimationClip("idle", 2f));
        return animation;
    }

    /// <summary>
    /// The integer counts frames of 0.25 s over a one-second clip. Five frames reach 1.25 s, which
    /// Loop samples at 0.25 and PingPong, on its way back, at 0.75, while Default has stopped at 0.
    /// </summary>
    [Theory]
    [InlineData(WrapMode.Default, 5, false, 0f)]
    [InlineData(WrapMode.Clamp, 3, true, 0.75f)]
    [InlineData(WrapMode.Loop, 5, true, 0.25f)]
    [InlineData(WrapMode.PingPong, 5, true, 0.75f)]
    [InlineData(WrapMode.ClampForever, 6, true, 1f)]
    public void A_clip_goes_on_past_its_end_as_its_wrap_mode_says(WrapMode mode, int quarterSeconds, bool playing, float sampled)
    {
        var animation = Make(mode);
        // This frame passes before Play, so its 0.1 s adds nothing to the sampled time.
        RunFrames(1);
        animation.Play("man_walk");

        World.Loop.RunFrames(quarterSeconds, 0.25f);

        Assert.Equal(playing, animation.IsPlayingClip("man_walk"));
        Assert.Equal(playing, animation.IsPlaying);
        Assert.Equal(sampled, animation["man_walk"]!.SampleTime, 4);
    }

    [Fact]
    public void A_clip_without_a_wrap_mode_takes_the_component_s()
    {
        var animation = Make(WrapMode.Default);
        animation.WrapMode = WrapMode.Loop;
        animation.Play("idle");

        // Nine frames make 2.25 s, which the two-second clip wraps to 0.25.
        World.Loop.RunFrames(9, 0.25f);

        Assert.True(animation.IsPlayingClip("idle"));
        Assert.Equal(0.25f, animation["idle"]!.SampleTime, 4);
    }

    [Fact]
    public void Playing_starts_a_clip_over_and_stops_the_other_while_an_unknown_name_changes_nothing()
    {
        var animation = Make(WrapMode.Loop);
        animation.Play("man_walk");
        World.Loop.RunFrames(2, 0.25f);

        Assert.False(animation.Play("run"));
        Assert.True(animation.IsPlayingClip("man_walk"));
        Assert.Equal(0.5f, animation.Current!.Time, 4);

        Assert.True(animation.Play("idle"));
        Assert.False(animation["man_walk"]!.Enabled);
        Assert.Equal(0f, animation.Current!.Time);
        Assert.Equal("idle", animation.Current.Name);
    }

    [Fact]
    public void The_default_clip_starts_by_itself_only_when_asked()
    {
        var template = new SceneObject("Figure");
        template.SetActive(false);
        var animation = template.AddComponent<Animation>();
        animation.AddClip(new AnimationClip("idle", 2f));
        animation.Clip = "idle";
        var quiet = Cloning.Instantiate(template).GetComponent<Animation>()!;
        quiet.SceneObject.SetActive(true);
        // The first clone was taken while automatic play was still on, so only the second one
        // stays still.
        animation.PlayAutomatically = false;
        var still = Cloning.Instantiate(template).GetComponent<Animation>()!;
        still.SceneObject.SetActive(true);

        Assert.True(quiet.IsPlayingClip("idle"));
        Assert.False(still.IsPlaying);
        Assert.Equal(1, still.ClipCount);
    }
}
