namespace Engine.UI;

/// <summary>
/// Delivers one kind of event. <see cref="Execute{T}"/> runs it on exactly one object: every enabled handler
/// component there, and nothing above or below. <see cref="ExecuteHierarchy{T}"/> runs it on the nearest object,
/// from the given one upward, that has a handler. An exception from a handler is logged and ends only that handler's call.
/// </summary>
public static class ExecuteEvents
{
    public static readonly Action<IPointerDownHandler, BaseEventData> PointerDownHandler = (h, d) => h.OnPointerDown((PointerEventData)d);
    public static readonly Action<IPointerUpHandler, BaseEventData> PointerUpHandler = (h, d) => h.OnPointerUp((PointerEventData)d);
    public static readonly Action<IPointerClickHandler, BaseEventData> PointerClickHandler = (h, d) => h.OnPointerClick((PointerEventData)d);
    public static readonly Action<IPointerEnterHandler, BaseEventData> PointerEnterHandler = (h, d) => h.OnPointerEnter((PointerEventData)d);
    public static readonly Action<IPointerExitHandler, BaseEventData> PointerExitHandler = (h, d) => h.OnPointerExit((PointerEventData)d);
    public static readonly Action<IInitializePotentialDragHandler, BaseEventData> InitializePotentialDrag = (h, d) => h.OnInitializePotentialDrag((PointerEventData)d);
    public static readonly Action<IBeginDragHandler, BaseEventData> BeginDragHandler = (h, d) => h.OnBeginDrag((PointerEventData)d);
    public static readonly Action<IDragHandler, BaseEventData> DragHandler = (h, d) => h.OnDrag((PointerEventData)d);
    public static readonly Action<IEndDragHandler, BaseEventData> EndDragHandler = (h, d) => h.OnEndDrag((PointerEventData)d);
    public static readonly Action<IScrollHandler, BaseEventData> ScrollHandler = (h, d) => h.OnScroll((PointerEventData)d);
    public static readonly Action<ISelectHandler, BaseEventData> SelectHandler = (h, d) => h.OnSelect(d);
    public static readonly Action<IDeselectHandler, BaseEventData> DeselectHandler = (h, d) => h.OnDeselect(d);

    /// <summary>Runs the event on the handlers of exactly this object; true when one took it.</summary>
    public static bool Execute<T>(SceneObject? target, BaseEventData data, Action<T, BaseEventData> functor) where T : class, IEventSystemHandler
    {
        if (target is not { IsAlive: true }) return false;
        var handlers = Handlers<T>(target);
        foreach (var handler in handlers)
        {
            if (handler is Behaviour { IsActiveAndEnabled: false }) continue;
            try
            {
                functor(handler, data);
            }
            catch (Exception e)
            {
                // A failing handler (a script callback among them) is reported; the frame and the other handlers go on.
                EngineLog.Exception(e);
            }
        }
        return handlers.Count > 0;
    }

    /// <summary>Runs the event on the nearest object from <paramref name="root"/> upward that handles it; that object, or none.</summary>
    public static SceneObject? ExecuteHierarchy<T>(SceneObject? root, BaseEventData data, Action<T, BaseEventData> functor) where T : class, IEventSystemHandler
    {
        var target = GetEventHandler<T>(root);
        if (target is null) return null;
        Execute(target, data, functor);
        return target;
    }

    /// <summary>The nearest object from <paramref name="root"/> upward with an enabled handler of this kind.</summary>
    public static SceneObject? GetEventHandler<T>(SceneObject? root) where T : class, IEventSystemHandler
    {
        for (var t = root is { IsAlive: true } ? root.Transform : null; t is not null; t = t.Parent)
            if (CanHandleEvent<T>(t.SceneObject)) return t.SceneObject;
        return null;
    }

    public static bool CanHandleEvent<T>(SceneObject obj) where T : class, IEventSystemHandler => Handlers<T>(obj).Count > 0;

    private static List<T> Handlers<T>(SceneObject obj) where T : class
    {
        var result = new List<T>();
        if (!obj.ActiveInHierarchy) return result;
        foreach (var component in obj.Components)
            if (component is T handler && component is not Behaviour { IsActiveAndEnabled: false }) result.Add(handler);
        return result;
    }
}
