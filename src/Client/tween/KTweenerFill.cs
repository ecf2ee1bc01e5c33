/*
 * Animates one number on a UI object, picking the component by probing for a slider, then a
 * scrollbar, then an image. Init stores the current value, which DOPlay takes as the base for
 * relative mode and OnRestore writes back, so Init has to run first. No step caches the component;
 * each one probes again, so the order of the checks must stay the same in all three methods or the
 * value of one component would be written to another.
 */
using System.Text.Json.Nodes;
using Engine;
using Engine.Tweening;
using Engine.UI;

namespace KTween;

/// <summary>Tweens the value of the object's UI slider, else of its scrollbar, else the fill amount of its UI image.</summary>
public sealed class KTweenerFill : KTweenerBase
{
    private const string NoFillInit = "KTweenerFill error, the obj not have <Scrollbar> Component!! ";
    private const string NoFill = "KTweenerFill error, the obj not have Component!! ";

    private float m_BeginFill;
    private float m_ToFill = 1f;

    public float ToFill { get => m_ToFill; set => m_ToFill = value; }

    public override KTweenerType TweenerType => KTweenerType.Fill;

    protected override void OnToJson(ref JsonObject json) => TweenerJson.Write(json, "fill", m_ToFill, 1f);

    protected override void OnJsonTo(JsonObject json) => TweenerJson.Read(json, "fill", ref m_ToFill);

    public override void Init()
    {
        if (!HasTarget) return;
        if (m_Target!.GetComponent<Slider>() is { } slider) m_BeginFill = slider.Value;
        else if (m_Target.GetComponent<Scrollbar>() is { } scrollbar) m_BeginFill = scrollbar.Value;
        else if (m_Target.GetComponent<Image>() is { } image) m_BeginFill = image.FillAmount;
        else EngineLog.Error(NoFillInit + m_Target.Name);
    }

    protected override void OnRestore()
    {
        if (m_Target!.GetComponent<Slider>() is { } slider) slider.Value = m_BeginFill;
        else if (m_Target.GetComponent<Scrollbar>() is { } scrollbar) scrollbar.Value = m_BeginFill;
        else if (m_Target.GetComponent<Image>() is { } image) image.FillAmount = m_BeginFill;
        else EngineLog.Error(NoFill + m_Target.Name);
    }

    protected override Tween? DOPlay()
    {
        if (!HasTarget) return null;
        // In relative mode the captured value is the base: a begin of 0.25 with a ToFill of 0.5
        // ends at 0.75.
        var end = End(m_ToFill, m_BeginFill);
        if (m_Target!.GetComponent<Slider>() is { } slider) return slider.TweenValue(end, m_Duration, m_IsSnapping);
        if (m_Target.GetComponent<Scrollbar>() is { } scrollbar)
            return Tweens.To(() => scrollbar.Value, value => { if (scrollbar.IsAlive) scrollbar.Value = value; }, end, m_Duration, m_IsSnapping);
        if (m_Target.GetComponent<Image>() is { } image) return image.TweenFillAmount(end, m_Duration);
        EngineLog.Error(NoFill + m_Target.Name);
        return null;
    }
}
