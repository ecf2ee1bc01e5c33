/*
 * Times TweenEngine.Update alone, on tweens that Setup creates inside the world and that write
 * into one shared array.
 */
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Tweening;

namespace Bench;

/// <summary>One tween step over 10,000 running float tweens (time and bytes allocated per frame).</summary>
[MemoryDiagnoser]
public class FloatTweenBench
{
    private const int TweenCount = 10_000;
    private readonly float[] values = new float[TweenCount];
    private World world = null!;
    private TweenEngine engine = null!;

    [GlobalSetup]
    public void Setup()
    {
        world = new World();
        using var entered = World.Enter(world);
        engine = TweenEngine.Of(world);
        for (var i = 0; i < TweenCount; i++)
        {
            // Each pair of lambdas needs its own copy: they would otherwise share i, which ends at
            // 10,000, one past the array.
            var index = i;
            var tween = Tweens.To(() => values[index], v => values[index] = v, 100f + i, 2f);
            // Cycles through ease values 1 to 35: i = 34 gives 35 and i = 35 gives 1 again.
            tween.Ease = (Ease)(1 + i % 35);
            tween.SetLoops(-1, LoopType.Yoyo);
        }
        world.Loop.RunFrame(1f / 60f);
    }

    [Benchmark]
    public void StepAllTweens() => engine.Update();
}
