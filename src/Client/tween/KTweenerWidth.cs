/*
 * Animates only the width part of TargetRect's size delta, from a width captured by Init. Restore
 * and play both read the size delta afresh and replace X, so a height changed since Init survives.
 */
using System.Text.Json.Nodes;
using Engine;
using Engine.Tweening;

namespace KTween;

/// <summary>Tweens the X of the size delta, leaving the other axis as the object has it when played or restored.</summary>
public sealed class KTweenerWidth : KTweenerBase
{
    private float m_BeginWidth;
    private float m_ToWidth = 100f;

    public float ToWidth { get => m_ToWidth; set => m_ToWidth = value; }

    public override KTweenerType TweenerType => KTweenerType.Width;

    protected override void OnToJson(ref JsonObject json) => TweenerJson.Write(json, "width", m_ToWidth, 100f);

    protected override void OnJsonTo(JsonObject json) => TweenerJson.Read(json, "width", ref m_ToWidth);

    public override void Init()
    {
        if (TargetRect is { } rect) m_BeginWidth = rect.SizeDelta.X;
    }

    protected override void OnRestore()
    {
        if (TargetRect is { } rect) rect.SizeDelta = rect.SizeDelta with { X = m_BeginWidth };
    }

    /// <summary>
    /// The width base comes from Init but the height from this moment: captured width 200 and a
    /// relative 100 give an end width of 300.
    /// </summary>
    protected override Tween? DOPlay() =>
        TargetRect is { } rect ? rect.TweenSizeDelta(rect.SizeDelta with { X = End(m_ToWidth, m_BeginWidth) }, m_Duration, m_IsSnapping) : null;
}
