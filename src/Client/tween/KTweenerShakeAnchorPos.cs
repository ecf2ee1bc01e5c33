/*
 * Shakes a rect's anchored position with a strength per axis, a vibrato, a randomness and an
 * optional fade-out, all of which travel through the record. Init captures the position solely for
 * OnRestore, which puts the rect back exactly even if the shake was cut short. Every step that
 * touches the rect is skipped when TargetRect is null.
 */
using System.Text.Json.Nodes;
using Engine;
using Engine.Tweening;

namespace KTween;

/// <summary>Shakes the anchored position around where it stands; relative mode does not apply.</summary>
public sealed class KTweenerShakeAnchorPos : KTweenerBase
{
    /// <summary>
    /// Shared by the field's initial value and the default passed to Write, so the two cannot drift
    /// apart.
    /// </summary>
    private static readonly Vector2 DefaultStrength = new(10f, 10f);

    private Vector2 m_BeginPos;
    private Vector2 m_Strength = DefaultStrength;
    private int m_Vibrato = 10;
    private float m_Randomness = 90f;
    private bool m_FadeOut = true;

    public Vector2 Strength { get => m_Strength; set => m_Strength = value; }
    public int Vibrato { get => m_Vibrato; set => m_Vibrato = value; }
    public float Randomness { get => m_Randomness; set => m_Randomness = value; }
    public bool FadeOut { get => m_FadeOut; set => m_FadeOut = value; }

    public override KTweenerType TweenerType => KTweenerType.ShakeAnchorPos;

    protected override void OnToJson(ref JsonObject json)
    {
        TweenerJson.Write(json, "strength", m_Strength, DefaultStrength);
        TweenerJson.Write(json, "vibrato", m_Vibrato, 10);
        TweenerJson.Write(json, "random", m_Randomness, 90f);
        // Only false is written, so a record without the key stands for true, which is also the
        // field's initial value.
        if (!m_FadeOut) json["fadeOut"] = false;
    }

    protected override void OnJsonTo(JsonObject json)
    {
        TweenerJson.Read(json, "strength", ref m_Strength);
        TweenerJson.Read(json, "vibrato", ref m_Vibrato);
        TweenerJson.Read(json, "random", ref m_Randomness);
        TweenerJson.Read(json, "fadeOut", ref m_FadeOut);
    }

    public override void Init()
    {
        if (TargetRect is { } rect) m_BeginPos = rect.AnchoredPosition;
    }

    protected override void OnRestore()
    {
        if (TargetRect is { } rect) rect.AnchoredPosition = m_BeginPos;
    }

    /// <summary>
    /// There is no end value to compute, so End and the captured position play no part here.
    /// </summary>
    protected override Tween? DOPlay() =>
        TargetRect?.TweenShakeAnchorPos(m_Duration, m_Strength, m_Vibrato, m_Randomness, m_IsSnapping, m_FadeOut);
}
