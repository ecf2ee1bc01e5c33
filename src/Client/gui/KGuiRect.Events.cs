/*
 * Turns the engine's pointer and frame events into calls on the widget's event records, which sit
 * in m_Events with one slot per KGuiEventType. The AddOn methods fill a slot through doAdd; the
 * pointer handlers and FrameUpdate later read it through Record, which leaves out empty slots and
 * disabled records. With a pass-through depth above 0, a pointer handler first hands the event to
 * the objects underneath and only then runs the widget's own records. A null m_Events means
 * nothing is registered, so dispatch tests it before calling Record.
 */
using Engine;
using Engine.UI;

namespace KGui;

public partial class KGuiRect
{
    /// <summary>
    /// The objects that already received each running pointer event through pass-through, so that two
    /// overlapping widgets that both pass events on do not hand one event back and forth without end.
    /// </summary>
    private static readonly Dictionary<PointerEventData, HashSet<SceneObject>> s_PassedTo = [];

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (m_EventPenetrateDepth > 0)
            PassEvent(eventData, ExecuteEvents.PointerDownHandler);
        OnPress(new KGuiPressData { pos = eventData.Position, isPress = true });
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (m_EventPenetrateDepth > 0)
            PassEvent(eventData, ExecuteEvents.PointerUpHandler);
        OnPress(new KGuiPressData { pos = eventData.Position, isPress = false });
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (m_EventPenetrateDepth > 0)
            PassEvent(eventData, ExecuteEvents.PointerClickHandler);
        if (m_Events == null)
            return;
        // Each slot is looked up just before its call, so a button callback that disables the
        // click record also stops that record for this same click.
        Record(KGuiEventType.OnButton)?.OnClick(new KGuiPressData { pos = eventData.Position, isPress = false });
        Record(KGuiEventType.OnClick)?.OnClick(new KGuiPressData { pos = eventData.Position, isPress = false });
    }

    /// <summary>A drag that the widget's drag component passes on.</summary>
    public void OnPointerDrag(PointerEventData eventData)
    {
        if (m_EventPenetrateDepth > 0)
            PassEvent(eventData, ExecuteEvents.DragHandler);
        if (m_Events == null)
            return;
        Record(KGuiEventType.OnDrag)?.OnDrag(new KGuiDragData { pos = eventData.Position, delta = eventData.Delta });
    }

    /// <summary>
    /// Pointer down and up both end here, but a direct call skips the pass-through. The button
    /// record only changes its scale at this point; its callback waits for OnPointerClick.
    /// </summary>
    public void OnPress(KGuiPressData data)
    {
        if (m_Events == null)
            return;
        Record(KGuiEventType.OnPress)?.OnPress(data);
        Record(KGuiEventType.OnButton)?.OnPress(data);
        Record(KGuiEventType.OnClick)?.OnPress(data);
    }

    internal override void FrameUpdate()
    {
        if (m_Events != null)
        {
            Record(KGuiEventType.OnUpdate)?.Update();
            Record(KGuiEventType.OnTime)?.Update();
            Record(KGuiEventType.OnFrame)?.Update();
        }
        // Runs after the timer records, and also when the widget has no records at all.
        OnUpdate();
    }

    /// <summary>The record in a slot when it takes part in dispatch.</summary>
    private KGuiEvent? Record(int index) => m_Events![index] is { m_Enable: true } record ? record : null;

    /// <summary>
    /// Hands the pointer event to the objects under the pointer, front to back, skipping this widget, until
    /// <see cref="m_EventPenetrateDepth"/> of them have had it. An object that already had this event is skipped.
    /// </summary>
    private void PassEvent<T>(PointerEventData eventData, Action<T, BaseEventData> functor) where T : class, IEventSystemHandler
    {
        var hits = new List<RaycastResult>();
        EventSystem.Current.RaycastAll(eventData, hits);
        if (hits.Count == 0)
            return;
        // The first widget to pass an event on creates the set, and nested calls for the same
        // event share it. Example: A lies over B and both have depth 1. A hands the event to B,
        // whose own PassEvent finds A and B already in the set and hands it to neither.
        bool outermost = !s_PassedTo.TryGetValue(eventData, out var passed);
        if (outermost)
            s_PassedTo[eventData] = passed = [];
        passed!.Add(m_CachedObj);
        try
        {
            int remaining = m_EventPenetrateDepth;
            foreach (var hit in hits)
            {
                var obj = hit.SceneObject;
                if (obj == null || obj == m_CachedObj || !passed.Add(obj))
                    continue;
                // The result is ignored, so an object without a matching handler still uses up one
                // step of the depth. Skipped hits cost nothing: with depth 2 and hits [this, X, Y,
                // Z], X and Y are reached and Z is not.
                ExecuteEvents.Execute(obj, eventData, functor);
                remaining--;
                if (remaining < 1)
                    break;
            }
        }
        finally
        {
            // Only the call that created the set removes it, even when a handler throws; a
            // leftover entry would make a later event with the same data object skip these
            // objects.
            if (outermost)
                s_PassedTo.Remove(eventData);
        }
    }

    public KGuiEvent? AddOnPress(Action<KGuiRect, object?, KGuiEventData>? callFunc, object? argument)
    {
        RaycastTarget = true;
        return doAdd<KGuiOnPress>(KGuiEventType.OnPress, this, callFunc, argument, -1f);
    }

    public KGuiEvent? AddOnButton(Action<KGuiRect, object?, KGuiEventData>? callFunc, object? argument, float param)
    {
        // Pointer raycasts must hit the widget or no press arrives. A param of 0.9 turns scale (1,
        // 1) into (0.9, 0.9) while pressed; 0 or below leaves the scale alone.
        RaycastTarget = true;
        return doAdd<KGuiOnButton>(KGuiEventType.OnButton, this, callFunc, argument, param);
    }

    public KGuiEvent? AddOnClick(Action<KGuiRect, object?, KGuiEventData>? callFunc, object? argument)
    {
        RaycastTarget = true;
        return doAdd<KGuiOnClick>(KGuiEventType.OnClick, this, callFunc, argument, -1f);
    }

    public KGuiEvent? AddOnDrag(Action<KGuiRect, object?, KGuiEventData>? callFunc, object? argument)
    {
        RaycastTarget = true;
        KGuiDragComponent.Add(this);
        return doAdd<KGuiOnDrag>(KGuiEventType.OnDrag, this, callFunc, argument, -1f);
    }

    /// <summary>
    /// The period is a minimum, checked once per frame: with 0.5 and frames every 0.2 seconds, the
    /// first call comes at 0.6 and reports 0.6.
    /// </summary>
    public KGuiEvent? AddOnUpdate(Action<KGuiRect, object?, KGuiEventData>? callFunc, object? argument, float spaceTime) =>
        doAdd<KGuiOnUpdate>(KGuiEventType.OnUpdate, this, callFunc, argument, spaceTime);

    public KGuiEvent? AddOnTime(Action<KGuiRect, object?, KGuiEventData>? callFunc, object? argument, float delayTime) =>
        doAdd<KGuiOnTime>(KGuiEventType.OnTime, this, callFunc, argument, delayTime);

    public KGuiEvent? AddOnFrame(Action<KGuiRect, object?, KGuiEventData>? callFunc, object? argument) =>
        doAdd<KGuiOnFrame>(KGuiEventType.OnFrame, this, callFunc, argument, -1f);

    /// <summary>Fills the widget's slot of one kind, reusing the record there; a kind never has two records.</summary>
    private static KGuiEvent? doAdd<T>(int index, KGuiRect? widget, Action<KGuiRect, object?, KGuiEventData>? callFunc, object? argument, float param)
        where T : KGuiEvent, new()
    {
        if (!Alive(widget))
            return null;
        widget!.m_Events ??= new KGuiEvent?[KGuiEventType.Max];
        // Registering the same kind again overwrites the callback and argument in the existing
        // record, so a reference returned earlier then stands for the new registration.
        if (widget.m_Events[index] is not T record)
            widget.m_Events[index] = record = new T();
        record.Set(callFunc, widget, argument, param);
        return record;
    }
}
