using System.Text.Json.Nodes;
using Engine;
using Engine.Tweening;

namespace KTween;

/// <summary>
/// Rotates in world space to the angles the object has when played, with the Y angle set to the end value; in
/// relative mode the end is that angle at play time plus the given value.
/// </summary>
public sealed class KTweenerAngleY : KTweenerBase
{
    private float m_BeginAngleY;
    private float m_ToAngleY;
    private int m_Mode;

    public float BeginAngleY { get => m_BeginAngleY; set => m_BeginAngleY = value; }
    public float ToAngleY { get => m_ToAngleY; set => m_ToAngleY = value; }
    public int Mode { get => m_Mode; set => m_Mode = value; }

    public override KTweenerType TweenerType => KTweenerType.AngleY;

    protected override void OnToJson(ref JsonObject json)
    {
        TweenerJson.Write(json, "angleY", m_ToAngleY, 0f);
        TweenerJson.Write(json, "mode", m_Mode, 0);
        TweenerJson.Write(json, "beginAngleY", m_BeginAngleY, 0f);
    }

    protected override void OnJsonTo(JsonObject json)
    {
        TweenerJson.Read(json, "angleY", ref m_ToAngleY);
        TweenerJson.Read(json, "mode", ref m_Mode);
        TweenerJson.Read(json, "beginAngleY", ref m_BeginAngleY);
    }

    public override void Init()
    {
        if (HasTarget && Unset(m_BeginAngleY)) m_BeginAngleY = m_Target!.EulerAngles.Y;
    }

    protected override void OnRestore() => m_Target!.EulerAngles = m_Target.EulerAngles with { Y = m_BeginAngleY };

    protected override Tween? DOPlay()
    {
        if (!HasTarget) return null;
        var now = m_Target!.EulerAngles;
        return m_Target.TweenRotate(now with { Y = End(m_ToAngleY, now.Y) }, m_Duration, (RotateMode)m_Mode);
    }
}
