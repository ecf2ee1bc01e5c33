/*
 * Covers lazily created singletons, the version counter that retires them, and two small scene
 * components. A singleton kind has a version in `SingletonVersionCtrl`; changing it makes the next
 * `Instance` access of that kind build a new object. The component tests run in the world owned by
 * an `EngineLogCapture`, where frames advance only through `RunFrames`.
 */
using Engine;
using Engine.Rendering;
using Window.Tool;

namespace Client.Tests.Loading;

public sealed class SingletonTests
{
    private sealed class Plain : Singleton<Plain>
    {
        /// <summary>
        /// Counts constructions across threads, hence the interlocked increment. The race test
        /// expects exactly 1, so no other test may create a `Plain`.
        /// </summary>
        public static int Made;
        public Plain() => Interlocked.Increment(ref Made);
    }

    private sealed class UiModule : USingleton<UiModule>;

    private sealed class CoreModule : CSingleton<CoreModule>;

    private sealed class Popup : Window.Manager.WindowBase<Popup>
    {
        public override void OnCreate() { }
    }

    [Fact]
    public void Threads_racing_for_a_missing_instance_share_one()
    {
        // The barrier holds all eight threads until the last arrives, so they ask for the instance
        // at nearly the same moment. Each writes its own array slot, and the joins make those
        // writes visible here.
        using var start = new Barrier(8);
        var seen = new Plain[8];
        var threads = Enumerable.Range(0, 8).Select(i => new Thread(() =>
        {
            start.SignalAndWait();
            seen[i] = Plain.Instance;
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        Assert.All(seen, s => Assert.Same(seen[0], s));
        Assert.Equal(1, Plain.Made);
    }

    [Fact]
    public void A_version_change_replaces_only_the_singletons_of_that_kind()
    {
        var ui = UiModule.Instance;
        var popup = Popup.Instance;
        var core = CoreModule.Instance;
        Assert.Same(ui, UiModule.Instance);
        // Nothing is passed to the instances themselves: the change shows at the next access.
        // `Popup`, a window, goes along with the `USingleton` kind, while `CoreModule` stays.
        SingletonVersionCtrl.Instance.ChangeVersion(SingletonVersionCtrlType.USingleton);
        Assert.NotSame(ui, UiModule.Instance);
        Assert.NotSame(popup, Popup.Instance);
        Assert.Same(core, CoreModule.Instance);
        Assert.Same(UiModule.Instance, UiModule.Instance);
    }

    [Fact]
    public void An_unseen_kind_starts_at_version_zero()
    {
        var ctrl = new SingletonVersionCtrl();
        ctrl.OnInstance();
        // The first change only registers the kind, at 0; the second raises it to 1.
        ctrl.ChangeVersion(SingletonVersionCtrlType.MSingleton);
        Assert.Equal(0, ctrl.GetVersion(SingletonVersionCtrlType.MSingleton));
        ctrl.ChangeVersion(SingletonVersionCtrlType.MSingleton);
        Assert.Equal(1, ctrl.GetVersion(SingletonVersionCtrlType.MSingleton));
    }
}

public sealed class SmallComponentTests : IDisposable
{
    private readonly Client.Tests.Foundation.EngineLogCapture log = new();

    public void Dispose() => log.Dispose();

    private void RunFrames(int count = 1) => log.World.Loop.RunFrames(count, 0.1f);

    [Fact]
    public void AnimationCall_forwards_keys_only_while_registered()
    {
        var call = new SceneObject("anim").AddComponent<AnimationCall>();
        var keys = new List<string>();
        call.OnAnimationCall("ignored");
        call.Regist(keys.Add);
        call.OnAnimationCall("hit");
        call.UnRegist();
        call.OnAnimationCall("after");
        Assert.Equal(["hit"], keys);
    }

    [Fact]
    public void EffectLiuGuang_reads_the_material_then_writes_only_changed_values()
    {
        // The material must be set up before the effect is added, because the effect reads its
        // three values at that point, without waiting for a frame.
        var shared = new Material(Shader.Find(Shader.BuiltInNames.First())!);
        shared.SetFloat("_U_speed", 1f);
        shared.SetFloat("_V_speed", 2f);
        shared.SetFloat("__Power", 3f);
        var obj = new SceneObject("fx");
        var renderer = obj.AddComponent<Renderer>();
        renderer.SharedMaterial = shared;
        var effect = obj.AddComponent<EffectLiuGuang>();
        Assert.Equal((1f, 2f, 3f), (effect.U_speed, effect.V_speed, effect._Power));

        // U is set to the value already read and V goes from 2 to 5, so only V counts as changed.
        // The write lands in the renderer's own material and leaves the shared one at 2.
        effect.U_speed = 1f;
        effect.V_speed = 5f;
        RunFrames();
        var own = renderer.Material!;
        Assert.NotSame(shared, own);
        Assert.Equal(5f, own.GetFloat("_V_speed"));
        Assert.Equal(2f, shared.GetFloat("_V_speed"));
        // The effect's U has not changed since, so the next frame must not overwrite this 9 with
        // 1.
        own.SetFloat("_U_speed", 9f);
        RunFrames();
        Assert.Equal(9f, own.GetFloat("_U_speed"));
    }

    [Fact]
    public void EffectLiuGuang_without_a_renderer_does_nothing()
    {
        var effect = new SceneObject("bare").AddComponent<EffectLiuGuang>();
        // A changed value would normally be written in the next frame; with no renderer there is
        // nothing to write to.
        effect.U_speed = 4f;
        RunFrames(2);
        Assert.Null(effect.T_Renderer);
    }
}
