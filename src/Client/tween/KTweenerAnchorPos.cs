/*
 * The begin position comes from the record or, failing that, from the target at Binding; it is the
 * base of a relative end and the position Restore writes, while playing does not itself move the
 * target there.
 */
using System.Text.Json.Nodes;
using Engine;
using Engine.Tweening;

namespace KTween;

/// <summary>Moves the anchored position; a begin position given by the record wins over the live one.</summary>
public sealed class KTweenerAnchorPos : KTweenerBase
{
    private Vector2 m_BeginPos;
    private Vector2 m_ToPos;

    public Vector2 BeginPos { get => m_BeginPos; set => m_BeginPos = value; }
    public Vector2 ToPos { get => m_ToPos; set => m_ToPos = value; }

    public override KTweenerType TweenerType => KTweenerType.AnchorPos;

    protected override void OnToJson(ref JsonObject json)
    {
        TweenerJson.Write(json, "pos", m_ToPos, Vector2.Zero);
        TweenerJson.Write(json, "beginPos", m_BeginPos, Vector2.Zero);
    }

    protected override void OnJsonTo(JsonObject json)
    {
        TweenerJson.Read(json, "pos", ref m_ToPos);
        TweenerJson.Read(json, "beginPos", ref m_BeginPos);
    }

    public override void Init()
    {
        // A vector shorter than about 0.00001 counts as not given, so a begin position of (0, 0)
        // is replaced by the live one, while a value captured earlier is kept on a later Binding.
        if (TargetRect is { } rect && Unset(m_BeginPos)) m_BeginPos = rect.AnchoredPosition;
    }

    protected override void OnRestore()
    {
        if (TargetRect is { } rect) rect.AnchoredPosition = m_BeginPos;
    }

    protected override Tween? DOPlay() => TargetRect?.TweenAnchorPos(End(m_ToPos, m_BeginPos), m_Duration, m_IsSnapping);
}
