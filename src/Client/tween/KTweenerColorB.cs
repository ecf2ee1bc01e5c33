/*
 * Binding captures only the blue channel; Play builds a tween of the whole colour whose end
 * differs from the live colour in blue alone, and Restore changes blue alone.
 */
using System.Text.Json.Nodes;
using Engine;
using Engine.Tweening;
using Engine.UI;

namespace KTween;

/// <summary>Tweens one channel (B) of the object's UI graphic colour, leaving the others as they stand.</summary>
public sealed class KTweenerColorB : KTweenerBase
{
    private const string NoGraphic = "KTweenerColorB error, the obj not have <Graphic> Component!! ";

    private float m_BeginColorB;
    private float m_ToColorB = 1f;

    public float ToColorB { get => m_ToColorB; set => m_ToColorB = value; }

    public override KTweenerType TweenerType => KTweenerType.ColorB;

    protected override void OnToJson(ref JsonObject json) => TweenerJson.Write(json, "colorB", m_ToColorB, 1f);

    protected override void OnJsonTo(JsonObject json) => TweenerJson.Read(json, "colorB", ref m_ToColorB);

    public override void Init()
    {
        if (Need<Graphic>(NoGraphic) is { } graphic) m_BeginColorB = graphic.Color.B;
    }

    protected override void OnRestore()
    {
        if (Need<Graphic>(NoGraphic) is { } graphic) graphic.Color = graphic.Color with { B = m_BeginColorB };
    }

    /// <summary>
    /// Red and green come from the colour at play time, but a relative blue counts from the value
    /// captured at Binding: captured 0.2 and given 0.5 end at 0.7, even if blue has since become
    /// 0.9.
    /// </summary>
    protected override Tween? DOPlay() =>
        Need<Graphic>(NoGraphic) is { } graphic ? graphic.TweenColor(graphic.Color with { B = End(m_ToColorB, m_BeginColorB) }, m_Duration) : null;
}
