using System.Text.Json.Nodes;
using Engine;
using Engine.Tweening;

namespace KTween;

/// <summary>
/// Rotates in world space to the angles the object has when played, with the X angle set to the end value; in
/// relative mode the end is that angle at play time plus the given value.
/// </summary>
public sealed class KTweenerAngleX : KTweenerBase
{
    private float m_BeginAngleX;
    private float m_ToAngleX;
    private int m_Mode;

    public float BeginAngleX { get => m_BeginAngleX; set => m_BeginAngleX = value; }
    public float ToAngleX { get => m_ToAngleX; set => m_ToAngleX = value; }
    public int Mode { get => m_Mode; set => m_Mode = value; }

    public override KTweenerType TweenerType => KTweenerType.AngleX;

    protected override void OnToJson(ref JsonObject json)
    {
        TweenerJson.Write(json, "angleX", m_ToAngleX, 0f);
        TweenerJson.Write(json, "mode", m_Mode, 0);
        TweenerJson.Write(json, "beginAngleX", m_BeginAngleX, 0f);
    }

    protected override void OnJsonTo(JsonObject json)
    {
        TweenerJson.Read(json, "angleX", ref m_ToAngleX);
        TweenerJson.Read(json, "mode", ref m_Mode);
        TweenerJson.Read(json, "beginAngleX", ref m_BeginAngleX);
    }

    public override void Init()
    {
        if (HasTarget && Unset(m_BeginAngleX)) m_BeginAngleX = m_Target!.EulerAngles.X;
    }

    protected override void OnRestore() => m_Target!.EulerAngles = m_Target.EulerAngles with { X = m_BeginAngleX };

    protected override Tween? DOPlay()
    {
        if (!HasTarget) return null;
        var now = m_Target!.EulerAngles;
        return m_Target.TweenRotate(now with { X = End(m_ToAngleX, now.X) }, m_Duration, (RotateMode)m_Mode);
    }
}
