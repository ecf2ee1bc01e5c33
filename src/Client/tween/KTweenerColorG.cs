/*
 * The green value captured at Binding is what Restore writes back and what a relative end is
 * counted from; the other channels are read live whenever a colour is put together.
 */
using System.Text.Json.Nodes;
using Engine;
using Engine.Tweening;
using Engine.UI;

namespace KTween;

/// <summary>Tweens one channel (G) of the object's UI graphic colour, leaving the others as they stand.</summary>
public sealed class KTweenerColorG : KTweenerBase
{
    private const string NoGraphic = "KTweenerColorG error, the obj not have <Graphic> Component!! ";

    private float m_BeginColorG;
    private float m_ToColorG = 1f;

    public float ToColorG { get => m_ToColorG; set => m_ToColorG = value; }

    public override KTweenerType TweenerType => KTweenerType.ColorG;

    protected override void OnToJson(ref JsonObject json) => TweenerJson.Write(json, "colorG", m_ToColorG, 1f);

    protected override void OnJsonTo(JsonObject json) => TweenerJson.Read(json, "colorG", ref m_ToColorG);

    public override void Init()
    {
        if (Need<Graphic>(NoGraphic) is { } graphic) m_BeginColorG = graphic.Color.G;
    }

    protected override void OnRestore()
    {
        // Only green is replaced, so changes made to the other channels since Binding survive a
        // restore.
        if (Need<Graphic>(NoGraphic) is { } graphic) graphic.Color = graphic.Color with { G = m_BeginColorG };
    }

    /// <summary>
    /// The end colour is the live one with green swapped: (0.1, 0.4, 0.9) with an absolute end of 1
    /// gives (0.1, 1, 0.9), alpha unchanged.
    /// </summary>
    protected override Tween? DOPlay() =>
        Need<Graphic>(NoGraphic) is { } graphic ? graphic.TweenColor(graphic.Color with { G = End(m_ToColorG, m_BeginColorG) }, m_Duration) : null;
}
