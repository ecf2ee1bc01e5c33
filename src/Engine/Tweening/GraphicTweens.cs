using Engine.UI;

namespace Engine.Tweening;

/// <summary>Tweens of UI components' colours, alphas, fill and text. Each tween's target is the component.</summary>
public static class GraphicTweens
{
    public static Tween TweenColor(this Graphic g, Color end, float duration) =>
        new PropertyTween<Graphic, Color, ColorMath>(g, static x => x.Color, static (x, v) => x.Color = v, end, duration);

    /// <summary>Fades the colour's alpha, leaving red, green and blue live.</summary>
    public static Tween TweenFade(this Graphic g, float end, float duration) =>
        new PropertyTween<Graphic, float, FloatMath>(g, static x => x.Color.A, static (x, v) => x.Color = x.Color with { A = v }, end, duration);

    /// <summary>Moves the colour towards <paramref name="end"/> so that several such tweens on one graphic add up.</summary>
    public static Tween TweenBlendableColor(this Graphic g, Color end, float duration) => new BlendableColorTween(g, end, duration);

    /// <summary>
    /// Runs the colour through the gradient's keys, a sequence of linear steps: a first key at time 0 or before is
    /// set at once; each later key is reached at its time of the duration, the last one at the end.
    /// </summary>
    public static Sequence TweenGradientColor(this Graphic g, Gradient gradient, float duration)
    {
        var sequence = new Sequence(TweenEngine.Of(g.SceneObject.World)) { Target = g };
        var keys = gradient.ColorKeys;
        var previous = 0f;
        for (var i = 0; i < keys.Length; i++)
        {
            if (i == 0 && keys[i].Time <= 0f)
            {
                g.Color = keys[i].Color;
                previous = keys[i].Time;
                continue;
            }
            var length = i == keys.Length - 1 ? duration - sequence.LoopDuration : duration * (keys[i].Time - previous);
            var step = g.TweenColor(keys[i].Color, MathF.Max(0f, length));
            step.Ease = Ease.Linear;
            sequence.Append(step);
            previous = keys[i].Time;
        }
        return sequence;
    }

    public static Tween TweenFade(this CanvasGroup group, float end, float duration) =>
        new PropertyTween<CanvasGroup, float, FloatMath>(group, static x => x.Alpha, static (x, v) => x.Alpha = v, end, duration);

    public static Tween TweenFillAmount(this Image image, float end, float duration) =>
        new PropertyTween<Image, float, FloatMath>(image, static x => x.FillAmount, static (x, v) => x.FillAmount = v, end, duration);

    public static Tween TweenValue(this Slider slider, float end, float duration, bool snapping = false) =>
        new PropertyTween<Slider, float, FloatMath>(slider, static x => x.Value, static (x, v) => x.Value = v, end, duration) { Snapping = snapping };

    /// <summary>Types <paramref name="end"/> into the text (rich-text aware when both the call and the text allow it).</summary>
    public static Tween TweenText(this Text text, string end, float duration, bool richTextEnabled = true,
        ScrambleMode scrambleMode = ScrambleMode.None, string? scrambleChars = null) =>
        new TextTypingTween(text, end, duration, richTextEnabled, scrambleMode, scrambleChars);
}
