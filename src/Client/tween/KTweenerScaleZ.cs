/*
 * Animates the Z of the local scale alone; Init captures it as the base for relative mode and for
 * the restore.
 */
using System.Text.Json.Nodes;
using Engine;
using Engine.Tweening;

namespace KTween;

/// <summary>Tweens the Z axis of the local scale, leaving the other axes as they stand.</summary>
public sealed class KTweenerScaleZ : KTweenerBase
{
    private float m_BeginScaleZ;
    private float m_ToScaleZ = 1f;

    public float ToScaleZ { get => m_ToScaleZ; set => m_ToScaleZ = value; }

    public override KTweenerType TweenerType => KTweenerType.ScaleZ;

    protected override void OnToJson(ref JsonObject json) => TweenerJson.Write(json, "scaleZ", m_ToScaleZ, 1f);

    protected override void OnJsonTo(JsonObject json) => TweenerJson.Read(json, "scaleZ", ref m_ToScaleZ);

    public override void Init()
    {
        if (HasTarget) m_BeginScaleZ = m_Target!.LocalScale.Z;
    }

    /// <summary>
    /// Needs a target. X and Y are taken from the live scale, so changes made to them since Init
    /// are kept.
    /// </summary>
    protected override void OnRestore() => m_Target!.LocalScale = m_Target.LocalScale with { Z = m_BeginScaleZ };

    protected override Tween? DOPlay() => HasTarget ? m_Target!.TweenScaleZ(End(m_ToScaleZ, m_BeginScaleZ), m_Duration) : null;
}
