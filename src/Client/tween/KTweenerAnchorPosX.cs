/*
 * Binding settles the begin X, Play tweens towards the end X, and Restore puts the begin X back;
 * the begin value matters only for a relative end and for Restore, since playing does not write it
 * to the target first.
 */
using System.Text.Json.Nodes;
using Engine;
using Engine.Tweening;

namespace KTween;

/// <summary>Moves the X axis of the anchored position; a begin value given by the record wins over the live one.</summary>
public sealed class KTweenerAnchorPosX : KTweenerBase
{
    private float m_BeginPosX;
    private float m_ToPosX;

    public float BeginPosX { get => m_BeginPosX; set => m_BeginPosX = value; }
    public float ToPosX { get => m_ToPosX; set => m_ToPosX = value; }

    public override KTweenerType TweenerType => KTweenerType.AnchorPosX;

    protected override void OnToJson(ref JsonObject json)
    {
        TweenerJson.Write(json, "posX", m_ToPosX, 0f);
        TweenerJson.Write(json, "beginPosX", m_BeginPosX, 0f);
    }

    protected override void OnJsonTo(JsonObject json)
    {
        TweenerJson.Read(json, "posX", ref m_ToPosX);
        TweenerJson.Read(json, "beginPosX", ref m_BeginPosX);
    }

    public override void Init()
    {
        // Exactly 0 counts as not given and is replaced by the live X; a non-zero begin value
        // stays, even when another target is bound.
        if (TargetRect is { } rect && Unset(m_BeginPosX)) m_BeginPosX = rect.AnchoredPosition.X;
    }

    protected override void OnRestore()
    {
        // The position is copied with X replaced, so Y keeps its live value.
        if (TargetRect is { } rect) rect.AnchoredPosition = rect.AnchoredPosition with { X = m_BeginPosX };
    }

    protected override Tween? DOPlay() => TargetRect?.TweenAnchorPosX(End(m_ToPosX, m_BeginPosX), m_Duration, m_IsSnapping);
}
