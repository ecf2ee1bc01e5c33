/*
 * Animates only the X of a rect's pivot, from capture in Init to the write-back in OnRestore, and
 * does nothing when TargetRect is null.
 */
using System.Text.Json.Nodes;
using Engine;
using Engine.Tweening;

namespace KTween;

/// <summary>Moves the X axis of the pivot, leaving the other axis as it stands.</summary>
public sealed class KTweenerPivotX : KTweenerBase
{
    private float m_BeginPosX;
    private float m_ToPosX;

    public float ToPosX { get => m_ToPosX; set => m_ToPosX = value; }

    public override KTweenerType TweenerType => KTweenerType.PivotX;

    protected override void OnToJson(ref JsonObject json) => TweenerJson.Write(json, "pivotX", m_ToPosX, 0f);

    protected override void OnJsonTo(JsonObject json) => TweenerJson.Read(json, "pivotX", ref m_ToPosX);

    public override void Init()
    {
        if (TargetRect is { } rect) m_BeginPosX = rect.Pivot.X;
    }

    protected override void OnRestore()
    {
        // Copies the live pivot and replaces X alone, so a Y changed since Init, perhaps by
        // another tweener, survives the restore.
        if (TargetRect is { } rect) rect.Pivot = rect.Pivot with { X = m_BeginPosX };
    }

    protected override Tween? DOPlay() => TargetRect?.TweenPivotX(End(m_ToPosX, m_BeginPosX), m_Duration);
}
