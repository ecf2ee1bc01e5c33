/*
 * Plays a typing animation on the Text component that Need looks up, using an end text, a scramble
 * mode and scramble characters kept in the JSON record. Init captures the shown text and restore
 * writes it back. Each step looks the component up anew and does nothing when there is none.
 */
using System.Text.Json.Nodes;
using Engine;
using Engine.Tweening;
using Engine.UI;

namespace KTween;

/// <summary>Types an end text into the object's UI text, with scrambled characters standing in for the rest.</summary>
public sealed class KTweenerText : KTweenerBase
{
    private const string NoText = "KTweenerText cont find Text component!!";

    private string? m_BeginText;
    private string m_ToText = "";
    private int m_ScrambleMode;
    private string? m_ScrambleChars;

    public string ToText { get => m_ToText; set => m_ToText = value ?? ""; }
    public int ScrambleMode { get => m_ScrambleMode; set => m_ScrambleMode = value; }
    public string? ScrambleChars { get => m_ScrambleChars; set => m_ScrambleChars = value; }

    public override KTweenerType TweenerType => KTweenerType.Text;

    protected override void OnToJson(ref JsonObject json)
    {
        TweenerJson.Write(json, "text", m_ToText, "");
        TweenerJson.Write(json, "mode", m_ScrambleMode, 0);
        TweenerJson.Write(json, "chars", m_ScrambleChars, "");
    }

    protected override void OnJsonTo(JsonObject json)
    {
        // The reader needs a nullable variable, while the field must not be null. Starting from
        // the present value keeps it when the key is absent; a JSON null becomes the empty text.
        string? text = m_ToText;
        TweenerJson.Read(json, "text", ref text);
        m_ToText = text ?? "";
        TweenerJson.Read(json, "mode", ref m_ScrambleMode);
        TweenerJson.Read(json, "chars", ref m_ScrambleChars);
    }

    public override void Init()
    {
        if (Need<Text>(NoText, withName: false) is { } text) m_BeginText = text.Content;
    }

    protected override void OnRestore()
    {
        // The captured text is still null when Init found no component or has not run; the label
        // is then emptied.
        if (Need<Text>(NoText, withName: false) is { } text) text.Content = m_BeginText ?? "";
    }

    protected override Tween? DOPlay() =>
        Need<Text>(NoText, withName: false)?.TweenText(m_ToText, m_Duration, richTextEnabled: true, (Engine.Tweening.ScrambleMode)m_ScrambleMode, m_ScrambleChars);
}
