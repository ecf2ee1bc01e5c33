using System.Text.Json.Nodes;
using Engine;
using Engine.Tweening;

namespace KTween;

/// <summary>
/// Rotates in local space to the angles the object has when played, with the X angle set to the end value; in
/// relative mode the end is that angle at play time plus the given value.
/// </summary>
public sealed class KTweenerLocalAngleX : KTweenerBase
{
    private float m_BeginAngleX;
    private float m_ToAngleX;
    private int m_Mode;

    public float ToAngleX { get => m_ToAngleX; set => m_ToAngleX = value; }
    public int Mode { get => m_Mode; set => m_Mode = value; }

    public override KTweenerType TweenerType => KTweenerType.LocalAngleX;

    protected override void OnToJson(ref JsonObject json)
    {
        TweenerJson.Write(json, "angleX", m_ToAngleX, 0f);
        TweenerJson.Write(json, "mode", m_Mode, 0);
    }

    protected override void OnJsonTo(JsonObject json)
    {
        TweenerJson.Read(json, "angleX", ref m_ToAngleX);
        TweenerJson.Read(json, "mode", ref m_Mode);
    }

    public override void Init()
    {
        if (HasTarget) m_BeginAngleX = m_Target!.LocalEulerAngles.X;
    }

    protected override void OnRestore() => m_Target!.LocalEulerAngles = m_Target.LocalEulerAngles with { X = m_BeginAngleX };

    protected override Tween? DOPlay()
    {
        if (!HasTarget) return null;
        var now = m_Target!.LocalEulerAngles;
        return m_Target.TweenLocalRotate(now with { X = End(m_ToAngleX, now.X) }, m_Duration, (RotateMode)m_Mode);
    }
}
