using Engine;
using Engine.Assets;
using Engine.UI;

namespace KGui;

/// <summary>
/// Hands the drags that reach its object to an outer scroll view as well, so that a drag that begins inside a
/// nested scroll view moves the outer one too (each along the axes it scrolls).
/// </summary>
[TemplateComponent]
public class ScrollViewItem : Behaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public KGuiScrollView? m_Widget;

    /// <summary>The item on <paramref name="gui"/>'s object (added when missing), now handing its drags to <paramref name="view"/>.</summary>
    public static ScrollViewItem Add(KGuiRect gui, KGuiScrollView view)
    {
        var item = gui.m_CachedObj.GetComponent<ScrollViewItem>() ?? gui.m_CachedObj.AddComponent<ScrollViewItem>();
        item.m_Widget = view;
        return item;
    }

    public void OnInitializePotentialDrag(PointerEventData eventData) => Outer()?.OnInitializePotentialDrag(eventData);

    public void OnBeginDrag(PointerEventData eventData) => Outer()?.OnBeginDrag(eventData);

    public void OnDrag(PointerEventData eventData) => Outer()?.OnDrag(eventData);

    public void OnEndDrag(PointerEventData eventData) => Outer()?.OnEndDrag(eventData);

    private GUIScrollRect? Outer() => Alive(m_Widget) && Alive(m_Widget!.m_ScrollRect) ? m_Widget.m_ScrollRect : null;
}
