/*
 * Builds tweens for the layout values of a rectangle transform. Most methods pair a getter and a
 * setter in a PropertyTween, with a math type that matches the value; shake, punch and jump have
 * tween classes of their own. The lambdas are static and receive the transform as an argument, so
 * they capture nothing. Nothing is kept here: each call returns a new tween.
 */
namespace Engine.Tweening;

/// <summary>Tweens of a rectangle transform's layout values. Each tween's target is the rectangle transform.</summary>
public static class RectTransformTweens
{
    /// <summary>
    /// Writes both axes on each update, so it competes with a single-axis tween running on the same
    /// rectangle; the last one to write wins.
    /// </summary>
    public static Tween TweenAnchorPos(this RectTransform r, Vector2 end, float duration, bool snapping = false) =>
        new PropertyTween<RectTransform, Vector2, Vector2Math>(r, static x => x.AnchoredPosition, static (x, v) => x.AnchoredPosition = v, end, duration) { Snapping = snapping };

    /// <summary>
    /// The setter takes Y from the rectangle at the moment of writing, so a Y tween or other code
    /// can move that axis meanwhile.
    /// </summary>
    public static Tween TweenAnchorPosX(this RectTransform r, float end, float duration, bool snapping = false) =>
        new PropertyTween<RectTransform, float, FloatMath>(r, static x => x.AnchoredPosition.X, static (x, v) => x.AnchoredPosition = x.AnchoredPosition with { X = v }, end, duration) { Snapping = snapping };

    /// <summary>
    /// The counterpart for Y; together with the X tween it gives each axis its own duration and
    /// ease.
    /// </summary>
    public static Tween TweenAnchorPosY(this RectTransform r, float end, float duration, bool snapping = false) =>
        new PropertyTween<RectTransform, float, FloatMath>(r, static x => x.AnchoredPosition.Y, static (x, v) => x.AnchoredPosition = x.AnchoredPosition with { Y = v }, end, duration) { Snapping = snapping };

    /// <summary>Moves the anchored position and the local depth together.</summary>
    public static Tween TweenAnchorPos3D(this RectTransform r, Vector3 end, float duration, bool snapping = false) =>
        new PropertyTween<RectTransform, Vector3, Vector3Math>(r, static x => AnchoredPosition3D(x), SetAnchoredPosition3D, end, duration) { Snapping = snapping };

    /// <summary>
    /// Changes only the upper anchor corner; AnchorMin needs a tween of its own if both are to move
    /// together.
    /// </summary>
    public static Tween TweenAnchorMax(this RectTransform r, Vector2 end, float duration, bool snapping = false) =>
        new PropertyTween<RectTransform, Vector2, Vector2Math>(r, static x => x.AnchorMax, static (x, v) => x.AnchorMax = v, end, duration) { Snapping = snapping };

    public static Tween TweenAnchorMin(this RectTransform r, Vector2 end, float duration, bool snapping = false) =>
        new PropertyTween<RectTransform, Vector2, Vector2Math>(r, static x => x.AnchorMin, static (x, v) => x.AnchorMin = v, end, duration) { Snapping = snapping };

    /// <summary>
    /// Takes no snapping flag, unlike the position, anchor and size tweens, and so leaves Snapping
    /// at its default.
    /// </summary>
    public static Tween TweenPivot(this RectTransform r, Vector2 end, float duration) =>
        new PropertyTween<RectTransform, Vector2, Vector2Math>(r, static x => x.Pivot, static (x, v) => x.Pivot = v, end, duration);

    /// <summary>
    /// Replaces X in the pivot as it stands when written, so the pivot's Y stays free for another
    /// tween.
    /// </summary>
    public static Tween TweenPivotX(this RectTransform r, float end, float duration) =>
        new PropertyTween<RectTransform, float, FloatMath>(r, static x => x.Pivot.X, static (x, v) => x.Pivot = x.Pivot with { X = v }, end, duration);

    public static Tween TweenPivotY(this RectTransform r, float end, float duration) =>
        new PropertyTween<RectTransform, float, FloatMath>(r, static x => x.Pivot.Y, static (x, v) => x.Pivot = x.Pivot with { Y = v }, end, duration);

    /// <summary>
    /// Animates SizeDelta itself, which is the size relative to the anchors and equals the
    /// rectangle's size only where the anchors coincide.
    /// </summary>
    public static Tween TweenSizeDelta(this RectTransform r, Vector2 end, float duration, bool snapping = false) =>
        new PropertyTween<RectTransform, Vector2, Vector2Math>(r, static x => x.SizeDelta, static (x, v) => x.SizeDelta = v, end, duration) { Snapping = snapping };

    /// <summary>Shakes the anchored position by up to <paramref name="strength"/> on each axis.</summary>
    public static Tween TweenShakeAnchorPos(this RectTransform r, float duration, Vector2 strength, int vibrato = 10,
        float randomness = 90f, bool snapping = false, bool fadeOut = true) =>
        new ShakeTween(r, duration, strength, vibrato, randomness, snapping, fadeOut);

    /// <summary>Shakes the anchored position by up to <paramref name="strength"/> on both axes.</summary>
    public static Tween TweenShakeAnchorPos(this RectTransform r, float duration, float strength, int vibrato = 10,
        float randomness = 90f, bool snapping = false, bool fadeOut = true) =>
        new ShakeTween(r, duration, new Vector2(strength, strength), vibrato, randomness, snapping, fadeOut);

    /// <summary>
    /// The punch vector comes before the duration here, while the shake methods take the duration
    /// first.
    /// </summary>
    public static Tween TweenPunchAnchorPos(this RectTransform r, Vector2 punch, float duration, int vibrato = 10,
        float elasticity = 1f, bool snapping = false) =>
        new PunchTween(r, punch, duration, vibrato, elasticity, snapping);

    public static Tween TweenJumpAnchorPos(this RectTransform r, Vector2 end, float power, int jumps, float duration, bool snapping = false) =>
        new JumpTween(r, end, power, jumps, duration, snapping);

    /// <summary>
    /// Joins values from two properties: X and Y are relative to the anchors, while Z is the local
    /// depth. The setter below must split them the same way.
    /// </summary>
    private static Vector3 AnchoredPosition3D(RectTransform r) => new(r.AnchoredPosition.X, r.AnchoredPosition.Y, r.LocalPosition.Z);

    private static void SetAnchoredPosition3D(RectTransform r, Vector3 value)
    {
        r.AnchoredPosition = new Vector2(value.X, value.Y);
        // Read after the anchored position has been written, so the X and Y put back are the
        // current ones and only the depth changes.
        r.LocalPosition = r.LocalPosition with { Z = value.Z };
    }
}
