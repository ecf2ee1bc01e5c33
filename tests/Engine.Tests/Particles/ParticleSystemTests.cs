/*
 * Checks a particle system's timing and drawn size. The timing tests share MakeSystem's round
 * figures and advance the system either by Simulate, which needs no frame, or by the world's loop,
 * which brings in the simulation speed. The scaling test builds its own system under a scaled
 * canvas and measures a particle's quad in world space.
 */
using Engine.Particles;
using Engine.Tests.UI;

namespace Engine.Tests.Particles;

public class ParticleSystemTests : UiTestBase
{
    /// <summary>
    /// Playing on awake is switched off so that a test decides when time starts. The figures are a
    /// 0.5 s delay, 1 s of emission at 8 particles a second and a life of 0.25 s.
    /// </summary>
    private static ParticleSystem MakeSystem(bool looping = false)
    {
        var system = new SceneObject("Sparks", typeof(RectTransform)).AddComponent<ParticleSystem>();
        system.PlayOnAwake = false;
        system.Looping = looping;
        system.Duration = 1f;
        system.StartDelayMultiplier = 0.5f;
        system.StartLifetimeMultiplier = 0.25f;
        system.RateOverTime = 8f;
        return system;
    }

    [Fact]
    public void The_duration_changes_only_while_stopped()
    {
        var system = MakeSystem();
        var errors = new List<string>();
        World.Log.MessageReceived += (text, _, level) => { if (level == LogLevel.Error) errors.Add(text); };
        system.Play();
        system.Duration = 3f;
        Assert.Equal(1f, system.Duration);
        // A refused change throws nothing: it keeps the old value and logs this one error.
        Assert.Equal(["particle system 'Sparks': the duration cannot change while it plays; stop it first"], errors);
        system.Stop();
        system.Duration = 3f;
        Assert.Equal(3f, system.Duration);
    }

    [Fact]
    public void A_cycle_waits_for_its_start_delay_emits_for_its_duration_and_ends_when_its_particles_die()
    {
        var system = MakeSystem();
        system.Play();
        var counts = new List<int>();
        for (var i = 0; i < 9; i++)
        {
            system.Simulate(0.25f);
            counts.Add(system.ParticleCount);
        }
        // The first two steps use up the delay. Each of the next four emits 8 x 0.25 = 2
        // particles, which replace the two that have just died; after 1.5 s nothing follows them.
        Assert.Equal([0, 0, 2, 2, 2, 2, 0, 0, 0], counts);
        Assert.False(system.IsPlaying);
    }

    [Fact]
    public void A_looping_system_runs_its_next_cycle_without_the_start_delay_and_stop_clears_it()
    {
        var system = MakeSystem(looping: true);
        system.Play();
        system.Simulate(1.75f);
        // Time counts the delay as well: 1.75 s less one duration of 1 s leaves 0.75, whereas
        // taking off the delay too would leave 0.25.
        Assert.Equal(0.75f, system.Time, 3);
        Assert.True(system.IsPlaying);
        system.Stop();
        Assert.Equal((0, false, 0f), (system.ParticleCount, system.IsPlaying, system.Time));
    }

    [Fact]
    public void The_simulation_speed_and_game_clock_drive_the_system_each_frame()
    {
        var system = MakeSystem();
        system.SimulationSpeed = 2f;
        system.PlayOnAwake = true;
        RunFrames(3);
        // Three frames of 0.1 s at double speed give 0.6.
        Assert.Equal(0.6f, system.Time, 3);
    }

    /// <summary>
    /// With a start size of 10 and a scale of 2 on both canvas and system, Hierarchy applies both
    /// (40), Local only the system's own (20) and Shape neither (10).
    /// </summary>
    public static TheoryData<ParticleSystemScalingMode, float> ScalingCases => new()
    {
        { ParticleSystemScalingMode.Hierarchy, 40f },
        { ParticleSystemScalingMode.Local, 20f },
        { ParticleSystemScalingMode.Shape, 10f },
    };

    [Theory]
    [MemberData(nameof(ScalingCases))]
    public void Drawn_particles_take_the_scale_their_scaling_mode_names(ParticleSystemScalingMode mode, float drawnSize)
    {
        var canvas = MakeCanvas();
        canvas.Transform.LocalScale = new Vector3(2, 2, 1);
        var system = Add<ParticleSystem>(canvas, "Sparks", Vector2.Zero, Vector2.Zero);
        system.Transform.LocalScale = new Vector3(2, 2, 1);
        system.StartSize = 10f;
        system.StartSpeed = 0f;
        system.ScalingMode = mode;
        var graphic = system.SceneObject.AddComponent<ParticleGraphic>();
        system.Play();
        system.Simulate(0.2f);
        var mesh = graphic.GetMesh().Vertices;
        var world = graphic.Transform.LocalToWorldMatrix;
        // Going through the world matrix measures what is seen, so the mesh must already cancel
        // any scale that its mode leaves out. The particle's own position drops out of the
        // difference.
        var width = world.MultiplyPoint(mesh[1].Position).X - world.MultiplyPoint(mesh[0].Position).X;
        Assert.Equal(drawnSize, width, 3);
    }
}
