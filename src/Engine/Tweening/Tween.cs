namespace Engine.Tweening;

/// <summary>
/// A running animation, single or a sequence. It is advanced by its engine's tween step from the frame it was made
/// in: it waits its delay, then reads its start value and plays its loops. When it ends it fires its completion
/// callback and leaves the engine. It never writes to a destroyed target: such a tween is dropped without callbacks.
/// The control operations answer whether they applied.
/// </summary>
public abstract class Tween
{
    private const double EndTolerance = 1e-6;

    private double delayElapsed;
    private double elapsed;
    private int loops = 1;
    private float delay;
    private Ease ease = Ease.OutQuad;
    private AnimationCurve? curve;

    protected Tween(TweenEngine engine)
    {
        Engine = engine;
        engine.Add(this);
    }

    public TweenEngine Engine { get; }

    /// <summary>The identity that groups tweens for the engine's per-target operations.</summary>
    public object? Target { get; set; }

    /// <summary>Seconds to wait before the first play; the start value is read when it has passed.</summary>
    public float Delay
    {
        get => delay;
        set => delay = MathF.Max(0f, value);
    }

    /// <summary>The ease; setting it drops any curve.</summary>
    public Ease Ease
    {
        get => ease;
        set { ease = value; curve = null; }
    }

    /// <summary>A curve used in place of the ease while it has keys.</summary>
    public AnimationCurve? Curve
    {
        get => curve;
        set => curve = value;
    }

    /// <summary>Number of plays; -1 plays forever (below -1 counts as -1, 0 as 1).</summary>
    public int Loops
    {
        get => loops;
        set => loops = value < 0 ? -1 : Math.Max(1, value);
    }

    public LoopType LoopType { get; set; }

    /// <summary>Advances by unscaled time instead of game time.</summary>
    public bool IgnoreTimeScale { get; set; }

    /// <summary>Called once when the tween reaches its end (one callback; setting it replaces the earlier one).</summary>
    public Action? OnComplete { get; set; }

    /// <summary>Called after every change of the animated value.</summary>
    public Action? OnUpdate { get; set; }

    /// <summary>False once killed, completed or dropped; such a tween does nothing any more.</summary>
    public bool IsActive { get; private set; } = true;

    public bool IsPlaying { get; private set; } = true;
    public bool IsBackwards { get; private set; }
    public bool IsComplete { get; private set; }

    /// <summary>True once the delay has passed and the start value has been read.</summary>
    public bool HasStarted { get; private set; }

    /// <summary>Seconds played after the delay, over all loops.</summary>
    public float Elapsed => (float)elapsed;

    /// <summary>The sequence this tween was appended to, if any; such a tween is driven by the sequence only.</summary>
    public Sequence? Parent { get; internal set; }

    /// <summary>Length of one play.</summary>
    public abstract float LoopDuration { get; }

    /// <summary>Length of one play, or of all loops (infinite for endless loops).</summary>
    public float Duration(bool includeLoops = true) =>
        !includeLoops ? LoopDuration : loops < 0 ? float.PositiveInfinity : LoopDuration * loops;

    public void SetLoops(int count, LoopType type = LoopType.Restart)
    {
        Loops = count;
        LoopType = type;
    }

    /// <summary>Ends the tween; with <paramref name="complete"/>, first brings it to its end and fires completion.</summary>
    public bool Kill(bool complete = false)
    {
        if (!IsControllable) return false;
        if (complete) Complete();
        IsActive = false;
        return true;
    }

    /// <summary>Brings the tween to its end state (the end of the current play when it loops forever).</summary>
    public bool Complete()
    {
        if (!IsControllable || IsComplete) return false;
        delayElapsed = delay;
        MoveTo(elapsed, finish: true);
        return true;
    }

    public bool Pause()
    {
        if (!IsControllable || !IsPlaying) return false;
        IsPlaying = false;
        return true;
    }

    public bool Play()
    {
        if (!IsControllable || IsPlaying) return false;
        IsPlaying = true;
        return true;
    }

    public bool PlayForward()
    {
        if (!IsControllable || (IsPlaying && !IsBackwards)) return false;
        IsPlaying = true;
        IsBackwards = false;
        return true;
    }

    public bool PlayBackwards()
    {
        if (!IsControllable || (IsPlaying && IsBackwards)) return false;
        IsPlaying = true;
        IsBackwards = true;
        return true;
    }

    public bool TogglePause()
    {
        if (!IsControllable) return false;
        IsPlaying = !IsPlaying;
        return true;
    }

    /// <summary>Reverses the direction of play.</summary>
    public bool Flip()
    {
        if (!IsControllable) return false;
        IsBackwards = !IsBackwards;
        return true;
    }

    /// <summary>Goes back to the start and plays forward, waiting the delay again when <paramref name="includeDelay"/>.</summary>
    public bool Restart(bool includeDelay = true)
    {
        if (!IsControllable) return false;
        IsPlaying = true;
        IsBackwards = false;
        delayElapsed = includeDelay ? 0 : delay;
        if (HasStarted) MoveTo(0);
        return true;
    }

    /// <summary>Goes back to the start and pauses there; the delay is waited again when <paramref name="includeDelay"/>.</summary>
    public bool Rewind(bool includeDelay = true)
    {
        if (!IsControllable) return false;
        IsPlaying = false;
        IsBackwards = false;
        delayElapsed = includeDelay ? 0 : delay;
        if (HasStarted) MoveTo(0);
        return true;
    }

    /// <summary>Jumps to <paramref name="time"/> seconds after the delay, then plays or pauses.</summary>
    public bool Goto(float time, bool andPlay = false)
    {
        if (!IsControllable) return false;
        delayElapsed = delay;
        IsPlaying = andPlay;
        MoveTo(Math.Clamp(time, 0.0, Duration()));
        return true;
    }

    /// <summary>Reads the start value from the target. Runs once, when the delay has passed.</summary>
    protected abstract void Begin();

    /// <summary>Writes the value at <paramref name="easedFraction"/> of play number <paramref name="loop"/> (from 0).</summary>
    protected abstract void Apply(float easedFraction, int loop);

    /// <summary>False when what the tween writes to is gone.</summary>
    protected virtual bool CanWrite() => Target is not EngineObject target || target.IsAlive;

    /// <summary>Advances by one frame of <paramref name="deltaSeconds"/> (called by the engine).</summary>
    internal void Step(float deltaSeconds)
    {
        if (!IsActive || !IsPlaying || Parent is not null) return;
        if (IsBackwards)
        {
            var to = elapsed - deltaSeconds;
            if (HasStarted) MoveTo(Math.Max(0, to));
            if (to <= 0) IsPlaying = false;
            return;
        }
        double step = deltaSeconds;
        if (delayElapsed < delay)
        {
            delayElapsed += step;
            if (delayElapsed < delay) return;
            step = delayElapsed - delay;
            delayElapsed = delay;
        }
        MoveTo(elapsed + step);
    }

    /// <summary>Puts the tween at <paramref name="time"/> seconds of its plays (called by a sequence for its parts).</summary>
    internal void MoveTo(double time, bool finish = false)
    {
        if (!HasStarted)
        {
            HasStarted = true;
            if (!CanWrite()) { Drop(); return; }
            Begin();
        }
        if (!CanWrite()) { Drop(); return; }

        double loopDuration = LoopDuration;
        var ends = finish || loopDuration <= 0 || (loops > 0 && time >= loopDuration * loops - EndTolerance);
        int loop;
        float fraction;
        if (ends)
        {
            loop = loops > 0 ? loops - 1 : loopDuration > 0 ? (int)(elapsed / loopDuration) : 0;
            elapsed = loopDuration * (loop + 1);
            fraction = 1f;
        }
        else
        {
            elapsed = Math.Max(0, time);
            loop = (int)(elapsed / loopDuration);
            fraction = (float)((elapsed - loop * loopDuration) / loopDuration);
        }
        if (LoopType == LoopType.Yoyo && (loop & 1) == 1) fraction = 1f - fraction;

        Apply(curve is { Length: > 0 } ? Eases.Evaluate(curve, fraction) : Eases.Evaluate(ease, fraction), loop);
        if (!IsActive) return;
        OnUpdate?.Invoke();
        if (!ends)
        {
            IsComplete = false;
            return;
        }
        if (IsComplete) return;
        IsComplete = true;
        if (Parent is null) IsActive = false;
        OnComplete?.Invoke();
    }

    private bool IsControllable => IsActive && Parent is null;

    /// <summary>Stops the tween (and the sequence holding it) without callbacks.</summary>
    private void Drop()
    {
        for (Tween? t = this; t is not null; t = t.Parent) t.IsActive = false;
    }
}
