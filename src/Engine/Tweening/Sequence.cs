namespace Engine.Tweening;

/// <summary>
/// Tweens played one after another. The sequence's own delay, ease and loops apply over the whole: the eased time
/// runs across all of its parts. Each part reads its start value when the sequence first reaches it.
/// </summary>
public sealed class Sequence : Tween
{
    private readonly List<Part> parts = [];
    private float length;
    private double position;

    /// <summary>An empty sequence; its ease is linear, so each part keeps the shape of its own ease.</summary>
    public Sequence(TweenEngine engine) : base(engine) => Ease = Ease.Linear;

    public override float LoopDuration => length;

    /// <summary>Adds <paramref name="tween"/> to start when everything appended before it has ended.</summary>
    public Sequence Append(Tween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        if (HasStarted) throw new InvalidOperationException("a sequence that has started cannot take more tweens");
        if (tween == this || tween.Parent is not null || tween.HasStarted || !tween.IsActive)
            throw new ArgumentException("only a new tween that belongs to no sequence can be appended", nameof(tween));
        if (tween.Engine != Engine) throw new ArgumentException("the tween runs in another world", nameof(tween));
        tween.Parent = this;
        var span = tween.Delay + (tween.Loops < 0 ? tween.LoopDuration : tween.Duration());
        parts.Add(new Part(tween, length, span));
        length += span;
        return this;
    }

    protected override void Begin() => position = 0;

    protected override void Apply(float easedFraction, int loop)
    {
        var time = Math.Clamp((double)easedFraction * length, 0, length);
        if (time >= position)
        {
            foreach (var part in parts)
            {
                if (part.Start > time || !IsActive) break;
                if (part.Start + part.Span >= position) part.Drive(time);
            }
        }
        else
        {
            for (var i = parts.Count - 1; i >= 0 && IsActive; i--)
            {
                var part = parts[i];
                if (part.Start <= position && part.Start + part.Span > time && part.Tween.HasStarted) part.Drive(time);
            }
        }
        position = time;
    }

    private sealed class Part(Tween tween, float start, float span)
    {
        public Tween Tween => tween;
        public float Start => start;
        public float Span => span;

        /// <summary>Puts the part where it stands at <paramref name="sequenceTime"/>, its own delay first.</summary>
        public void Drive(double sequenceTime)
        {
            var local = Math.Clamp(sequenceTime - start, 0, span) - tween.Delay;
            if (local < 0 && !tween.HasStarted) return;
            tween.MoveTo(Math.Max(0, local), finish: sequenceTime >= start + span);
        }
    }
}
