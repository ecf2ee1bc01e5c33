/*
 * Animates both axes of a rect's pivot. Init captures the pivot, which serves as the base for
 * relative mode and as the value OnRestore writes back; without a TargetRect each of these steps
 * does nothing.
 */
using System.Text.Json.Nodes;
using Engine;
using Engine.Tweening;

namespace KTween;

/// <summary>Moves the pivot.</summary>
public sealed class KTweenerPivot : KTweenerBase
{
    private Vector2 m_BeginPos;
    private Vector2 m_ToPos = Vector2.Zero;

    public Vector2 ToPos { get => m_ToPos; set => m_ToPos = value; }

    public override KTweenerType TweenerType => KTweenerType.Pivot;

    protected override void OnToJson(ref JsonObject json) => TweenerJson.Write(json, "pivot", m_ToPos, Vector2.Zero);

    protected override void OnJsonTo(JsonObject json) => TweenerJson.Read(json, "pivot", ref m_ToPos);

    public override void Init()
    {
        if (TargetRect is { } rect) m_BeginPos = rect.Pivot;
    }

    protected override void OnRestore()
    {
        if (TargetRect is { } rect) rect.Pivot = m_BeginPos;
    }

    /// <summary>
    /// In relative mode a begin of (0.5, 0.5) and a target of (0.5, 0) end at (1, 0.5).
    /// </summary>
    protected override Tween? DOPlay() => TargetRect?.TweenPivot(End(m_ToPos, m_BeginPos), m_Duration);
}
