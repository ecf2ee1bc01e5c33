namespace Engine.Tweening;

/// <summary>
/// A tween of one value of type <typeparamref name="T"/> from the value read at its start to an end value. Its two
/// jobs are reading the start value and writing the value at a time; the arithmetic comes from <typeparamref name="TMath"/>.
/// </summary>
public abstract class ValueTween<T, TMath> : Tween where T : struct where TMath : struct, ITweenMath<T>
{
    private readonly float duration;
    private T start;
    private T change;

    protected ValueTween(TweenEngine engine, T end, float duration) : base(engine)
    {
        End = end;
        this.duration = MathF.Max(0f, duration);
    }

    public T End { get; }

    /// <summary>The value read when the tween started.</summary>
    public T Start => start;

    /// <summary>Rounds every written value to whole numbers.</summary>
    public bool Snapping { get; set; }

    public override float LoopDuration => duration;

    protected abstract T Read();

    protected abstract void Write(T value);

    protected override void Begin()
    {
        start = Read();
        change = TMath.Subtract(End, start);
    }

    protected override void Apply(float easedFraction, int loop)
    {
        var from = LoopType == LoopType.Incremental && loop > 0 ? TMath.Add(start, TMath.Scale(change, loop)) : start;
        var value = TMath.Add(from, TMath.Scale(change, easedFraction));
        Write(Snapping ? TMath.Snap(value) : value);
    }
}

/// <summary>
/// A tween of a property of <typeparamref name="TTarget"/>, read and written through two accessors. The component is
/// also the tween's target until another is set.
/// </summary>
public sealed class PropertyTween<TTarget, T, TMath> : ValueTween<T, TMath>
    where TTarget : Component
    where T : struct
    where TMath : struct, ITweenMath<T>
{
    private readonly TTarget animated;
    private readonly Func<TTarget, T> read;
    private readonly Action<TTarget, T> write;

    public PropertyTween(TTarget animated, Func<TTarget, T> read, Action<TTarget, T> write, T end, float duration)
        : base(TweenEngine.Of(animated.SceneObject.World), end, duration)
    {
        this.animated = animated;
        this.read = read;
        this.write = write;
        Target = animated;
    }

    protected override T Read() => read(animated);
    protected override void Write(T value) => write(animated, value);
    protected override bool CanWrite() => animated.IsAlive && base.CanWrite();
}

/// <summary>A tween of any value reached through a getter and a setter.</summary>
public sealed class AccessorTween<T, TMath>(TweenEngine engine, Func<T> getter, Action<T> setter, T end, float duration)
    : ValueTween<T, TMath>(engine, end, duration)
    where T : struct
    where TMath : struct, ITweenMath<T>
{
    protected override T Read() => getter();
    protected override void Write(T value) => setter(value);
}
