/*
 * Rotates an object to local Euler angles, with the angles captured by Init as the base for
 * relative mode and as the value to restore.
 */
using System.Text.Json.Nodes;
using Engine;
using Engine.Tweening;

namespace KTween;

/// <summary>Rotates in local space to Euler angles.</summary>
public sealed class KTweenerLocalAngle : KTweenerBase
{
    private Vector3 m_BeginAngle;
    private Vector3 m_ToAngle;
    private int m_Mode;

    public Vector3 ToAngle { get => m_ToAngle; set => m_ToAngle = value; }
    public int Mode { get => m_Mode; set => m_Mode = value; }

    public override KTweenerType TweenerType => KTweenerType.LocalAngle;

    protected override void OnToJson(ref JsonObject json)
    {
        TweenerJson.Write(json, "angle", m_ToAngle, Vector3.Zero);
        TweenerJson.Write(json, "mode", m_Mode, 0);
    }

    protected override void OnJsonTo(JsonObject json)
    {
        TweenerJson.Read(json, "angle", ref m_ToAngle);
        TweenerJson.Read(json, "mode", ref m_Mode);
    }

    public override void Init()
    {
        if (HasTarget) m_BeginAngle = m_Target!.LocalEulerAngles;
    }

    /// <summary>
    /// Dereferences the target without a HasTarget check, so one must be set before this is called.
    /// </summary>
    protected override void OnRestore() => m_Target!.LocalEulerAngles = m_BeginAngle;

    /// <summary>
    /// The mode is kept as a plain int for the record and cast here; C# does not check that the
    /// number names a RotateMode member.
    /// </summary>
    protected override Tween? DOPlay() =>
        HasTarget ? m_Target!.TweenLocalRotate(End(m_ToAngle, m_BeginAngle), m_Duration, (RotateMode)m_Mode) : null;
}
