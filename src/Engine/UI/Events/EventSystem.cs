using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// Routes touches to UI handlers, every frame after input is read. For each touch:
/// - press: pointer-down goes to the nearest object, from the front-most hit upward, that handles it (or, when
///   none does, the press goes to the nearest click handler); the nearest drag handler is told a drag may start;
/// - move: once the touch has moved <see cref="PixelDragThreshold"/> pixels from where it pressed, the drag
///   begins; if the drag handler is not the pressed object, that object gets pointer-up and loses its click
///   (so a button inside a scrolling list does not fire); while dragging, every move is a drag;
/// - release: pointer-up goes to the pressed object, the click too when the touch is still over the same click
///   handler and the click was not lost, and a drag ends.
/// The mouse is touch 0; <see cref="TouchInjector"/> adds more touches. <see cref="Current"/> is the current world's.
/// </summary>
public sealed class EventSystem
{
    private readonly Dictionary<int, PointerEventData> pointers = [];
    private SceneObject? selected;

    internal EventSystem(UiWorld ui) => Ui = ui;

    public static EventSystem Current => UiWorld.Current.EventSystem;

    internal UiWorld Ui { get; }

    /// <summary>Off: no pointer events are sent (touches still reach the game's own input reads).</summary>
    public bool Enabled { get; set; } = true;

    public int PixelDragThreshold { get; set; } = 10;

    public TouchInjector Injector { get; } = new();

    public SceneObject? CurrentSelectedGameObject => selected is { IsAlive: true } ? selected : null;

    public void SetSelectedGameObject(SceneObject? obj)
    {
        if (obj == CurrentSelectedGameObject) return;
        var data = new BaseEventData(this);
        ExecuteEvents.Execute(CurrentSelectedGameObject, data, ExecuteEvents.DeselectHandler);
        selected = obj;
        ExecuteEvents.Execute(obj, data, ExecuteEvents.SelectHandler);
    }

    /// <summary>Every UI hit at the data's position, front first.</summary>
    public void RaycastAll(PointerEventData eventData, List<RaycastResult> results)
    {
        results.Clear();
        foreach (var canvas in Ui.Canvases.ToArray())
        {
            if (!canvas.IsActiveAndEnabled) continue;
            canvas.FitToScreen(Ui.ScreenSize);
            foreach (var raycaster in canvas.SceneObject.GetComponents<GraphicRaycaster>())
                if (raycaster.IsActiveAndEnabled) raycaster.Raycast(eventData, results);
        }
        results.Sort((a, b) =>
        {
            var c = b.SortingLayer.CompareTo(a.SortingLayer);
            if (c == 0) c = b.SortingOrder.CompareTo(a.SortingOrder);
            if (c == 0) c = b.Index.CompareTo(a.Index);
            return c != 0 ? c : b.Depth.CompareTo(a.Depth);
        });
    }

    /// <summary>The objects hit at a screen point, front first.</summary>
    public List<RaycastResult> RaycastAll(Vector2 screenPoint)
    {
        var results = new List<RaycastResult>();
        RaycastAll(new PointerEventData(this) { Position = screenPoint }, results);
        return results;
    }

    /// <summary>Whether a touch (the mouse by default) is over a UI object.</summary>
    public bool IsPointerOverGameObject(int pointerId = 0) =>
        pointers.TryGetValue(pointerId, out var data) && data.PointerEnter is { IsAlive: true };

    internal void Process()
    {
        var input = Ui.World.Input;
        input.ReportTouches(Injector.Step());
        if (!Enabled) return;
        foreach (var touch in input.Touches) ProcessTouch(touch);
        if (input.MouseScrollDelta != Vector2.Zero) Scroll(input.PointerPosition, input.MouseScrollDelta);
    }

    private void ProcessTouch(Touch touch)
    {
        if (!pointers.TryGetValue(touch.FingerId, out var data))
            pointers[touch.FingerId] = data = new PointerEventData(this) { PointerId = touch.FingerId };
        data.Reset();
        data.Delta = touch.Phase == TouchPhase.Began ? Vector2.Zero : touch.Position - data.Position;
        data.Position = touch.Position;
        var hits = new List<RaycastResult>();
        RaycastAll(data, hits);
        data.PointerCurrentRaycast = hits.Count > 0 ? hits[0] : default;
        var over = data.PointerCurrentRaycast.SceneObject;
        UpdateEnter(data, touch.Phase is TouchPhase.Ended or TouchPhase.Canceled ? null : over);
        switch (touch.Phase)
        {
            case TouchPhase.Began:
                Press(data, over);
                break;
            case TouchPhase.Moved or TouchPhase.Stationary:
                Drag(data);
                break;
            default:
                Drag(data);
                Release(data, over);
                pointers.Remove(touch.FingerId);
                break;
        }
    }

    /// <summary>The wheel scrolls the nearest scroll handler upward from what the pointer is over.</summary>
    private void Scroll(Vector2 position, Vector2 delta)
    {
        var data = new PointerEventData(this) { Position = position, ScrollDelta = delta };
        var hits = new List<RaycastResult>();
        RaycastAll(data, hits);
        if (hits.Count == 0) return;
        data.PointerCurrentRaycast = hits[0];
        ExecuteEvents.ExecuteHierarchy(hits[0].SceneObject, data, ExecuteEvents.ScrollHandler);
    }

    private void Press(PointerEventData data, SceneObject? over)
    {
        data.EligibleForClick = true;
        data.Dragging = false;
        data.UseDragThreshold = true;
        data.PressPosition = data.Position;
        data.PointerPressRaycast = data.PointerCurrentRaycast;
        var pressed = ExecuteEvents.ExecuteHierarchy(over, data, ExecuteEvents.PointerDownHandler)
            ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
        // Pressing anything but the selected object (or nothing) ends the selection, so a focused field loses focus.
        if (ExecuteEvents.GetEventHandler<ISelectHandler>(over) != CurrentSelectedGameObject) SetSelectedGameObject(null);
        data.PointerPress = pressed;
        data.RawPointerPress = over;
        data.ClickTime = Time.UnscaledTime;
        data.PointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(over);
        if (data.PointerDrag is not null) ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.InitializePotentialDrag);
    }

    private void Drag(PointerEventData data)
    {
        if (data.PointerDrag is not { IsAlive: true } dragTarget) return;
        if (!data.Dragging)
        {
            var moved = (data.Position - data.PressPosition).SqrMagnitude;
            if (data.UseDragThreshold && moved < (float)PixelDragThreshold * PixelDragThreshold) return;
            ExecuteEvents.Execute(dragTarget, data, ExecuteEvents.BeginDragHandler);
            data.Dragging = true;
            if (data.PointerPress != dragTarget)
            {
                ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerUpHandler);
                data.EligibleForClick = false;
                data.PointerPress = null;
                data.RawPointerPress = null;
            }
        }
        if (data.Delta.SqrMagnitude > 0f) ExecuteEvents.Execute(dragTarget, data, ExecuteEvents.DragHandler);
    }

    private void Release(PointerEventData data, SceneObject? over)
    {
        ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerUpHandler);
        var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
        if (data.PointerPress is not null && data.PointerPress == clickHandler && data.EligibleForClick)
        {
            data.ClickCount++;
            ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerClickHandler);
        }
        if (data.Dragging && data.PointerDrag is not null)
            ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.EndDragHandler);
        data.EligibleForClick = false;
        data.PointerPress = null;
        data.RawPointerPress = null;
        data.Dragging = false;
        data.PointerDrag = null;
    }

    private void UpdateEnter(PointerEventData data, SceneObject? over)
    {
        if (data.PointerEnter == over) return;
        var previous = data.PointerEnter;
        if (previous is not null)
            for (var t = previous.IsAlive ? previous.Transform : null; t is not null; t = t.Parent)
            {
                if (over is not null && over.Transform.IsChildOf(t)) break;
                ExecuteEvents.Execute(t.SceneObject, data, ExecuteEvents.PointerExitHandler);
            }
        data.PointerEnter = over;
        if (over is not null)
            for (var t = over.Transform; t is not null; t = t.Parent)
            {
                if (previous is { IsAlive: true } && previous.Transform.IsChildOf(t)) break;
                ExecuteEvents.Execute(t.SceneObject, data, ExecuteEvents.PointerEnterHandler);
            }
    }
}
