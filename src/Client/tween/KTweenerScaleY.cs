/*
 * Animates the Y of the local scale alone; Init captures it as the base for relative mode and for
 * the restore.
 */
using System.Text.Json.Nodes;
using Engine;
using Engine.Tweening;

namespace KTween;

/// <summary>Tweens the Y axis of the local scale, leaving the other axes as they stand.</summary>
public sealed class KTweenerScaleY : KTweenerBase
{
    private float m_BeginScaleY;
    private float m_ToScaleY = 1f;

    public float ToScaleY { get => m_ToScaleY; set => m_ToScaleY = value; }

    public override KTweenerType TweenerType => KTweenerType.ScaleY;

    protected override void OnToJson(ref JsonObject json) => TweenerJson.Write(json, "scaleY", m_ToScaleY, 1f);

    protected override void OnJsonTo(JsonObject json) => TweenerJson.Read(json, "scaleY", ref m_ToScaleY);

    public override void Init()
    {
        if (HasTarget) m_BeginScaleY = m_Target!.LocalScale.Y;
    }

    /// <summary>
    /// Needs a target. X and Z are taken from the live scale, so changes made to them since Init
    /// are kept.
    /// </summary>
    protected override void OnRestore() => m_Target!.LocalScale = m_Target.LocalScale with { Y = m_BeginScaleY };

    protected override Tween? DOPlay() => HasTarget ? m_Target!.TweenScaleY(End(m_ToScaleY, m_BeginScaleY), m_Duration) : null;
}
