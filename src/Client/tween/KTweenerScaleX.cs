/*
 * Animates the X of the local scale alone; Init captures it as the base for relative mode and for
 * the restore.
 */
using System.Text.Json.Nodes;
using Engine;
using Engine.Tweening;

namespace KTween;

/// <summary>Tweens the X axis of the local scale, leaving the other axes as they stand.</summary>
public sealed class KTweenerScaleX : KTweenerBase
{
    private float m_BeginScaleX;
    private float m_ToScaleX = 1f;

    public float ToScaleX { get => m_ToScaleX; set => m_ToScaleX = value; }

    public override KTweenerType TweenerType => KTweenerType.ScaleX;

    protected override void OnToJson(ref JsonObject json) => TweenerJson.Write(json, "scaleX", m_ToScaleX, 1f);

    protected override void OnJsonTo(JsonObject json) => TweenerJson.Read(json, "scaleX", ref m_ToScaleX);

    public override void Init()
    {
        if (HasTarget) m_BeginScaleX = m_Target!.LocalScale.X;
    }

    /// <summary>
    /// Needs a target. Y and Z are taken from the live scale, so changes made to them since Init
    /// are kept.
    /// </summary>
    protected override void OnRestore() => m_Target!.LocalScale = m_Target.LocalScale with { X = m_BeginScaleX };

    protected override Tween? DOPlay() => HasTarget ? m_Target!.TweenScaleX(End(m_ToScaleX, m_BeginScaleX), m_Duration) : null;
}
