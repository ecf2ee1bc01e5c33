using Engine;

namespace KGui;

/// <summary>
/// A button: with a press scale above 0 the widget shrinks by it while pressed and comes back to the scale it had
/// at registration on release and on click; the callback runs on the click only.
/// </summary>
public class KGuiOnButton : KGuiEvent
{
    public Vector3 m_initScale = Vector3.One;

    public override void Init()
    {
        if (WidgetAlive)
            m_initScale = m_Widget!.LocalScale;
    }

    public override void Destroy()
    {
        base.Destroy();
        m_initScale = Vector3.One;
    }

    public override void OnPress(KGuiPressData data)
    {
        if (!WidgetAlive || m_Param <= 0f)
            return;
        if (data.isPress)
        {
            var scale = m_Widget!.LocalScale;
            m_Widget.LocalScale = new Vector3(m_Param * scale.X, m_Param * scale.Y, 1f);
        }
        else
            m_Widget!.LocalScale = m_initScale;
    }

    public override void OnClick(KGuiPressData data)
    {
        if (!WidgetAlive)
            return;
        if (m_Param > 0f)
            m_Widget!.LocalScale = m_initScale;
        Call(data);
    }
}
