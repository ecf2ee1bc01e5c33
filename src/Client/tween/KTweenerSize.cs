/*
 * Animates the size delta of TargetRect towards a configured size and can put back the one Init
 * captured; with no rect, nothing is read or played. Init has to run before play or restore.
 */
using System.Text.Json.Nodes;
using Engine;
using Engine.Tweening;

namespace KTween;

/// <summary>Moves the size delta.</summary>
public sealed class KTweenerSize : KTweenerBase
{
    private Vector2 m_BeginSize;
    private Vector2 m_ToSize = Vector2.One;

    public Vector2 ToSize { get => m_ToSize; set => m_ToSize = value; }

    public override KTweenerType TweenerType => KTweenerType.Size;

    protected override void OnToJson(ref JsonObject json) => TweenerJson.Write(json, "size", m_ToSize, Vector2.One);

    protected override void OnJsonTo(JsonObject json) => TweenerJson.Read(json, "size", ref m_ToSize);

    public override void Init()
    {
        if (TargetRect is { } rect) m_BeginSize = rect.SizeDelta;
    }

    protected override void OnRestore()
    {
        if (TargetRect is { } rect) rect.SizeDelta = m_BeginSize;
    }

    /// <summary>
    /// A relative end counts from the captured size, not the present one: (100, 50) plus (20, 0)
    /// ends at (120, 50).
    /// </summary>
    protected override Tween? DOPlay() => TargetRect?.TweenSizeDelta(End(m_ToSize, m_BeginSize), m_Duration, m_IsSnapping);
}
