namespace Engine;

/// <summary>A colour at a time (0 to 1) of a gradient.</summary>
public struct GradientColorKey
{
    public Color Color;
    public float Time;

    public GradientColorKey(Color color, float time) { Color = color; Time = time; }
}

/// <summary>Colours blended along a time from 0 to 1 between colour keys (kept in time order).</summary>
public sealed class Gradient
{
    private GradientColorKey[] colorKeys = [];

    public Gradient(params GradientColorKey[] keys) => ColorKeys = keys;

    public GradientColorKey[] ColorKeys
    {
        get => colorKeys;
        set => colorKeys = [.. (value ?? []).OrderBy(k => k.Time)];
    }

    /// <summary>The colour at <paramref name="time"/>: white without keys, the end keys' colours outside them.</summary>
    public Color Evaluate(float time)
    {
        if (colorKeys.Length == 0) return Color.White;
        if (time <= colorKeys[0].Time) return colorKeys[0].Color;
        for (var i = 1; i < colorKeys.Length; i++)
        {
            var b = colorKeys[i];
            if (time > b.Time) continue;
            var a = colorKeys[i - 1];
            var span = b.Time - a.Time;
            return span <= 0f ? b.Color : Color.Lerp(a.Color, b.Color, (time - a.Time) / span);
        }
        return colorKeys[^1].Color;
    }
}
