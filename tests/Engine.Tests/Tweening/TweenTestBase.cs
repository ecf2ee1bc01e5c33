using Engine.Tweening;
namespace Engine.Tests.Tweening;

/// <summary>A world of its own with a tween engine that has a seeded random source; frames are stepped by hand.</summary>
public abstract class TweenTestBase : EngineTestBase
{
    protected TweenTestBase() => Engine.Random = new Random(1234);

    protected TweenEngine Engine => TweenEngine.Of(World);

    /// <summary>Runs frames of <paramref name="seconds"/> each.</summary>
    protected void Step(float seconds, int frames = 1)
    {
        for (var i = 0; i < frames; i++) World.Loop.RunFrame(seconds);
    }

    /// <summary>A float held in a box, with a float tween of it.</summary>
    protected sealed class Box(float value = 0f)
    {
        public float Value = value;
        public List<float> Written { get; } = [];

        public Tween TweenTo(float end, float duration, bool snapping = false) =>
            Tweens.To(() => Value, v => { Value = v; Written.Add(v); }, end, duration, snapping);
    }

    protected static RectTransform NewRect(string name = "rect") => (RectTransform)new SceneObject(name, typeof(RectTransform)).Transform;
}
