namespace Engine.UI;

/// <summary>
/// The drawing state of one graphic: whether it is culled, its own alpha and colour multipliers (cross-fades
/// drive them), and its depth in the last drawn frame.
/// </summary>
public sealed class CanvasRenderer
{
    private CrossFade? fade;

    public bool Cull { get; set; }
    public int AbsoluteDepth { get; internal set; } = -1;

    /// <summary>Multiplies the graphic's colour when drawn, apart from the graphic's own colour.</summary>
    public Color Multiplier => fade?.Current() ?? Color.White;

    public float GetAlpha() => Multiplier.A;

    internal void StartFade(Color target, float duration, bool ignoreTimeScale, bool useAlpha, bool useRgb)
    {
        var from = Multiplier;
        var to = new Color(useRgb ? target.R : from.R, useRgb ? target.G : from.G, useRgb ? target.B : from.B,
            useAlpha ? target.A : from.A);
        fade = new CrossFade(from, to, Now(ignoreTimeScale), Math.Max(0f, duration), ignoreTimeScale);
    }

    private static float Now(bool unscaled) => unscaled ? Time.UnscaledTime : Time.GameTime;

    private sealed record CrossFade(Color From, Color To, float Start, float Duration, bool Unscaled)
    {
        public Color Current()
        {
            if (Duration <= 0f) return To;
            var t = Mathf.Clamp01((Now(Unscaled) - Start) / Duration);
            return Color.Lerp(From, To, t);
        }
    }
}
