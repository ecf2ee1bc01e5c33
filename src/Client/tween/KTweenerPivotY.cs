/*
 * Animates only the Y of a rect's pivot, from capture in Init to the write-back in OnRestore, and
 * does nothing when TargetRect is null.
 */
using System.Text.Json.Nodes;
using Engine;
using Engine.Tweening;

namespace KTween;

/// <summary>Moves the Y axis of the pivot, leaving the other axis as it stands.</summary>
public sealed class KTweenerPivotY : KTweenerBase
{
    private float m_BeginPosY;
    private float m_ToPosY;

    public float ToPosY { get => m_ToPosY; set => m_ToPosY = value; }

    public override KTweenerType TweenerType => KTweenerType.PivotY;

    protected override void OnToJson(ref JsonObject json) => TweenerJson.Write(json, "pivotY", m_ToPosY, 0f);

    protected override void OnJsonTo(JsonObject json) => TweenerJson.Read(json, "pivotY", ref m_ToPosY);

    public override void Init()
    {
        if (TargetRect is { } rect) m_BeginPosY = rect.Pivot.Y;
    }

    protected override void OnRestore()
    {
        // Copies the live pivot and replaces Y alone, so an X changed since Init, perhaps by
        // another tweener, survives the restore.
        if (TargetRect is { } rect) rect.Pivot = rect.Pivot with { Y = m_BeginPosY };
    }

    protected override Tween? DOPlay() => TargetRect?.TweenPivotY(End(m_ToPosY, m_BeginPosY), m_Duration);
}
