/*
 * Captures the line spacing of the UI text in Init, tweens it in DOPlay and writes the captured
 * value back in OnRestore. Each step fetches the Text again through Need and does nothing without
 * one.
 */
using System.Text.Json.Nodes;
using Engine;
using Engine.Tweening;
using Engine.UI;

namespace KTween;

/// <summary>Tweens the line spacing of the object's UI text.</summary>
public sealed class KTweenerLineSpace : KTweenerBase
{
    private const string NoText = "KTweenerLineSpace cont find Text component!!";

    private float m_BeginLineSpace;
    private float m_ToLineSpace = 1f;

    public float ToLineSpace { get => m_ToLineSpace; set => m_ToLineSpace = value; }

    public override KTweenerType TweenerType => KTweenerType.LineSpace;

    protected override void OnToJson(ref JsonObject json) => TweenerJson.Write(json, "spaceL", m_ToLineSpace, 1f);

    protected override void OnJsonTo(JsonObject json) => TweenerJson.Read(json, "spaceL", ref m_ToLineSpace);

    public override void Init()
    {
        if (Need<Text>(NoText, withName: false) is { } text) m_BeginLineSpace = text.LineSpacing;
    }

    protected override void OnRestore()
    {
        if (Need<Text>(NoText, withName: false) is { } text) text.LineSpacing = m_BeginLineSpace;
    }

    protected override Tween? DOPlay()
    {
        if (Need<Text>(NoText, withName: false) is not { } text) return null;
        // The getter and setter work on the live text, and the setter skips the write once the
        // text is no longer alive. A begin of 1 and a target of 0.5 end at 1.5 in relative mode.
        return Tweens.To(() => text.LineSpacing, space => { if (text.IsAlive) text.LineSpacing = space; },
            End(m_ToLineSpace, m_BeginLineSpace), m_Duration, m_IsSnapping);
    }
}
