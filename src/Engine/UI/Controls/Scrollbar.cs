/*
 * Pointer input and value writes meet in Set, which clamps the raw value, repositions the handle
 * through UpdateVisuals and raises OnValueChanged if the stepped value differs. Changes of size or
 * direction go straight to UpdateVisuals. A press on the handle stores grabOffset and the drags
 * that follow subtract it, so OnPointerDown has to come before OnDrag, the order in which
 * EventSystem sends them. The handle is placed through its anchors, as fractions of its parent's
 * length.
 */
namespace Engine.UI;

/// <summary>
/// A handle sliding in its parent: <see cref="Value"/> (0..1, in <see cref="NumberOfSteps"/> steps when above 1)
/// places it, <see cref="Size"/> (0..1) is its share of the track. Dragging the handle or pressing the track
/// sets the value.
/// </summary>
[Engine.Assets.TemplateComponent]
public class Scrollbar : Behaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IPointerDownHandler, ICanvasElement
{
    /// <summary>
    /// Kept within 0..1 but not rounded to a step, so a later change of step count rounds from the
    /// real position: 0.3 reads as 0.25 with 5 steps and as 0.3 again with 0.
    /// </summary>
    private float value;
    private float size = 0.2f;
    private int numberOfSteps;
    private SliderDirection direction;
    /// <summary>
    /// Distance along the axis from the handle's centre to the pressed point, in the handle's local
    /// units; 0 after a press on the bare track.
    /// </summary>
    private float grabOffset;

    public RectTransform? HandleRect { get; set; }
    internal Rect OwnRect => Transform is RectTransform r ? r.Rect : default;
    public bool Interactable { get; set; } = true;
    public UIEvent<float> OnValueChanged { get; } = new();

    public SliderDirection Direction
    {
        get => direction;
        set { direction = value; UpdateVisuals(); }
    }

    public float Value
    {
        get => Stepped(value);
        set => Set(value, notify: true);
    }

    public float Size
    {
        get => size;
        set { size = Mathf.Clamp01(value); UpdateVisuals(); }
    }

    public int NumberOfSteps
    {
        get => numberOfSteps;
        // The bare name is the setter's argument here; this.value is the stored position, passed
        // again so the handle moves to the nearest new step.
        set { numberOfSteps = Math.Max(0, value); Set(this.value, notify: true); }
    }

    public void SetValueWithoutNotify(float v) => Set(v, notify: false);

    /// <summary>Changes the direction; with <paramref name="includeRectLayouts"/> the handle's layout flips with it.</summary>
    public void SetDirection(SliderDirection newDirection, bool includeRectLayouts)
    {
        // Both are read before direction is overwritten, since the comparisons below need the old
        // state.
        var oldAxis = SliderAxes.Axis(direction);
        var oldReversed = SliderAxes.Reversed(direction);
        direction = newDirection;
        if (includeRectLayouts && HandleRect?.Parent is RectTransform track)
        {
            // The swap and flip act on the handle's parent. The swap goes first because the flip
            // works along the new axis.
            if (SliderAxes.Axis(newDirection) != oldAxis) SwapAxes(track);
            if (SliderAxes.Reversed(newDirection) != oldReversed) SliderAxes.FlipLayoutOnAxis(track, SliderAxes.Axis(newDirection));
        }
        UpdateVisuals();
    }

    public void Rebuild(CanvasUpdate executing)
    {
        if (executing == CanvasUpdate.Prelayout) UpdateVisuals();
    }

    public void LayoutComplete() { }
    public void GraphicUpdateComplete() { }

    /// <summary>
    /// EventSystem sets the threshold on at each press before sending this, so turning it off here
    /// lets the drag begin without the pointer first travelling the threshold distance.
    /// </summary>
    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;

    public void OnPointerDown(PointerEventData eventData)
    {
        if (!CanUse() || HandleRect?.Parent is not RectTransform track) return;
        // A press on the handle only records where it was grabbed and leaves the value alone; a
        // press elsewhere on the track centres the handle on the pointer at once.
        if (RectTransformUtility.RectangleContainsScreenPoint(HandleRect, eventData.Position, eventData.PressEventCamera)
            && RectTransformUtility.ScreenPointToLocalPointInRectangle(HandleRect, eventData.Position, eventData.PressEventCamera, out var inHandle))
        {
            var axis = SliderAxes.Axis(direction);
            grabOffset = (axis == 0 ? inHandle.X - HandleRect.Rect.Center.X : inHandle.Y - HandleRect.Rect.Center.Y);
            return;
        }
        grabOffset = 0;
        DragTo(track, eventData);
    }

    public void OnBeginDrag(PointerEventData eventData) { }

    public void OnDrag(PointerEventData eventData)
    {
        if (CanUse() && HandleRect?.Parent is RectTransform track) DragTo(track, eventData);
    }

    protected override void OnEnabled() => UpdateVisuals();

    private void DragTo(RectTransform track, PointerEventData data)
    {
        var axis = SliderAxes.Axis(direction);
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(track, data.Position, data.PressEventCamera, out var local)) return;
        var r = track.Rect;
        var length = axis == 0 ? r.Width : r.Height;
        var handleLength = length * size;
        var remaining = length - handleLength;
        // A handle as long as its track has nowhere to go, and the division below would be by
        // zero.
        if (remaining <= 0) return;
        // Gives the handle's near edge from the track's start. On a 200 long track with size 0.2
        // the handle is 40 and 160 remains; a pointer at 100 with no grab offset gives 80, so the
        // fraction is 0.5.
        var along = (axis == 0 ? local.X - r.XMin : local.Y - r.YMin) - grabOffset - handleLength / 2;
        var fraction = Mathf.Clamp01(along / remaining);
        Set(SliderAxes.Reversed(direction) ? 1 - fraction : fraction, notify: true);
    }

    private bool CanUse() => IsActiveAndEnabled && Interactable && CanvasGroup.InteractableAt(Transform);

    private void Set(float v, bool notify)
    {
        // Old and new are compared as stepped values, so with 5 steps a move from 0.26 to 0.3
        // raises nothing: both read 0.25. Listeners run after the handle has moved.
        var old = Value;
        value = Mathf.Clamp01(v);
        UpdateVisuals();
        if (notify && Value != old) OnValueChanged.Invoke(Value);
    }

    private float Stepped(float v)
    {
        if (numberOfSteps <= 1) return v;
        // N steps have N - 1 gaps, so both ends are reachable: with 5 steps, 0.3 * 4 = 1.2 rounds
        // to 1 and gives 0.25. One step or none leaves the value continuous, which also avoids
        // dividing by zero.
        return MathF.Round(v * (numberOfSteps - 1)) / (numberOfSteps - 1);
    }

    private void UpdateVisuals()
    {
        if (HandleRect is not { IsAlive: true }) return;
        var axis = SliderAxes.Axis(direction);
        // The near edge travels only the part of the track the handle leaves free. Value 0.25 and
        // size 0.2 give anchors 0.2 to 0.4, or 0.6 to 0.8 when reversed.
        var movement = Value * (1 - size);
        var min = SliderAxes.Reversed(direction) ? 1 - movement - size : movement;
        SliderAxes.SetAnchors(HandleRect, axis, min, min + size);
    }

    private static void SwapAxes(RectTransform rect)
    {
        rect.Pivot = new Vector2(rect.Pivot.Y, rect.Pivot.X);
        rect.AnchoredPosition = new Vector2(rect.AnchoredPosition.Y, rect.AnchoredPosition.X);
        rect.SizeDelta = new Vector2(rect.SizeDelta.Y, rect.SizeDelta.X);
        rect.AnchorMin = new Vector2(rect.AnchorMin.Y, rect.AnchorMin.X);
        rect.AnchorMax = new Vector2(rect.AnchorMax.Y, rect.AnchorMax.X);
    }
}
