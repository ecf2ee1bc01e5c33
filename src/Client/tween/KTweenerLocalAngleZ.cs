using System.Text.Json.Nodes;
using Engine;
using Engine.Tweening;

namespace KTween;

/// <summary>
/// Rotates in local space to the angles the object has when played, with the Z angle set to the end value; in
/// relative mode the end is that angle at play time plus the given value.
/// </summary>
public sealed class KTweenerLocalAngleZ : KTweenerBase
{
    private float m_BeginAngleZ;
    private float m_ToAngleZ;
    private int m_Mode;

    public float ToAngleZ { get => m_ToAngleZ; set => m_ToAngleZ = value; }
    public int Mode { get => m_Mode; set => m_Mode = value; }

    public override KTweenerType TweenerType => KTweenerType.LocalAngleZ;

    protected override void OnToJson(ref JsonObject json)
    {
        TweenerJson.Write(json, "angleZ", m_ToAngleZ, 0f);
        TweenerJson.Write(json, "mode", m_Mode, 0);
    }

    protected override void OnJsonTo(JsonObject json)
    {
        TweenerJson.Read(json, "angleZ", ref m_ToAngleZ);
        TweenerJson.Read(json, "mode", ref m_Mode);
    }

    public override void Init()
    {
        if (HasTarget) m_BeginAngleZ = m_Target!.LocalEulerAngles.Z;
    }

    protected override void OnRestore() => m_Target!.LocalEulerAngles = m_Target.LocalEulerAngles with { Z = m_BeginAngleZ };

    protected override Tween? DOPlay()
    {
        if (!HasTarget) return null;
        var now = m_Target!.LocalEulerAngles;
        return m_Target.TweenLocalRotate(now with { Z = End(m_ToAngleZ, now.Z) }, m_Duration, (RotateMode)m_Mode);
    }
}
