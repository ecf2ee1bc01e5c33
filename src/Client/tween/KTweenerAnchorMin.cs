/*
 * Binding to a RectTransform overwrites the begin anchor with the live one, which Restore later
 * writes back and which a relative end is counted from.
 */
using System.Text.Json.Nodes;
using Engine;
using Engine.Tweening;

namespace KTween;

/// <summary>Moves the anchor minimum.</summary>
public sealed class KTweenerAnchorMin : KTweenerBase
{
    private Vector2 m_BeginPos;
    private Vector2 m_ToPos = Vector2.Zero;

    public Vector2 ToPos { get => m_ToPos; set => m_ToPos = value; }

    public override KTweenerType TweenerType => KTweenerType.AnchorMin;

    protected override void OnToJson(ref JsonObject json) => TweenerJson.Write(json, "min", m_ToPos, Vector2.Zero);

    protected override void OnJsonTo(JsonObject json) => TweenerJson.Read(json, "min", ref m_ToPos);

    public override void Init()
    {
        if (TargetRect is { } rect) m_BeginPos = rect.AnchorMin;
    }

    protected override void OnRestore()
    {
        if (TargetRect is { } rect) rect.AnchorMin = m_BeginPos;
    }

    /// <summary>
    /// In relative mode a captured minimum of (0.5, 0) and a given (0.25, 0.5) end at (0.75, 0.5);
    /// otherwise the given value is the end.
    /// </summary>
    protected override Tween? DOPlay() => TargetRect?.TweenAnchorMin(End(m_ToPos, m_BeginPos), m_Duration, m_IsSnapping);
}
