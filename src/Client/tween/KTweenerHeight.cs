/*
 * Animates a rect's height through the Y of its size delta. Init captures that Y as the base for
 * relative mode and for OnRestore, and nothing happens in any of these steps when TargetRect is
 * null.
 */
using System.Text.Json.Nodes;
using Engine;
using Engine.Tweening;

namespace KTween;

/// <summary>Tweens the Y of the size delta, leaving the other axis as the object has it when played or restored.</summary>
public sealed class KTweenerHeight : KTweenerBase
{
    private float m_BeginHeight;
    private float m_ToHeight = 100f;

    public float ToHeight { get => m_ToHeight; set => m_ToHeight = value; }

    public override KTweenerType TweenerType => KTweenerType.Height;

    protected override void OnToJson(ref JsonObject json) => TweenerJson.Write(json, "height", m_ToHeight, 100f);

    protected override void OnJsonTo(JsonObject json) => TweenerJson.Read(json, "height", ref m_ToHeight);

    public override void Init()
    {
        if (TargetRect is { } rect) m_BeginHeight = rect.SizeDelta.Y;
    }

    protected override void OnRestore()
    {
        if (TargetRect is { } rect) rect.SizeDelta = rect.SizeDelta with { Y = m_BeginHeight };
    }

    /// <summary>
    /// The tween takes a whole size, so the current X goes into the end value: (80, 40) with an
    /// absolute target of 100 ends at (80, 100).
    /// </summary>
    protected override Tween? DOPlay() =>
        TargetRect is { } rect ? rect.TweenSizeDelta(rect.SizeDelta with { Y = End(m_ToHeight, m_BeginHeight) }, m_Duration, m_IsSnapping) : null;
}
