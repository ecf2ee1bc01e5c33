namespace Engine.Models;

/// <summary>Where one clip of an <see cref="Animation"/> is: its time, speed and whether it plays.</summary>
public sealed class AnimationState
{
    private readonly Animation owner;

    internal AnimationState(Animation owner, AnimationClip clip)
    {
        this.owner = owner;
        Clip = clip;
    }

    public AnimationClip Clip { get; }
    public string Name => Clip.Name;
    public float Length => Clip.Length;

    /// <summary>Seconds since the clip started, past its length when it loops.</summary>
    public float Time { get; set; }

    public float Speed { get; set; } = 1f;
    public bool Enabled { get; internal set; }

    public WrapMode WrapMode => Clip.WrapMode == WrapMode.Default ? owner.WrapMode : Clip.WrapMode;

    public float NormalizedTime => Length > 0f ? Time / Length : 0f;

    /// <summary>The time inside the clip that its pose is taken at.</summary>
    public float SampleTime
    {
        get
        {
            if (Length <= 0f) return 0f;
            switch (WrapMode)
            {
                case WrapMode.Loop:
                    return Time - MathF.Floor(Time / Length) * Length;
                case WrapMode.PingPong:
                    var cycle = Time - MathF.Floor(Time / (2f * Length)) * 2f * Length;
                    return cycle <= Length ? cycle : 2f * Length - cycle;
                default:
                    return Math.Clamp(Time, 0f, Length);
            }
        }
    }

    /// <summary>Moves the clip on; answers false when a clip that plays once has reached its end.</summary>
    internal bool Advance(float seconds)
    {
        Time += seconds * Speed;
        return WrapMode is WrapMode.Loop or WrapMode.PingPong or WrapMode.ClampForever || Time < Length;
    }
}
