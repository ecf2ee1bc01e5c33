/*
 * Init decides the begin Y at Binding, which must come before Play; DOPlay uses it only to work
 * out a relative end, and Restore writes it back to the target.
 */
using System.Text.Json.Nodes;
using Engine;
using Engine.Tweening;

namespace KTween;

/// <summary>Moves the Y axis of the anchored position; a begin value given by the record wins over the live one.</summary>
public sealed class KTweenerAnchorPosY : KTweenerBase
{
    private float m_BeginPosY;
    private float m_ToPosY;

    public float BeginPosY { get => m_BeginPosY; set => m_BeginPosY = value; }
    public float ToPosY { get => m_ToPosY; set => m_ToPosY = value; }

    public override KTweenerType TweenerType => KTweenerType.AnchorPosY;

    protected override void OnToJson(ref JsonObject json)
    {
        TweenerJson.Write(json, "posY", m_ToPosY, 0f);
        TweenerJson.Write(json, "beginPosY", m_BeginPosY, 0f);
    }

    protected override void OnJsonTo(JsonObject json)
    {
        TweenerJson.Read(json, "posY", ref m_ToPosY);
        TweenerJson.Read(json, "beginPosY", ref m_BeginPosY);
    }

    public override void Init()
    {
        // A begin Y of exactly 0 is taken as missing and filled from the target; once non-zero it
        // is not captured again by a later Binding.
        if (TargetRect is { } rect && Unset(m_BeginPosY)) m_BeginPosY = rect.AnchoredPosition.Y;
    }

    protected override void OnRestore()
    {
        if (TargetRect is { } rect) rect.AnchoredPosition = rect.AnchoredPosition with { Y = m_BeginPosY };
    }

    /// <summary>
    /// With begin 100 and given -30, relative mode ends at 70 and absolute mode at -30; with no
    /// RectTransform there is no tween.
    /// </summary>
    protected override Tween? DOPlay() => TargetRect?.TweenAnchorPosY(End(m_ToPosY, m_BeginPosY), m_Duration, m_IsSnapping);
}
