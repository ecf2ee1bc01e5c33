/*
 * Presses and drags become a 0..1 fraction of the track in PointerTo, which writes
 * NormalizedValue; that maps the fraction into the range and passes it through Value to Set. Set
 * clamps and rounds, redraws, then notifies if the value changed. UpdateVisuals goes the other
 * way, turning the value back into a fraction for the fill and the handle, so both show the
 * rounded value and not the raw pointer position.
 */
namespace Engine.UI;

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/> (whole numbers when asked) shown by a fill
/// rectangle (or a filled image's fill amount) and a handle; pressing or dragging along it sets the value.
/// </summary>
[Engine.Assets.TemplateComponent]
public class Slider : Behaviour, IInitializePotentialDragHandler, IDragHandler, IPointerDownHandler, ICanvasElement
{
    /// <summary>
    /// Stored already clamped and rounded, so narrowing the range loses the old value: 80 cut to 50
    /// by a maximum of 50 stays 50 when the maximum rises again.
    /// </summary>
    private float value;
    private float minValue;
    private float maxValue = 1f;
    private bool wholeNumbers;
    private SliderDirection direction;

    public RectTransform? FillRect { get; set; }
    public RectTransform? HandleRect { get; set; }
    public bool Interactable { get; set; } = true;
    public UIEvent<float> OnValueChanged { get; } = new();

    public SliderDirection Direction { get => direction; set { direction = value; UpdateVisuals(); } }
    public float MinValue { get => minValue; set { minValue = value; Set(this.value, true); } }
    public float MaxValue { get => maxValue; set { maxValue = value; Set(this.value, true); } }
    public bool WholeNumbers { get => wholeNumbers; set { wholeNumbers = value; Set(this.value, true); } }

    public float Value
    {
        get => Clamp(value);
        set => Set(value, notify: true);
    }

    public float NormalizedValue
    {
        // A range of no width has no meaningful fraction, so it reads as 0. With whole numbers in
        // 0..10, writing 0.37 gives 3.7, stored as 4, and this then reads 0.4.
        get => Mathf.Approximately(minValue, maxValue) ? 0 : Mathf.InverseLerp(minValue, maxValue, Value);
        set => Value = Mathf.Lerp(minValue, maxValue, value);
    }

    public void SetValueWithoutNotify(float v) => Set(v, notify: false);

    public void SetDirection(SliderDirection newDirection, bool includeRectLayouts)
    {
        var oldReversed = SliderAxes.Reversed(direction);
        direction = newDirection;
        // Layouts are mirrored only when the sense of growth changes, such as left-to-right
        // becoming right-to-left; UpdateVisuals then sets the anchors along the new axis.
        if (includeRectLayouts && SliderAxes.Reversed(newDirection) != oldReversed)
            foreach (var rect in new[] { FillRect, HandleRect })
                if (rect is { IsAlive: true }) SliderAxes.FlipLayoutOnAxis(rect, SliderAxes.Axis(newDirection));
        UpdateVisuals();
    }

    public void Rebuild(CanvasUpdate executing)
    {
        if (executing == CanvasUpdate.Prelayout) UpdateVisuals();
    }

    public void LayoutComplete() { }
    public void GraphicUpdateComplete() { }

    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;
    public void OnPointerDown(PointerEventData eventData) => PointerTo(eventData);
    public void OnDrag(PointerEventData eventData) => PointerTo(eventData);

    protected override void OnEnabled() => UpdateVisuals();

    private void PointerTo(PointerEventData data)
    {
        if (!IsActiveAndEnabled || !Interactable || !CanvasGroup.InteractableAt(Transform)) return;
        // The track is the handle's parent, or the fill's parent without a handle, or this
        // object's own rectangle without either. The fraction must be measured in the rectangle
        // the anchors refer to, or the handle would not land under the pointer.
        var area = (HandleRect?.Parent ?? FillRect?.Parent ?? Transform) as RectTransform;
        if (area is null || !SliderAxes.PointerFraction(area, data, SliderAxes.Axis(direction), out var fraction)) return;
        // A pointer 150 along a 200 long track gives 0.75, or 0.25 when reversed. No grab offset
        // is kept, so pressing the handle off-centre also moves the value.
        NormalizedValue = SliderAxes.Reversed(direction) ? 1 - fraction : fraction;
    }

    private float Clamp(float v)
    {
        // The bounds are ordered first, so a minimum above the maximum still clamps: 10 and 0
        // allow 0..10. Rounding sends halves to the even number, 2.5 to 2.
        v = Mathf.Clamp(v, MathF.Min(minValue, maxValue), MathF.Max(minValue, maxValue));
        return wholeNumbers ? MathF.Round(v) : v;
    }

    private void Set(float v, bool notify)
    {
        var old = Value;
        value = Clamp(v);
        UpdateVisuals();
        if (notify && Value != old) OnValueChanged.Invoke(Value);
    }

    private void UpdateVisuals()
    {
        var axis = SliderAxes.Axis(direction);
        var reversed = SliderAxes.Reversed(direction);
        var n = NormalizedValue;
        if (FillRect is { IsAlive: true } fill)
        {
            // A filled image shows the value by its fill amount and keeps its anchors; other fills
            // are stretched from the starting end, so 0.3 spans 0 to 0.3, or 0.7 to 1 when
            // reversed.
            if (fill.SceneObject.GetComponent<Image>() is { Type: Image.ImageType.Filled } image) image.FillAmount = n;
            else if (reversed) SliderAxes.SetAnchors(fill, axis, 1 - n, 1);
            else SliderAxes.SetAnchors(fill, axis, 0, n);
        }
        if (HandleRect is { IsAlive: true } handle)
        {
            var at = reversed ? 1 - n : n;
            // Equal anchors pin the handle to a point on the track, so its length there comes from
            // its own size and not from the track's.
            SliderAxes.SetAnchors(handle, axis, at, at);
        }
    }
}
