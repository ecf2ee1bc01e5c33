using System.Runtime.CompilerServices;

namespace Engine.Tweening;

/// <summary>
/// Advances the tweens of one world in the frame loop's tween step. Tweens made before the step are advanced in it;
/// tweens made by callbacks during the step start in the next one. The per-target operations apply to every running
/// tween whose target equals the given one and answer how many they affected.
/// </summary>
public sealed class TweenEngine
{
    private static readonly ConditionalWeakTable<World, TweenEngine> Engines = new();
    private static readonly Predicate<Tween> IsDone = t => !t.IsActive || t.Parent is not null;

    private readonly Clock clock;
    private readonly List<Tween> tweens = [];
    private Tween[] snapshot = new Tween[64];

    private TweenEngine(World world)
    {
        clock = world.Clock;
        world.Loop.TweenPhase += Update;
    }

    /// <summary>The engine of <paramref name="world"/>, made (and hooked into its frame loop) on first use.</summary>
    public static TweenEngine Of(World world) => Engines.GetValue(world, static w => new TweenEngine(w));

    /// <summary>The engine of the current world.</summary>
    public static TweenEngine Current => Of(World.Current);

    /// <summary>The random source of shakes and scrambled text; tests set a seeded one.</summary>
    public Random Random { get; set; } = new();

    /// <summary>Running tweens, not counting those inside sequences.</summary>
    public int Count
    {
        get
        {
            var n = 0;
            foreach (var t in tweens)
                if (t.IsActive && t.Parent is null) n++;
            return n;
        }
    }

    /// <summary>Advances every running tween by the frame's time (called by the frame loop).</summary>
    public void Update()
    {
        var count = tweens.Count;
        if (snapshot.Length < count) snapshot = new Tween[Math.Max(count, snapshot.Length * 2)];
        tweens.CopyTo(snapshot);
        var delta = clock.DeltaTime;
        var unscaled = clock.UnscaledDeltaTime;
        for (var i = 0; i < count; i++)
        {
            var tween = snapshot[i];
            try
            {
                tween.Step(tween.IgnoreTimeScale ? unscaled : delta);
            }
            catch (Exception e)
            {
                EngineLog.Exception(e);
            }
        }
        Array.Clear(snapshot, 0, count);
        tweens.RemoveAll(IsDone);
    }

    public int Kill(object target, bool complete = false) => ForTarget(target, t => t.Kill(complete));
    public int Pause(object target) => ForTarget(target, static t => t.Pause());
    public int Play(object target) => ForTarget(target, static t => t.Play());
    public int PlayForward(object target) => ForTarget(target, static t => t.PlayForward());
    public int PlayBackwards(object target) => ForTarget(target, static t => t.PlayBackwards());
    public int TogglePause(object target) => ForTarget(target, static t => t.TogglePause());
    public int Flip(object target) => ForTarget(target, static t => t.Flip());
    public int Restart(object target, bool includeDelay = true) => ForTarget(target, t => t.Restart(includeDelay));
    public int Rewind(object target, bool includeDelay = true) => ForTarget(target, t => t.Rewind(includeDelay));
    public int Goto(object target, float time, bool andPlay = false) => ForTarget(target, t => t.Goto(time, andPlay));

    internal void Add(Tween tween) => tweens.Add(tween);

    private int ForTarget(object target, Func<Tween, bool> operation)
    {
        var n = 0;
        foreach (var t in tweens.ToArray())
            if (t.IsActive && t.Parent is null && Equals(t.Target, target) && operation(t)) n++;
        return n;
    }
}
