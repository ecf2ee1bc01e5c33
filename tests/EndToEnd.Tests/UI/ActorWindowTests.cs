/*
 * Draws a skeletal hero and a particle effect inside two image widgets in a real window and
 * compares the captured frame with a reference picture. Both animations normally follow the clock,
 * so the test first runs a few frames to get them going, then moves each to a fixed time and stops
 * it there before the frames that are captured. The GUI operator is static state, so it is
 * replaced for the test and put back at the end.
 */
using Engine;
using Engine.Assets;
using Engine.Particles;
using Engine.Raylib;
using Engine.Skeleton;
using Engine.UI;
using EndToEnd.Tests.Pictures;
using KGui;

namespace EndToEnd.Tests.UI;

/// <summary>
/// Classes in the same xunit collection do not run in parallel, which matters because the window
/// tests share static GUI state and one display.
/// </summary>
[Collection("Window")]
public class ActorWindowTests
{
    private static readonly string ReferenceFolder = Path.Join(Repository.Root, "tests", "EndToEnd.Tests", "UI", "reference");

    /// <summary>
    /// Builds an actor without the GUI facade, so the cached object and transform are filled in by
    /// hand here, before the position is set and any effect is loaded.
    /// </summary>
    private static KGuiActor Actor(Component parent, string name, Vector2 position)
    {
        var obj = new SceneObject(name, typeof(RectTransform));
        obj.Transform.SetParent(parent.Transform, false);
        var actor = obj.AddComponent<KGuiActor>();
        actor.m_CachedObj = obj;
        actor.m_CachedTran = (RectTransform)obj.Transform;
        actor.LocalPosition = position;
        return actor;
    }

    [Fact]
    public void The_skeletal_hero_and_the_masked_sparks_draw_inside_their_widgets_as_their_reference()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "no display: run the tests through ./test, which starts Xvfb");
        var world = new World { Package = new BuiltInPackage(Path.Join(Repository.Root, "content")) };
        using var entered = World.Enter(world);
        ComponentRegistry.RegisterAssembly(typeof(KGuiActor).Assembly);
        var previous = KGuiManager.Operator;
        KGuiManager.Operator = new KGuiDefaultOperator();
        try
        {
            using var host = new WindowHost(260, 180, "actors");
            var runner = new FrameRunner(world, host);
            var canvas = UiScene.Root("Actors");
            UiScene.Image(canvas, "Background", new Rect(0, 0, 260, 180), new Color(0.15f, 0.17f, 0.2f, 1));
            var left = UiScene.Image(canvas, "Left", new Rect(10, 10, 110, 160), new Color(0.3f, 0.5f, 0.35f, 1));
            var right = UiScene.Image(canvas, "Right", new Rect(140, 40, 110, 100), new Color(0.1f, 0.1f, 0.12f, 1));
            // The mask clips the sparks to the right panel; the left panel has none, so the hero
            // is not clipped.
            right.SceneObject.AddComponent<RectMask2D>();
            var hero = Actor(left, "Hero", new Vector2(0, -75));
            var sparks = Actor(right, "Sparks", new Vector2(0, -60));
            hero.LoadEffect("Hero", 0f, 1);
            sparks.LoadEffect("Sparks", 4f, 1);
            runner.Run(maxFrames: 3);

            // Skin and animation are chosen first, then the pose is advanced to 0.5 seconds. A
            // time scale of 0 keeps it there, whatever time the later frames take.
            var graphic = hero.SkeletonGetGraphic()!;
            hero.SkeletonChangeSkin("red");
            hero.SkeletonSetAnimation("wave", 0, false, true);
            graphic.Advance(0.5f);
            graphic.TimeScale = 0f;
            // Stop and Play restart each system, so the 2.5 simulated seconds do not add to the
            // time the first three frames took. Speed 0 then holds the particles still; true
            // includes inactive children.
            foreach (var system in sparks.EffectCachedObj!.GetComponentsInChildren<ParticleSystem>(true))
            {
                system.Stop();
                system.Play();
                system.Simulate(2.5f);
                system.SimulationSpeed = 0f;
            }
            runner.Run(maxFrames: 3);

            ReferencePicture.AssertMatches(host.Backend.CaptureFramePng(), Path.Join(ReferenceFolder, "actors.png"));
        }
        finally
        {
            KGuiManager.Operator = previous;
        }
    }
}
