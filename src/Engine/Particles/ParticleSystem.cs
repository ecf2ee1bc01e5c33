using Engine.Assets;

namespace Engine.Particles;

/// <summary>
/// Emits particles from its object's origin into a cone around local up, and moves and ages them every frame. A
/// cycle lasts <see cref="Duration"/> seconds after a start delay of <see cref="StartDelayMultiplier"/> seconds;
/// each particle lives <see cref="StartLifetimeMultiplier"/> seconds. Time runs at the game clock times
/// <see cref="SimulationSpeed"/>. The duration can only change while the system is stopped.
/// </summary>
[TemplateComponent]
public sealed class ParticleSystem : Behaviour
{
    private readonly List<Particle> particles = [];
    private float duration = 5f;
    private float emitDebt;
    private Random random = new(0);

    public float Duration
    {
        get => duration;
        set
        {
            if (IsPlaying)
            {
                EngineLog.Error($"particle system '{Name}': the duration cannot change while it plays; stop it first");
                return;
            }
            duration = Math.Max(0.05f, value);
        }
    }

    public bool Looping { get; set; } = true;
    public bool PlayOnAwake { get; set; } = true;
    public float StartDelayMultiplier { get; set; }
    public float StartLifetimeMultiplier { get; set; } = 1f;
    public float StartSpeed { get; set; } = 50f;
    public float StartSize { get; set; } = 10f;
    /// <summary>Size at the end of a particle's life as a fraction of its start size.</summary>
    public float EndSizeFactor { get; set; } = 1f;
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White;
    /// <summary>Particles emitted per second while a cycle runs.</summary>
    public float RateOverTime { get; set; } = 10f;
    public int MaxParticles { get; set; } = 1000;
    /// <summary>Half-angle in degrees of the emission cone around local up.</summary>
    public float ConeAngle { get; set; } = 25f;
    /// <summary>Acceleration in local units per second squared, y up.</summary>
    public Vector3 Gravity { get; set; }
    public float SimulationSpeed { get; set; } = 1f;
    public ParticleSystemScalingMode ScalingMode { get; set; } = ParticleSystemScalingMode.Local;
    public int RandomSeed { get; set; }

    public bool IsPlaying { get; private set; }
    public bool IsEmitting { get; private set; }
    /// <summary>Playing time in seconds since <see cref="Play"/>, the start delay included, within the current cycle.</summary>
    public float Time { get; private set; }
    public IReadOnlyList<Particle> Particles => particles;
    public int ParticleCount => particles.Count;

    /// <summary>Starts from the beginning of a cycle (the start delay first); a playing system goes on.</summary>
    public void Play()
    {
        if (IsPlaying) return;
        IsPlaying = true;
        IsEmitting = true;
        Time = 0f;
        emitDebt = 0f;
        random = new Random(RandomSeed);
    }

    /// <summary>Stops emitting and removes every particle.</summary>
    public void Stop()
    {
        IsPlaying = false;
        IsEmitting = false;
        Time = 0f;
        particles.Clear();
    }

    /// <summary>Moves the system on by <paramref name="seconds"/> of its own time (already times the simulation speed).</summary>
    public void Simulate(float seconds)
    {
        if (!IsPlaying || seconds <= 0f) return;
        Age(seconds);
        if (IsEmitting) Emit(seconds);
        if (!IsEmitting && particles.Count == 0) IsPlaying = false;
    }

    protected override void OnStart()
    {
        if (PlayOnAwake) Play();
    }

    protected override void OnUpdate() => Simulate(Engine.Time.DeltaTime * SimulationSpeed);

    private void Age(float seconds)
    {
        for (var i = particles.Count - 1; i >= 0; i--)
        {
            var p = particles[i];
            p.Age += seconds;
            if (p.Age >= p.Lifetime)
            {
                particles.RemoveAt(i);
                continue;
            }
            p.Velocity += Gravity * seconds;
            p.Position += p.Velocity * seconds;
            particles[i] = p;
        }
    }

    private void Emit(float seconds)
    {
        var before = Time;
        Time += seconds;
        var cycleEnd = StartDelayMultiplier + duration;
        var emitFrom = Math.Max(before, StartDelayMultiplier);
        var emitTo = Math.Min(Time, cycleEnd);
        if (emitTo > emitFrom && RateOverTime > 0f)
        {
            // Particles due within the step are born at their own moment and aged to its end, so the result does
            // not depend on how the time is cut into steps.
            var interval = 1f / RateOverTime;
            var born = emitFrom + (1f - emitDebt) * interval;
            emitDebt += (emitTo - emitFrom) * RateOverTime;
            for (; emitDebt >= 1f; emitDebt -= 1f, born += interval)
                if (particles.Count < MaxParticles) Spawn(Time - born);
        }
        if (Time < cycleEnd) return;
        if (Looping)
            Time = StartDelayMultiplier + (Time - cycleEnd) % duration;
        else
            IsEmitting = false;
    }

    /// <summary>Adds a particle born <paramref name="age"/> seconds ago, where it is by now.</summary>
    private void Spawn(float age)
    {
        var angle = ((float)random.NextDouble() * 2f - 1f) * ConeAngle * Mathf.Deg2Rad;
        var velocity = new Vector3(MathF.Sin(angle), MathF.Cos(angle), 0f) * StartSpeed;
        var lifetime = Math.Max(0.01f, StartLifetimeMultiplier);
        age = Math.Max(0f, age);
        if (age >= lifetime) return;
        particles.Add(new Particle
        {
            Position = velocity * age + Gravity * (0.5f * age * age),
            Velocity = velocity + Gravity * age,
            Age = age,
            Lifetime = lifetime,
            Size = StartSize,
        });
    }
}
