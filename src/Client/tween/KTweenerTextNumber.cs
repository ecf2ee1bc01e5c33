/*
 * Animates a whole number in a Text component. Init parses the shown text into the start value,
 * play runs a number tween from there and writes each value back as text, and restore writes the
 * start value.
 */
using System.Text.Json.Nodes;
using Engine;
using Engine.Tweening;
using Engine.UI;

namespace KTween;

/// <summary>Counts the whole number that the object's UI text shows up or down to an end number.</summary>
public sealed class KTweenerTextNumber : KTweenerBase
{
    private const string NoText = "KTweenerTextNumber cont find Text component!!";

    private long m_BeginText;
    private long m_ToText;

    public long ToText { get => m_ToText; set => m_ToText = value; }

    public override KTweenerType TweenerType => KTweenerType.TextNumber;

    protected override void OnToJson(ref JsonObject json) => TweenerJson.Write(json, "num", m_ToText, 0L);

    protected override void OnJsonTo(JsonObject json) => TweenerJson.Read(json, "num", ref m_ToText);

    public override void Init()
    {
        // Only digits with an optional leading sign are understood: "-40" gives -40, while "1,250"
        // or "12 pts" counts as 0.
        if (Need<Text>(NoText, withName: false) is { } text)
            m_BeginText = long.TryParse(text.Content, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out var shown) ? shown : 0;
    }

    protected override void OnRestore()
    {
        if (Need<Text>(NoText, withName: false) is { } text) text.Content = Decimal(m_BeginText);
    }

    protected override Tween? DOPlay()
    {
        if (Need<Text>(NoText, withName: false) is not { } text) return null;
        // With a start of 20 and a stored 5, relative mode ends at 25, otherwise at 5.
        var end = m_IsIncr ? m_ToText + m_BeginText : m_ToText;
        return KTweenerManager.IntTween(m_BeginText, end, m_Duration, value => Show(text, value), () => Show(text, end));
    }

    private static void Show(Text text, long value)
    {
        // The tween's callbacks hold on to the component and can run after it is destroyed, hence
        // the check before each write.
        if (text.IsAlive) text.Content = Decimal(value);
    }

    private static string Decimal(long value) => value.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
