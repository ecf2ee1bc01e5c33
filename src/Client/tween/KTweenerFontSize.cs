/*
 * Captures the font size of the UI text in Init, tweens it to a whole-number end in DOPlay and
 * puts the captured size back in OnRestore. Each of these looks the Text up again through Need and
 * leaves everything as it is when none comes back.
 */
using System.Text.Json.Nodes;
using Engine;
using Engine.Tweening;
using Engine.UI;

namespace KTween;

/// <summary>Tweens the font size of the object's UI text in whole steps.</summary>
public sealed class KTweenerFontSize : KTweenerBase
{
    private const string NoText = "KTweenerFontSize cont find Text component!!";

    private int m_BeginFontSize;
    private int m_ToFontSize = 20;

    public int ToFontSize { get => m_ToFontSize; set => m_ToFontSize = value; }

    public override KTweenerType TweenerType => KTweenerType.FontSize;

    protected override void OnToJson(ref JsonObject json) => TweenerJson.Write(json, "fontS", m_ToFontSize, 20);

    protected override void OnJsonTo(JsonObject json) => TweenerJson.Read(json, "fontS", ref m_ToFontSize);

    public override void Init()
    {
        if (Need<Text>(NoText, withName: false) is { } text) m_BeginFontSize = text.FontSize;
    }

    protected override void OnRestore()
    {
        if (Need<Text>(NoText, withName: false) is { } text) text.FontSize = m_BeginFontSize;
    }

    protected override Tween? DOPlay()
    {
        if (Need<Text>(NoText, withName: false) is not { } text) return null;
        // Integer sum on the size captured by Init: begin 14 and target 20 give 34 in relative
        // mode and 20 otherwise.
        var end = m_IsIncr ? m_ToFontSize + m_BeginFontSize : m_ToFontSize;
        return Tweens.To(() => text.FontSize, size => { if (text.IsAlive) text.FontSize = size; }, end, m_Duration);
    }
}
