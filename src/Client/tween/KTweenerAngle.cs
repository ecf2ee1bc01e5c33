/*
 * Binding fills in a missing begin angle from the target's world Euler angles, Play rotates
 * towards the end angle, and Restore sets the begin angle again. It works on a plain Transform, so
 * no RectTransform is needed.
 */
using System.Text.Json.Nodes;
using Engine;
using Engine.Tweening;

namespace KTween;

/// <summary>Rotates in world space to Euler angles; a begin angle given by the record wins over the live one.</summary>
public sealed class KTweenerAngle : KTweenerBase
{
    private Vector3 m_BeginAngle;
    private Vector3 m_ToAngle;
    /// <summary>
    /// Kept as a plain number for the record and cast to RotateMode only when the tween is built,
    /// with no range check.
    /// </summary>
    private int m_Mode;

    public Vector3 BeginAngle { get => m_BeginAngle; set => m_BeginAngle = value; }
    public Vector3 ToAngle { get => m_ToAngle; set => m_ToAngle = value; }
    public int Mode { get => m_Mode; set => m_Mode = value; }

    public override KTweenerType TweenerType => KTweenerType.Angle;

    protected override void OnToJson(ref JsonObject json)
    {
        TweenerJson.Write(json, "angle", m_ToAngle, Vector3.Zero);
        TweenerJson.Write(json, "mode", m_Mode, 0);
        TweenerJson.Write(json, "beginAngle", m_BeginAngle, Vector3.Zero);
    }

    protected override void OnJsonTo(JsonObject json)
    {
        TweenerJson.Read(json, "angle", ref m_ToAngle);
        TweenerJson.Read(json, "mode", ref m_Mode);
        TweenerJson.Read(json, "beginAngle", ref m_BeginAngle);
    }

    public override void Init()
    {
        if (HasTarget && Unset(m_BeginAngle)) m_BeginAngle = m_Target!.EulerAngles;
    }

    /// <summary>
    /// Restore calls this only with a live target, so the target is used without a test.
    /// </summary>
    protected override void OnRestore() => m_Target!.EulerAngles = m_BeginAngle;

    /// <summary>
    /// The relative base is the captured begin angle, not the angle at play time: begin (0, 30, 0)
    /// and given (0, 90, 0) end at (0, 120, 0).
    /// </summary>
    protected override Tween? DOPlay() =>
        HasTarget ? m_Target!.TweenRotate(End(m_ToAngle, m_BeginAngle), m_Duration, (RotateMode)m_Mode) : null;
}
