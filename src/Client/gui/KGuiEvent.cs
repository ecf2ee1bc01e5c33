using Engine;

namespace KGui;

/// <summary>
/// One handler record of a widget: the callback with its free argument and a kind-specific parameter. The widget's
/// pointer handlers and per-frame update drive it through the virtual slots its kind overrides.
/// </summary>
public class KGuiEvent
{
    public object? m_Argument;
    public float m_Param = -1f;
    public KGuiRect? m_Widget;
    public Action<KGuiRect, object?, KGuiEventData>? m_CallFunc;
    public bool m_Enable;

    public bool Enabled
    {
        get => m_Enable;
        set => m_Enable = value;
    }

    public virtual void Init()
    {
    }

    public virtual void Destroy()
    {
        m_Argument = null;
        m_Widget = null;
        m_CallFunc = null;
        m_Param = -1f;
        m_Enable = false;
    }

    public virtual void OnPress(KGuiPressData data)
    {
    }

    public virtual void OnClick(KGuiPressData data)
    {
    }

    public virtual void OnDrag(KGuiDragData data)
    {
    }

    public virtual void Update()
    {
    }

    public void Set(Action<KGuiRect, object?, KGuiEventData>? callFunc, KGuiRect widget, object? argument, float param)
    {
        Destroy();
        m_Argument = argument;
        m_Enable = true;
        m_Widget = widget;
        m_CallFunc = callFunc;
        m_Param = param;
        Init();
    }

    public void Call(KGuiEventData data)
    {
        if (m_CallFunc != null)
            m_CallFunc(m_Widget!, m_Argument, data);
    }

    /// <summary>The owning widget still lives; every handler checks this first.</summary>
    protected bool WidgetAlive => EngineObject.Alive(m_Widget);
}
