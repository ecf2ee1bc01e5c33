/*
 * Init takes the live anchor maximum anew at each Binding to a RectTransform, and that value is
 * both the base of a relative end and what Restore writes back.
 */
using System.Text.Json.Nodes;
using Engine;
using Engine.Tweening;

namespace KTween;

/// <summary>Moves the anchor maximum.</summary>
public sealed class KTweenerAnchorMax : KTweenerBase
{
    private Vector2 m_BeginPos;
    private Vector2 m_ToPos = Vector2.Zero;

    public Vector2 ToPos { get => m_ToPos; set => m_ToPos = value; }

    public override KTweenerType TweenerType => KTweenerType.AnchorMax;

    protected override void OnToJson(ref JsonObject json) => TweenerJson.Write(json, "max", m_ToPos, Vector2.Zero);

    protected override void OnJsonTo(JsonObject json) => TweenerJson.Read(json, "max", ref m_ToPos);

    public override void Init()
    {
        if (TargetRect is { } rect) m_BeginPos = rect.AnchorMax;
    }

    protected override void OnRestore()
    {
        if (TargetRect is { } rect) rect.AnchorMax = m_BeginPos;
    }

    /// <summary>
    /// Without a live RectTransform the call is skipped and Play returns null before it applies
    /// delay, ease or loops.
    /// </summary>
    protected override Tween? DOPlay() => TargetRect?.TweenAnchorMax(End(m_ToPos, m_BeginPos), m_Duration, m_IsSnapping);
}
