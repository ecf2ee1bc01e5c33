/*
 * Binding runs Init, which settles the begin alpha; Play then builds a fade towards the end alpha,
 * and Restore writes the begin alpha back. These steps look for a Graphic first and a CanvasGroup
 * second, so they act on the same component while the object's components stay unchanged. With
 * neither present, an error is logged and no alpha is touched.
 */
using System.Text.Json.Nodes;
using Engine;
using Engine.Tweening;
using Engine.UI;

namespace KTween;

/// <summary>
/// Fades the alpha of the object's UI graphic, or of its canvas group when it has no graphic; a begin alpha given
/// by the record wins over the live one.
/// </summary>
public sealed class KTweenerAlpha : KTweenerBase
{
    private const string NoGraphic = "KTweenerAlpha error, the obj not have <Graphic> Component!! ";

    /// <summary>
    /// Zero counts as not given, so Init fills it with the live alpha; a non-zero value, whether
    /// set or captured earlier, survives a later Binding.
    /// </summary>
    private float m_BeginColorA;
    private float m_ToColorA = 1f;

    public float BeginColorA { get => m_BeginColorA; set => m_BeginColorA = value; }
    public float ToColorA { get => m_ToColorA; set => m_ToColorA = value; }

    public override KTweenerType TweenerType => KTweenerType.Alpha;

    protected override void OnToJson(ref JsonObject json)
    {
        TweenerJson.Write(json, "alpha", m_ToColorA, 1f);
        TweenerJson.Write(json, "beginAlpha", m_BeginColorA, 1f);
    }

    protected override void OnJsonTo(JsonObject json)
    {
        TweenerJson.Read(json, "alpha", ref m_ToColorA);
        TweenerJson.Read(json, "beginAlpha", ref m_BeginColorA);
    }

    public override void Init()
    {
        if (!HasTarget) return;
        if (m_Target!.GetComponent<Graphic>() is { } graphic)
        {
            if (Unset(m_BeginColorA)) m_BeginColorA = graphic.Color.A;
        }
        else if (m_Target.GetComponent<CanvasGroup>() is { } group)
        {
            if (Unset(m_BeginColorA)) m_BeginColorA = group.Alpha;
        }
        else
        {
            EngineLog.Error(NoGraphic + m_Target.Name);
        }
    }

    protected override void OnRestore()
    {
        // Restore has already checked the target; only the alpha channel is replaced, so the other
        // channels keep their live values.
        if (m_Target!.GetComponent<Graphic>() is { } graphic) graphic.Color = graphic.Color with { A = m_BeginColorA };
        else if (m_Target.GetComponent<CanvasGroup>() is { } group) group.Alpha = m_BeginColorA;
        else EngineLog.Error(NoGraphic + m_Target.Name);
    }

    protected override Tween? DOPlay()
    {
        if (!HasTarget) return null;
        // In relative mode a begin alpha of 0.25 and a given 0.5 end at 0.75; otherwise the end is
        // 0.5.
        var end = End(m_ToColorA, m_BeginColorA);
        if (m_Target!.GetComponent<Graphic>() is { } graphic) return graphic.TweenFade(end, m_Duration);
        if (m_Target.GetComponent<CanvasGroup>() is { } group) return group.TweenFade(end, m_Duration);
        EngineLog.Error(NoGraphic + m_Target.Name);
        return null;
    }
}
