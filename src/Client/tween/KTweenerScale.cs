/*
 * Animates the whole local scale, with a begin scale that is either given through the record or
 * property, or captured from the target by Init.
 */
using System.Text.Json.Nodes;
using Engine;
using Engine.Tweening;

namespace KTween;

/// <summary>Tweens the local scale; a begin scale given by the record wins over the live one.</summary>
public sealed class KTweenerScale : KTweenerBase
{
    private Vector3 m_BeginScale;
    private Vector3 m_ToScale = Vector3.One;

    public Vector3 BeginScale { get => m_BeginScale; set => m_BeginScale = value; }
    public Vector3 ToScale { get => m_ToScale; set => m_ToScale = value; }

    public override KTweenerType TweenerType => KTweenerType.Scale;

    protected override void OnToJson(ref JsonObject json)
    {
        TweenerJson.Write(json, "scale", m_ToScale, Vector3.One);
        TweenerJson.Write(json, "beginScale", m_BeginScale, Vector3.One);
    }

    protected override void OnJsonTo(JsonObject json)
    {
        TweenerJson.Read(json, "scale", ref m_ToScale);
        TweenerJson.Read(json, "beginScale", ref m_BeginScale);
    }

    public override void Init()
    {
        // Captures only while Unset accepts the field, so a begin scale that counts as set is not
        // overwritten by a later Init.
        if (HasTarget && Unset(m_BeginScale)) m_BeginScale = m_Target!.LocalScale;
    }

    protected override void OnRestore() => m_Target!.LocalScale = m_BeginScale;

    /// <summary>
    /// The begin scale is not applied to the target here; it only feeds End, where (2, 2, 2) plus a
    /// relative (1, 1, 1) gives (3, 3, 3).
    /// </summary>
    protected override Tween? DOPlay() => HasTarget ? m_Target!.TweenScale(End(m_ToScale, m_BeginScale), m_Duration) : null;
}
