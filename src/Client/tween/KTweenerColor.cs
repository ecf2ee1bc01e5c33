/*
 * Binding captures the graphic's whole colour, alpha included, and Restore writes all of it back;
 * each step looks the Graphic up again, so an object without one logs the error at Binding, Play
 * and Restore alike.
 */
using System.Text.Json.Nodes;
using Engine;
using Engine.Tweening;
using Engine.UI;

namespace KTween;

/// <summary>Tweens the colour of the object's UI graphic.</summary>
public sealed class KTweenerColor : KTweenerBase
{
    private const string NoGraphic = "KTweenerColor error, the obj not have <Graphic> Component!! ";

    /// <summary>
    /// Stays clear when Init finds no graphic; it is overwritten by the live colour at each Binding
    /// that finds one.
    /// </summary>
    private Color m_BeginColor = Color.Clear;
    private Color m_ToColor = Color.White;

    public Color ToColor { get => m_ToColor; set => m_ToColor = value; }

    public override KTweenerType TweenerType => KTweenerType.Color;

    protected override void OnToJson(ref JsonObject json) => TweenerJson.Write(json, "color", m_ToColor, Color.White);

    protected override void OnJsonTo(JsonObject json) => TweenerJson.Read(json, "color", ref m_ToColor);

    public override void Init()
    {
        if (Need<Graphic>(NoGraphic) is { } graphic) m_BeginColor = graphic.Color;
    }

    protected override void OnRestore()
    {
        if (Need<Graphic>(NoGraphic) is { } graphic) graphic.Color = m_BeginColor;
    }

    /// <summary>
    /// A missing graphic gives null, which makes Play stop before setting delay, ease or loops.
    /// </summary>
    protected override Tween? DOPlay() => Need<Graphic>(NoGraphic)?.TweenColor(End(m_ToColor, m_BeginColor), m_Duration);
}
