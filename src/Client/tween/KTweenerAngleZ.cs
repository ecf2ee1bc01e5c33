using System.Text.Json.Nodes;
using Engine;
using Engine.Tweening;

namespace KTween;

/// <summary>
/// Rotates in world space to the angles the object has when played, with the Z angle set to the end value; in
/// relative mode the end is that angle at play time plus the given value.
/// </summary>
public sealed class KTweenerAngleZ : KTweenerBase
{
    private float m_BeginAngleZ;
    private float m_ToAngleZ;
    private int m_Mode;

    public float BeginAngleZ { get => m_BeginAngleZ; set => m_BeginAngleZ = value; }
    public float ToAngleZ { get => m_ToAngleZ; set => m_ToAngleZ = value; }
    public int Mode { get => m_Mode; set => m_Mode = value; }

    public override KTweenerType TweenerType => KTweenerType.AngleZ;

    protected override void OnToJson(ref JsonObject json)
    {
        TweenerJson.Write(json, "angleZ", m_ToAngleZ, 0f);
        TweenerJson.Write(json, "mode", m_Mode, 0);
        TweenerJson.Write(json, "beginAngleZ", m_BeginAngleZ, 0f);
    }

    protected override void OnJsonTo(JsonObject json)
    {
        TweenerJson.Read(json, "angleZ", ref m_ToAngleZ);
        TweenerJson.Read(json, "mode", ref m_Mode);
        TweenerJson.Read(json, "beginAngleZ", ref m_BeginAngleZ);
    }

    public override void Init()
    {
        if (HasTarget && Unset(m_BeginAngleZ)) m_BeginAngleZ = m_Target!.EulerAngles.Z;
    }

    protected override void OnRestore() => m_Target!.EulerAngles = m_Target.EulerAngles with { Z = m_BeginAngleZ };

    protected override Tween? DOPlay()
    {
        if (!HasTarget) return null;
        var now = m_Target!.EulerAngles;
        return m_Target.TweenRotate(now with { Z = End(m_ToAngleZ, now.Z) }, m_Duration, (RotateMode)m_Mode);
    }
}
