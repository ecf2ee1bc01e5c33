/*
 * Sets one bone's local pose for a given time: Apply gets the interpolated value from ValueAt and
 * combines it with the setup pose, not the current pose, so repeated calls do not accumulate.
 */
namespace Engine.Skeleton;

/// <summary>Linear keys of a bone's rotation, offset or scale; before the first key and after the last the end value holds.</summary>
public sealed class BoneTimeline(int boneIndex, BoneTimelineKind kind, IReadOnlyList<float> times, IReadOnlyList<Vector2> values) : Timeline
{
    public int BoneIndex { get; } = boneIndex;
    public BoneTimelineKind Kind { get; } = kind;

    public override float Duration => times.Count > 0 ? times[^1] : 0f;

    public override void Apply(Skeleton skeleton, float lastTime, float time, List<SkeletonEvent>? fired)
    {
        // Without keys the bone keeps its pose; ValueAt would fail on values[0].
        if (times.Count == 0) return;
        var value = ValueAt(time);
        var bone = skeleton.Bones[BoneIndex];
        var setup = bone.Data;
        switch (Kind)
        {
            case BoneTimelineKind.Rotate:
                bone.Rotation = setup.Rotation + value.X;
                break;
            case BoneTimelineKind.Translate:
                bone.X = setup.X + value.X;
                bone.Y = setup.Y + value.Y;
                break;
            default:
                // Scale keys multiply: setup 2 with key 0.5 gives 1.
                bone.ScaleX = setup.ScaleX * value.X;
                bone.ScaleY = setup.ScaleY * value.Y;
                break;
        }
    }

    private Vector2 ValueAt(float time)
    {
        var i = KeyAt(times, time);
        if (i < 0) return values[0];
        // The last key has no successor to blend towards.
        if (i == times.Count - 1) return values[i];
        // Keys 10 at 1 s and 20 at 3 s give t = 0.25 at 1.5 s, so 12.5.
        var t = (time - times[i]) / (times[i + 1] - times[i]);
        return new Vector2(Mathf.LerpUnclamped(values[i].X, values[i + 1].X, t), Mathf.LerpUnclamped(values[i].Y, values[i + 1].Y, t));
    }
}
