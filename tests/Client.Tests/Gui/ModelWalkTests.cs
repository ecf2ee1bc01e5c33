/*
 * Checks walking, turning and clip playback on a figure shown by either a model widget or an actor
 * widget. Walker hides the difference: it loads the figure, waits for the load callback to hand
 * over its transform, and returns delegates with one shape for both widgets, so the theories run
 * the same steps twice. Arrival callbacks add the widget's name to a shared list, which lets a
 * test see both that a walk ended and how often. The pools are static, so they are emptied before
 * and after each test.
 */
using Engine;
using KGui;
using ClipPlayer = Engine.Models.Animation;

namespace Client.Tests.Gui;

/// <summary>The walk, turn and play controls of the actor and model widgets over the demo's walking figure.</summary>
[Collection(GuiCollection.Name)]
public sealed class ModelWalkTests : IDisposable
{
    private readonly GuiFixture gui = new();
    private readonly List<string> arrived = [];

    public ModelWalkTests() => PoolReset.Both();

    public void Dispose()
    {
        // The pools are emptied while the fixture's world still exists, and the world is disposed
        // after them.
        PoolReset.Both();
        gui.Dispose();
    }

    /// <summary>A walker shown by a model widget or an actor widget, with the widget's own walk call.</summary>
    private (Transform Model, Action<float, float, float> Walk, Action<string> Play) Walker(bool modelWidget)
    {
        Transform? model = null;
        if (modelWidget)
        {
            var widget = KGuiManager.CreateModel((Transform?)gui.WindowBase.m_CachedTran, "Model")!;
            // The callback is registered before LoadModel and sets the captured local; the two
            // frames let the load finish, so the transform is filled in by the time it is
            // returned.
            widget.SetOnModelLoadedBeforeLoad((_, t) => model = t);
            widget.LoadModel("Walker");
            gui.Frames(2);
            // The model widget takes its speed through a separate call that must come before the
            // move, whereas the actor takes it as an argument of MoveTo.
            return (model!, (x, y, speed) => { widget.SetSpeed(speed); widget.TweenMoveTo(x, y, w => arrived.Add(w.Name)); }, widget.Play);
        }
        var actor = KGuiManager.CreateActor(gui.WindowBase, "Actor")!;
        actor.SetOnModelLoadedBeforeLoad((_, t) => model = t);
        actor.LoadModel("Walker", 3f);
        gui.Frames(2);
        return (model!, (x, y, speed) => actor.MoveTo(model!, x, y, speed, w => arrived.Add(w.Name)), clip => actor.Play(model!, clip));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_walk_faces_the_target_plays_the_walk_clip_and_arrives_after_distance_over_speed(bool modelWidget)
    {
        var (model, walk, _) = Walker(modelWidget);
        var clips = model.SceneObject.GetComponent<ClipPlayer>()!;
        walk(30, 40, 10);

        // The direction to (30, 40) is atan2(40, 30) = 53.13 degrees, and a heading of 0
        // corresponds to 90 degrees about Up, so the figure must stand at 90 - 53.13 = 36.87
        // degrees.
        var facing = Quaternion.AngleAxis(90f - 53.130104f, Vector3.Up);
        Assert.True(Quaternion.Angle(facing, model.Rotation) < 0.01f, $"faces {model.EulerAngles}");
        Assert.True(clips.IsPlayingClip("man_walk"));
        // The distance is 50, so at speed 10 the walk takes 5 s, or 50 frames of 0.1 s. Checking
        // after 49 and again after 51 leaves a frame of tolerance on either side for rounding.
        gui.Frames(49);
        Assert.Empty(arrived);
        gui.Frames(2);
        Assert.Equal([modelWidget ? "Model" : "Actor"], arrived);
        Assert.Equal(new Vector3(30, 40, 0), model.LocalPosition);
        // Arrival does not switch the clip: the figure goes on playing its walk.
        Assert.True(clips.IsPlayingClip("man_walk"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Playing_a_clip_during_a_walk_stops_it_without_the_arrival_call(bool modelWidget)
    {
        var (model, walk, play) = Walker(modelWidget);
        walk(30, 40, 10);
        gui.Frames(25);
        play("idle");
        var stopped = model.LocalPosition;
        // 25 + 40 frames goes well past the 50 that the full walk needs, so a walk that was still
        // running would have arrived by now.
        gui.Frames(40);
        Assert.Empty(arrived);
        Assert.Equal(stopped, model.LocalPosition);
        Assert.True(model.SceneObject.GetComponent<ClipPlayer>()!.IsPlayingClip("idle"));
    }

    [Theory]
    [InlineData(true, 0f)]
    [InlineData(true, -3f)]
    [InlineData(false, 0f)]
    [InlineData(false, float.NaN)]
    public void A_walk_without_a_positive_speed_puts_the_model_there_at_once_and_arrives(bool modelWidget, float speed)
    {
        var (model, walk, _) = Walker(modelWidget);
        // No frame runs between this call and the checks, so both the move and the callback must
        // happen inside the call itself. NaN is covered because it fails any comparison with zero.
        walk(30, 40, speed);
        Assert.Equal(new Vector3(30, 40, 0), model.LocalPosition);
        Assert.Single(arrived);
    }

    [Fact]
    public void A_failed_model_load_passes_none_even_after_an_earlier_model_and_controls_keep_the_last_model()
    {
        var widget = KGuiManager.CreateModel((Transform?)gui.WindowBase.m_CachedTran, "Model")!;
        var given = new List<Transform?>();
        widget.SetOnModelLoadedBeforeLoad((_, t) => given.Add(t));
        widget.LoadModel("Walker");
        gui.Frames(2);
        widget.LoadModel("Nowhere");
        gui.Frames(2);

        Assert.Equal(2, given.Count);
        Assert.NotNull(given[0]);
        Assert.Null(given[1]);
        Assert.Contains("Load model :: Nowhere, is null!!", gui.Errors);
        // The failed load passed null to the callback, yet Turn still acts on the walker loaded
        // before it.
        widget.Turn(0f);
        Assert.True(Quaternion.Angle(Quaternion.AngleAxis(90f, Vector3.Up), given[0]!.Rotation) < 0.01f);
    }

    [Fact]
    public void The_model_pool_is_apart_from_the_actor_pool_so_one_name_loads_in_each()
    {
        // Holding the loads keeps both requests pending together. If the widgets shared one pool,
        // the second request for the same name could join the first and the path would be listed
        // once.
        var loads = new HeldLoads(KGuiManager.Operator);
        KGuiManager.Operator = loads;
        KGuiManager.CreateModel((Transform?)gui.WindowBase.m_CachedTran, "Model")!.LoadModel("Walker");
        KGuiManager.CreateActor(gui.WindowBase, "Actor")!.LoadModel("Walker", 0f);
        loads.Complete(0);
        loads.Complete(1);

        Assert.Equal(["Actor/Walker", "Actor/Walker"], loads.Requests.Select(r => r.Path));
        Assert.Equal("_ModelPool", ModelPool.Cache.m_Cached["Walker"]!.obj!.Transform.Parent!.Name);
        Assert.Equal("_ActorPool", ActorPool.Cache.m_Cached["Walker"]!.obj!.Transform.Parent!.Name);
    }
}
