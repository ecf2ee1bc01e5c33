using Engine;
using Engine.Assets;
using Engine.UI;

namespace KGui;

/// <summary>Takes the event system's drags on a widget's object and passes them to the widget.</summary>
[TemplateComponent]
public class KGuiDragComponent : Behaviour, IDragHandler
{
    public KGuiRect? m_Widget;

    public static void Add(KGuiRect gui)
    {
        var component = gui.m_CachedObj.GetComponent<KGuiDragComponent>() ?? gui.m_CachedObj.AddComponent<KGuiDragComponent>();
        component.m_Widget = gui;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (Alive(m_Widget))
            m_Widget!.OnPointerDrag(eventData);
    }
}
