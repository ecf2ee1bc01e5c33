using Engine;
using Engine.Tweening;
using ClipPlayer = Engine.Models.Animation;

namespace KGui;

/// <summary>
/// The model controls of the actor and model widgets: play a clip (ending any walk), face a direction on the
/// ground, and walk to a point with the walk clip.
/// </summary>
internal static class ModelWalk
{
    public const string WalkClip = "man_walk";

    /// <summary>Kills the model's tweens without completing them, then plays the clip.</summary>
    public static void Play(Transform model, ClipPlayer? animation, string animationName)
    {
        Tweens.Kill(model);
        animation?.Play(animationName);
    }

    /// <summary>Sets the world rotation to (90 - <paramref name="angle"/>) degrees about the world up axis.</summary>
    public static void Turn(Transform model, float angle) =>
        model.Rotation = Quaternion.AngleAxis(90f - angle, Vector3.Up);

    /// <summary>
    /// Plays the walk clip, faces the target and moves there in local space at <paramref name="speed"/> units a second
    /// with linear easing, then calls <paramref name="onArrived"/>. The move is a tween with the model as its target,
    /// so a kill of the model's tweens ends it without the call. A speed of 0 or less (or not a number) has no finite
    /// walk: the model is put there at once and <paramref name="onArrived"/> is called.
    /// </summary>
    public static void MoveTo(Transform model, ClipPlayer? animation, float x, float y, float speed, Action? onArrived)
    {
        animation?.Play(WalkClip);
        var from = model.LocalPosition;
        Turn(model, MathF.Atan2(y - from.Y, x - from.X) * 57.29578f);
        var to = new Vector3(x, y, from.Z);
        if (!(speed > 0f))
        {
            model.LocalPosition = to;
            onArrived?.Invoke();
            return;
        }
        var distance = MathF.Sqrt((x - from.X) * (x - from.X) + (y - from.Y) * (y - from.Y));
        var tween = model.TweenLocalMove(to, distance / speed);
        tween.Ease = Ease.Linear;
        if (onArrived != null)
            tween.OnComplete = onArrived;
    }
}
