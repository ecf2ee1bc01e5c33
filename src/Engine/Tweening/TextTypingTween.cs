/*
 * Connects the typing logic to a text component: Begin captures the content shown at that moment
 * as the start text, and Apply replaces the whole content with what TextTyping returns for the
 * eased fraction.
 */
using Engine.UI;

namespace Engine.Tweening;

/// <summary>A tween that types an end text into a text component (see <see cref="TextTyping"/>).</summary>
public sealed class TextTypingTween : Tween
{
    private readonly Text text;
    private readonly string end;
    private readonly bool richText;
    private readonly ScrambleMode scramble;
    private readonly string? scrambleChars;
    private readonly float duration;
    /// <summary>
    /// Created by Begin, which must run before Apply.
    /// </summary>
    private TextTyping? typing;

    public TextTypingTween(Text text, string end, float duration, bool richText, ScrambleMode scramble, string? scrambleChars)
        : base(TweenEngine.Of(text.SceneObject.World))
    {
        this.text = text;
        this.end = end ?? "";
        this.duration = MathF.Max(0f, duration);
        this.richText = richText;
        this.scramble = scramble;
        this.scrambleChars = scrambleChars;
        Target = text;
    }

    public override float LoopDuration => duration;

    /// <summary>
    /// Tags are recognised only if both the caller and the component allow rich text; a null
    /// content counts as empty.
    /// </summary>
    protected override void Begin() =>
        typing = new TextTyping(text.Content ?? "", end, richText && text.SupportRichText, scramble, scrambleChars, Engine.Random);

    protected override void Apply(float easedFraction, int loop) => text.Content = typing!.At(easedFraction);

    protected override bool CanWrite() => text.IsAlive && base.CanWrite();
}
