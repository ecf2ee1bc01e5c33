/*
 * Exercises KGuiActor, the widget that shows a loaded effect or skeletal actor inside the UI.
 * LoadEffect starts a load that ends after the call; from then on EffectCachedObj holds the
 * instance, and the helper Shown runs frames until it is there. Sparks, with its two particle
 * systems, serves the tests of time scaling, scaling modes, sorting and clipping, and Hero those
 * of the skeleton. The last tests cover actors destroyed during a load and a script that hooks in
 * before loading. PoolReset runs before and after each test.
 */
using Engine;
using Engine.Particles;
using Engine.Rendering;
using Engine.Skeleton;
using Engine.UI;
using KGui;

namespace Client.Tests.Gui;

/// <summary>Actor widgets made by the facade over the demo actors: effects, the skeletal hero, sorting and clipping.</summary>
[Collection(GuiCollection.Name)]
public sealed class KGuiActorTests : IDisposable
{
    private readonly GuiFixture gui = new();

    public KGuiActorTests() => PoolReset.Both();

    public void Dispose()
    {
        PoolReset.Both();
        gui.Dispose();
    }

    /// <summary>
    /// The instance is not there when LoadEffect returns, so two frames are run, and the assertion
    /// makes a failed load stop the test here and not at a later null.
    /// </summary>
    private KGuiActor Shown(string name, float playTime = 0f, int scalingMode = 1, KGuiRect? parent = null)
    {
        var actor = KGuiManager.CreateActor(parent ?? gui.WindowBase, "Actor")!;
        actor.LoadEffect(name, playTime, scalingMode);
        gui.Frames(2);
        Assert.NotNull(actor.EffectCachedObj);
        return actor;
    }

    /// <summary>
    /// The argument true takes in inactive objects as well. The expected arrays rely on the order,
    /// Burst before Embers.
    /// </summary>
    private static ParticleSystem[] Systems(KGuiActor actor) => actor.EffectCachedObj!.GetComponentsInChildren<ParticleSystem>(true);

    /// <summary>
    /// The row for 0 shows the values as loaded. Burst has the longest delay plus lifetime, 0.5 +
    /// 1.5 = 2, against 0 + 1 for Embers, so a play time of 4 gives the factor 4 / 2 = 2 and
    /// doubles the numbers, 1 halves them and 2 leaves them alone. A play time of 0 means no
    /// stretching, not a factor of zero.
    /// </summary>
    public static TheoryData<float, float[]> StretchCases => new()
    {
        // Burst: duration, delay, lifetime; then Embers' the same.
        { 0f, [1f, 0.5f, 1.5f, 2f, 0f, 1f] },
        { 2f, [1f, 0.5f, 1.5f, 2f, 0f, 1f] },
        { 4f, [2f, 1f, 3f, 4f, 0f, 2f] },
        { 1f, [0.5f, 0.25f, 0.75f, 1f, 0f, 0.5f] },
    };

    [Theory]
    [MemberData(nameof(StretchCases))]
    public void A_play_time_stretches_every_system_by_it_over_the_longest_delay_and_lifetime(float playTime, float[] expected)
    {
        var systems = Systems(Shown("Sparks", playTime));
        var actual = systems.SelectMany(s => new[] { s.Duration, s.StartDelayMultiplier, s.StartLifetimeMultiplier }).ToArray();
        Assert.Equal(expected, actual);
        Assert.All(systems, s => Assert.True(s.IsPlaying));
    }

    [Theory]
    [InlineData(new float[0], 3f, 0f)]
    [InlineData(new[] { 0f, 0f }, 3f, 0f)]
    [InlineData(new[] { 0.5f, 1.5f, 0f, 1f }, 3f, 1.5f)]
    public void The_time_scale_is_the_play_time_over_the_longest_delay_plus_lifetime(float[] delayAndLifetimes, float playTime, float scale)
    {
        // The numbers are read in pairs of delay and lifetime: 0.5 and 1.5 make 2, and 3 / 2 gives
        // 1.5. Without systems, or with a sum of zero, the answer is 0 and not the result of a
        // division by zero.
        var particles = delayAndLifetimes.Chunk(2).Select(pair =>
        {
            var system = new SceneObject("p").AddComponent<ParticleSystem>();
            system.StartDelayMultiplier = pair[0];
            system.StartLifetimeMultiplier = pair[1];
            return system;
        }).ToArray();
        Assert.Equal(scale, KGuiActor.GetTimeScale(particles, playTime));
        // KGuiModel has a method of its own for this, and the two have to agree.
        Assert.Equal(scale, new SceneObject("m").AddComponent<KGuiModel>().GetTimeScale(particles, playTime));
    }

    [Theory]
    [InlineData(1, ParticleSystemScalingMode.Local)]
    [InlineData(0, ParticleSystemScalingMode.Hierarchy)]
    [InlineData(2, ParticleSystemScalingMode.Shape)]
    public void A_scaling_mode_other_than_local_is_given_to_every_system(int mode, ParticleSystemScalingMode expected) =>
        Assert.All(Systems(Shown("Sparks", 0f, mode)), s => Assert.Equal(expected, s.ScalingMode));

    [Fact]
    public void Inside_a_mask_every_renderer_material_gets_the_masks_world_rectangle_and_the_widget_sorting()
    {
        var view = gui.Widget<KGuiRect>("View", new Vector2(100, 50), new Vector2(200, 120));
        view.m_CachedObj.AddComponent<RectMask2D>();
        var actor = Shown("Sparks", parent: view);
        actor.SetEffectSortingLayer("Default", 7);

        var corners = ((RectTransform)view.m_CachedTran).GetWorldCorners();
        var renderers = actor.EffectCachedObj!.GetComponentsInChildren<Renderer>(true);
        Assert.Equal(2, renderers.Length);
        Assert.All(renderers, r =>
        {
            // Corners 0 and 2 lie opposite each other, so their X and Y span the whole mask in
            // world space, the form _ClipRect takes.
            Assert.Equal(new Vector4(corners[0].X, corners[0].Y, corners[2].X, corners[2].Y), r.Material!.GetVector("_ClipRect"));
            Assert.Equal(1f, r.Material.GetFloat(RectMask2D.ClipSwitchProperty));
            Assert.Equal(7, r.SortingOrder);
        });
    }

    [Fact]
    public void The_sorting_comes_from_the_nearest_canvas_widget_above_and_stays_for_later_loads()
    {
        var canvasWidget = KGuiManager.CreateCanvas(gui.WindowBase, "Layer")!;
        var canvas = canvasWidget._Canvas;
        canvas.OverrideSorting = true;
        canvas.SortingOrder = 42;
        var actor = Shown("Sparks", parent: canvasWidget);
        // This canvas sits inside the effect, below the actor, so it is no source for the sorting
        // but receives it: SetAllDirty hands it the 42 and turns its override on, which a nested
        // canvas needs for its own order to count.
        var nested = new SceneObject("Inner", typeof(RectTransform)).AddComponent<Canvas>();
        nested.Transform.SetParent(actor.EffectCachedObj!.Transform, false);
        actor.SetAllDirty();

        Assert.Equal(("Default", 42), (actor.m_sortingLayerName, actor.m_sortingOrder));
        Assert.All(actor.EffectCachedObj.GetComponentsInChildren<Renderer>(true), r => Assert.Equal(42, r.SortingOrder));
        Assert.True(nested.OverrideSorting);
        Assert.Equal(42, nested.SortingOrder);
    }

    [Fact]
    public void The_skeleton_track_events_follow_set_replace_and_clear_in_order()
    {
        var actor = Shown("Hero");
        var journal = new List<string>();
        actor.SkeletonOnStart(e => journal.Add("start " + e));
        // Interrupt is hooked as well, so its absence from the expected list is part of the check.
        actor.SkeletonOnInterrupt(e => journal.Add("interrupt " + e));
        actor.SkeletonOnEnd(e => journal.Add("end " + e));
        actor.SkeletonOnDispose(e => journal.Add("dispose " + e));
        actor.SkeletonOnComplete(e => journal.Add("complete " + e));

        var walk = actor.SkeletonSetAnimation("walk", 0, true, false);
        gui.Frames(11);
        // wave is replaced before another frame runs, yet its start, end and dispose are still
        // reported. An entry is ended and disposed before its successor starts.
        actor.SkeletonSetAnimation("wave", 0, false, true);
        actor.SkeletonSetEmptyAnimation(0.2f, 0);
        gui.Frames(3);

        Assert.Equal(["end idle", "dispose idle", "start walk", "complete walk", "end walk", "dispose walk", "start wave",
            "end wave", "dispose wave", "start <empty>", "complete <empty>"], journal);
        Assert.Same(actor.SkeletonGetAnimation(0)!.Animation, AnimationState.EmptyAnimation);
        Assert.False(walk!.IsCurrent);
    }

    [Fact]
    public void Skin_colour_alpha_and_gray_act_on_the_skeleton_graphic()
    {
        var actor = Shown("Hero");
        var graphic = actor.SkeletonGetGraphic()!;
        actor.SkeletonChangeSkin("red");
        Assert.Equal("torso_red", graphic.Skeleton!.FindSlot("torso")!.Attachment!.ImageName);
        Assert.Equal("sword", graphic.Skeleton.FindSlot("weapon")!.Attachment!.Name);

        // The setter writes the graphic's colour while the getter reads the skeleton's, so red
        // goes in and white comes out. SkeletonAlpha is split the same way: the setter joins the
        // skeleton's 0.2, 0.4, 0.6 with the new 0.5 and so overwrites the red, and the getter
        // answers the skeleton's 0.8.
        actor.SkeletonColor = Color.Red;
        Assert.Equal(Color.White, actor.SkeletonColor);
        Assert.Equal(Color.Red, graphic.Color);
        graphic.Skeleton.Color = new Color(0.2f, 0.4f, 0.6f, 0.8f);
        actor.SkeletonAlpha = 0.5f;
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0.5f), graphic.Color);
        Assert.Equal(0.8f, actor.SkeletonAlpha);

        actor.SkeletonIsGray = true;
        var gray = graphic.Material;
        Assert.Equal("SkeletonGray", gray!.Shader.Name);
        actor.SkeletonIsGray = true;
        Assert.Same(gray, graphic.Material);
        // Off means back to the Skeleton shader, not to a null material as with an image widget.
        actor.SkeletonIsGray = false;
        Assert.Equal("Skeleton", graphic.Material!.Shader.Name);
    }

    [Fact]
    public void A_follower_is_pointed_at_the_bone_and_an_unknown_bone_is_reported_by_widget_and_target()
    {
        var actor = Shown("Hero");
        var badge = new SceneObject("Badge", typeof(RectTransform));
        var follower = actor.SkeletonFollowerGraphic(badge, "head", false, false, true, false)!;
        Assert.Equal("head", follower.Bone!.Data.Name);
        Assert.True(follower.FollowBoneRotation);
        Assert.False(follower.FollowLocalScale);

        // The same target gets its existing follower back. The unknown bone is logged and also
        // clears the old binding, so the follower no longer hangs on head.
        Assert.Same(follower, actor.SkeletonFollowerGraphic(badge, "tail", true, true, true, true));
        Assert.Contains("FollowerGraphic error!! Actor, obj:Badge", gui.Errors);
        Assert.Null(follower.Bone);
    }

    [Fact]
    public void Skeleton_operations_on_an_actor_without_a_skeleton_log_and_answer_neutral_values()
    {
        var actor = Shown("Sparks");
        var results = new object?[]
        {
            actor.SkeletonSetAnimation("walk", 0, true, true), actor.SkeletonGetAnimation(0), actor.SkeletonColor,
            actor.SkeletonAlpha, actor.SkeletonFollowerGraphic(new SceneObject("t"), "head", true, true, true, true),
        };
        // The five calls above and this setter log once each, which makes 6; reading the flag back
        // adds nothing. The flag is kept although there is no graphic to apply it to.
        actor.SkeletonIsGray = true;

        Assert.Equal([null, null, Color.White, 0f, null], results);
        Assert.True(actor.SkeletonIsGray);
        Assert.Equal(6, gui.Errors.Count(e => e == "skeleton graphic is missing: Actor"));
    }

    [Fact]
    public void Destroying_cuts_off_waiting_loads_a_late_load_is_dropped_and_module_baking_removes_the_instance()
    {
        var loads = new HeldLoads(KGuiManager.Operator);
        // Holds the loads back until Complete, so that A and B can go while theirs are pending; it
        // has to be in place before LoadEffect is called.
        KGuiManager.Operator = loads;
        var (a, b, c) = (KGuiManager.CreateActor(gui.WindowBase, "A")!, KGuiManager.CreateActor(gui.WindowBase, "B")!, KGuiManager.CreateActor(gui.WindowBase, "C")!);
        var loaded = new List<string>();
        foreach (var actor in new[] { a, b, c })
        {
            actor.SetOnLoadedBeforeLoad(w => loaded.Add(w.Name));
            actor.LoadEffect("Hero", 0f, 1);
        }
        // A loses its children and B goes itself. Both have to cut off the pending load, or their
        // callbacks would run and a Hero could be left among the world's roots.
        a.DestroyChildren();
        b.Destroy();
        loads.Complete(0);

        Assert.Equal(["C"], loaded);
        Assert.DoesNotContain(gui.World.Roots, r => r.Name == "Hero");
        c.OnToMoudleResources();
        Assert.Null(c.EffectCachedObj);
        c.SetFullSize(30);
        Assert.Equal((Vector2.Zero, new Vector3(100, 100, 100)), (c.SizeDelta, c.m_CachedTran.LocalScale));
    }

    [Fact]
    public void DestroyAllChildActor_destroys_the_actors_below_a_widget_inactive_ones_too()
    {
        var panel = KGuiManager.CreateRect(gui.WindowBase, "Panel")!;
        var shown = KGuiManager.CreateActor(panel, "Shown")!;
        // Hidden lies two levels below the panel and is inactive, so the search has to go past
        // direct children and active objects.
        var hidden = KGuiManager.CreateActor(shown, "Hidden")!;
        hidden.Activity = false;
        var other = KGuiManager.CreateActor(gui.WindowBase, "Other")!;
        KGuiManager.DestroyAllChildActor(panel);
        Assert.Equal((false, false, true, true), (shown.IsAlive, hidden.IsAlive, other.IsAlive, panel.IsAlive));
    }

    [Fact]
    public void Scripts_drive_an_actor_with_their_own_load_and_track_callbacks()
    {
        using var env = new Zunar.ZunarEnv();
        env.Global.Set("parent", gui.WindowBase);
        // The script sets its load callback before the load and its start listener before wave, so
        // that neither event passes unheard. wave goes to track 1, beside whatever track 0 plays.
        // Storing the local in _G lets the later chunk reach the actor.
        env.DoString("""
            seen = {}
            local actor = CS.KGui.KGuiManager.CreateActor(parent, 'Scripted')
            actor:SetOnLoadedBeforeLoad(function(w)
                seen[#seen + 1] = 'loaded ' .. w.Name
                w:SkeletonOnStart(function(entry) seen[#seen + 1] = 'start ' .. entry.Animation.Name end)
                w:SkeletonSetAnimation('wave', 1, false, true)
            end)
            actor:LoadEffect('Hero', 0, 1)
            _G.actor = actor
            """);
        gui.Frames(2);
        Assert.Equal("loaded Scripted|start wave", env.DoString("return table.concat(seen, '|')")[0]);
        env.DoString("actor:DestroyEffect()");
        Assert.Null(((KGuiActor)env.Global.Get<string, object>("actor")!).EffectCachedObj);
    }
}
