/*
 * Drives the tween types from scripts run in a ZunarEnv, checking that definitions, callbacks,
 * enum values and widget methods work from that side. Objects reach a script as globals, the test
 * runs frames through the loader, and results come back through Eval or DoString. The static tween
 * cache is cleaned around each test, as the package belongs to one test only.
 */
using Client.Tests.Loading;
using Client.Tests.Script;
using Engine;
using Engine.UI;
using KTween;
using Zunar;

namespace Client.Tests.Tween;

/// <summary>The tween core as the game's scripts reach it.</summary>
[Collection(LoaderCollection.Name)]
public sealed class TweenScriptTests : IDisposable
{
    private readonly LoaderFixture loader = new();

    public TweenScriptTests() => KTweenerManager.Clean();

    [Fact]
    public void A_script_loads_a_definition_from_the_package_and_plays_it_on_a_widget()
    {
        // The scale record has no event and starts with Play(). The alpha record waits for "hide",
        // then counts its own delay of 0.5 s before fading for another 0.5 s.
        loader.PutResource("Dev/Tween/Pop.json", """
            [{"type":9,"dura":1,"ease":1,"scale":{"x":2,"y":2,"z":1}},
             {"type":40,"dura":0.5,"delay":0.5,"ease":1,"alpha":0,"event":"hide"}]
            """);
        var button = TweenWorld.Ui("button", null, typeof(Image));
        using ZunarEnv env = ScriptFixture.NewEnv();
        env.Global.Set("button", button);
        // The two callbacks add different amounts, 1 and 10, so the total in done tells which of
        // them ran.
        env.DoString("""
            done = 0
            group = button:GetKTweener("Pop")
            group:SetOnComplete(function() done = done + 1 end)
            group:SetWaitEventOnComplete("hide", function() done = done + 10 end)
            group:Play()
            counted = {}
            CS.KTween.KTweenerManager.IntTween(0, 40, 1, function(v) counted[#counted + 1] = v end, nil)
            """);

        // Five frames make 0.5 s, so the scale is halfway from 1 to 2; six more pass the end.
        loader.Frames(5);
        Assert.Equal(new Vector3(1.5f, 1.5f, 1f), button.LocalScale);
        loader.Frames(6);
        Assert.Equal(new Vector3(2f, 2f, 1f), button.LocalScale);
        // Only the general callback has run; the waiting record does not hold it back.
        Assert.Equal(1L, Convert.ToInt64(env.Eval("return done")));
        Assert.Equal(40L, Convert.ToInt64(env.Eval("return counted[#counted]")));

        env.DoString("group:Play('hide')");
        // After 0.8 s the delay has used 0.5 and the fade has run 0.3 of its 0.5 s, or 60 percent,
        // so alpha is 0.4.
        loader.Frames(8);
        Assert.Equal(0.4f, button.GetComponent<Image>()!.Color.A, 3);
        loader.Frames(3);
        // 1 + 10 = 11, so playing the event did not run the general callback a second time.
        Assert.Equal(11L, Convert.ToInt64(env.Eval("return done")));
        Assert.Equal("Pop", env.Eval("return group.Name"));
    }

    [Fact]
    public void A_script_builds_a_tweener_by_type_and_reads_its_settings()
    {
        using ZunarEnv env = ScriptFixture.NewEnv();

        // The type None has no tweener, so the fourth returned value arrives as null. Numbers are
        // converted before comparing, so the test does not depend on the numeric type the script
        // hands back.
        var result = env.DoString("""
            local t = CS.KTween.KTweenerManager.Create(CS.KTween.KTweenerType.Width)
            t.ToWidth = 250
            t.Duration = 0.5
            t.LoopCount = 2
            return t.TweenerType == CS.KTween.KTweenerType.Width, t.ToWidth, t.LoopCount,
                CS.KTween.KTweenerManager.Create(CS.KTween.KTweenerType.None)
            """);

        Assert.Equal(true, result[0]);
        Assert.Equal(250.0, Convert.ToDouble(result[1]));
        Assert.Equal(2L, Convert.ToInt64(result[2]));
        Assert.Null(result[3]);
    }

    [Fact]
    public void An_image_widget_gives_its_frame_animation_adding_it_only_once()
    {
        var icon = new SceneObject("icon", typeof(RectTransform), typeof(Image), typeof(KGui.KGuiImage));
        using ZunarEnv env = ScriptFixture.NewEnv();
        env.Global.Set("icon", icon.GetComponent<KGui.KGuiImage>());

        // The comparison is made inside the script, so the same component must also count as equal
        // there.
        var same = env.Eval("local first = icon:AddFrameAnimation()\nreturn first == icon:AddFrameAnimation()");

        Assert.Equal(true, same);
        Assert.Single(icon.GetComponents<KGui.KGuiFrameSprite>());
    }

    public void Dispose()
    {
        KTweenerManager.Clean();
        loader.Dispose();
    }
}
