/*
 * Init stores the graphic's red at Binding, replacing any earlier capture; Play and Restore then
 * combine red with the live values of the other channels, looking the Graphic up afresh each time.
 */
using System.Text.Json.Nodes;
using Engine;
using Engine.Tweening;
using Engine.UI;

namespace KTween;

/// <summary>Tweens one channel (R) of the object's UI graphic colour, leaving the others as they stand.</summary>
public sealed class KTweenerColorR : KTweenerBase
{
    private const string NoGraphic = "KTweenerColorR error, the obj not have <Graphic> Component!! ";

    private float m_BeginColorR;
    private float m_ToColorR = 1f;

    public float ToColorR { get => m_ToColorR; set => m_ToColorR = value; }

    public override KTweenerType TweenerType => KTweenerType.ColorR;

    protected override void OnToJson(ref JsonObject json) => TweenerJson.Write(json, "colorR", m_ToColorR, 1f);

    protected override void OnJsonTo(JsonObject json) => TweenerJson.Read(json, "colorR", ref m_ToColorR);

    public override void Init()
    {
        if (Need<Graphic>(NoGraphic) is { } graphic) m_BeginColorR = graphic.Color.R;
    }

    protected override void OnRestore()
    {
        if (Need<Graphic>(NoGraphic) is { } graphic) graphic.Color = graphic.Color with { R = m_BeginColorR };
    }

    /// <summary>
    /// The graphic is bound to a local because it supplies both the live colour and the tween;
    /// without one the error is logged and Play returns null. In relative mode captured red 0.3 and
    /// given 0.4 end at 0.7.
    /// </summary>
    protected override Tween? DOPlay() =>
        Need<Graphic>(NoGraphic) is { } graphic ? graphic.TweenColor(graphic.Color with { R = End(m_ToColorR, m_BeginColorR) }, m_Duration) : null;
}
