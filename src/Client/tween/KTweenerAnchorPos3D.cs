/*
 * The begin position is read from the target at each Binding to a RectTransform and is not part of
 * the record, so only the end value travels through JSON.
 */
using System.Text.Json.Nodes;
using Engine;
using Engine.Tweening;

namespace KTween;

/// <summary>Moves the anchored position and the depth together.</summary>
public sealed class KTweenerAnchorPos3D : KTweenerBase
{
    private Vector3 m_BeginPos;
    private Vector3 m_ToPos;

    public Vector3 ToPos { get => m_ToPos; set => m_ToPos = value; }

    public override KTweenerType TweenerType => KTweenerType.AnchorPos3D;

    protected override void OnToJson(ref JsonObject json) => TweenerJson.Write(json, "pos", m_ToPos, Vector3.Zero);

    protected override void OnJsonTo(JsonObject json) => TweenerJson.Read(json, "pos", ref m_ToPos);

    public override void Init()
    {
        if (TargetRect is { } rect) m_BeginPos = rect.AnchoredPosition3D;
    }

    protected override void OnRestore()
    {
        if (TargetRect is { } rect) rect.AnchoredPosition3D = m_BeginPos;
    }

    /// <summary>
    /// A relative end adds all three components: begin (10, 20, 0) and given (5, 0, 3) end at (15,
    /// 20, 3). A null rectangle yields no tween.
    /// </summary>
    protected override Tween? DOPlay() => TargetRect?.TweenAnchorPos3D(End(m_ToPos, m_BeginPos), m_Duration, m_IsSnapping);
}
