/*
 * Moves a content rectangle under a viewport and reports its position as a fraction per axis.
 * Pointer handlers, scrollbars and the normalized setters work out a new anchored position and
 * hand it to SetContentAnchoredPosition, which drops movement on axes that do not scroll. Step,
 * run in late update, pulls the content back or lets it glide when no drag is on, measures
 * Velocity during a drag, and on a change refreshes the scrollbars and raises OnValueChanged.
 * Edges are judged by CalculateOffset, which compares ContentBounds with ViewBounds in the
 * viewport's local space. OnDrag does nothing until BeginDragAt has succeeded.
 */
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// Scrolls a content rectangle inside a viewport by dragging, the wheel, scrollbars or its normalized position.
/// A drag places the content at (position at drag start + pointer movement since the press), so the content
/// follows the finger and receiving the same drag twice changes nothing. Past the edges the content is free (unrestricted), pulled back (elastic) or
/// stopped (clamped); released, it glides on with its velocity slowing by the deceleration rate per second.
/// </summary>
[Engine.Assets.TemplateComponent]
public class ScrollRect : Behaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler,
    ILayoutElement, ICanvasElement
{
    public enum MovementType { Unrestricted = 0, Elastic = 1, Clamped = 2 }
    public enum ScrollbarVisibility { Permanent = 0, AutoHide = 1, AutoHideAndExpandViewport = 2 }

    private Scrollbar? horizontalScrollbar;
    private Scrollbar? verticalScrollbar;
    private Vector2 pointerStartLocal;
    private Vector2 contentStartPosition;
    private Vector2 previousPosition;
    private bool dragging;
    private bool hasPrevious;
    private Rect previousViewBounds, previousContentBounds;

    public RectTransform? Content { get; set; }
    public RectTransform? Viewport { get; set; }
    public bool Horizontal { get; set; } = true;
    public bool Vertical { get; set; } = true;
    public MovementType Movement { get; set; } = MovementType.Elastic;
    public float Elasticity { get; set; } = 0.1f;
    public bool Inertia { get; set; } = true;
    public float DecelerationRate { get; set; } = 0.135f;
    public float ScrollSensitivity { get; set; } = 1f;
    public ScrollbarVisibility HorizontalScrollbarVisibility { get; set; }
    public ScrollbarVisibility VerticalScrollbarVisibility { get; set; }
    public float HorizontalScrollbarSpacing { get; set; }
    public float VerticalScrollbarSpacing { get; set; }
    public Vector2 Velocity { get; set; }
    public UIEvent<Vector2> OnValueChanged { get; } = new();

    public Scrollbar? HorizontalScrollbar
    {
        get => horizontalScrollbar;
        set => horizontalScrollbar = Rewire(horizontalScrollbar, value, SetHorizontalNormalizedPosition);
    }

    public Scrollbar? VerticalScrollbar
    {
        get => verticalScrollbar;
        set => verticalScrollbar = Rewire(verticalScrollbar, value, SetVerticalNormalizedPosition);
    }

    public RectTransform ViewRect => Viewport ?? (RectTransform)Transform;

    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set
        {
            SetNormalizedPosition(value.X, 0);
            SetNormalizedPosition(value.Y, 1);
        }
    }

    public float HorizontalNormalizedPosition
    {
        get => GetNormalizedPosition(0);
        set => SetNormalizedPosition(value, 0);
    }

    public float VerticalNormalizedPosition
    {
        get => GetNormalizedPosition(1);
        set => SetNormalizedPosition(value, 1);
    }

    /// <summary>
    /// Callers that return early on this may then use Content without a null check.
    /// </summary>
    public bool IsActive() => IsActiveAndEnabled && Content is { IsAlive: true };

    public void StopMovement() => Velocity = Vector2.Zero;

    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => Velocity = Vector2.Zero;

    /// <summary>
    /// Starts from the press position rather than the current one, so the distance moved before the
    /// drag began counts too.
    /// </summary>
    public virtual void OnBeginDrag(PointerEventData eventData) => BeginDragAt(eventData.PressPosition, eventData);

    /// <summary>Starts the drag over again from where the pointer is now, as if it had been pressed there.</summary>
    protected void RestartDrag(PointerEventData eventData) => BeginDragAt(eventData.Position, eventData);

    private void BeginDragAt(Vector2 screenPoint, PointerEventData eventData)
    {
        if (!IsActive() || !LocalPoint(screenPoint, eventData, out var local)) return;
        pointerStartLocal = local;
        contentStartPosition = Content!.AnchoredPosition;
        dragging = true;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!dragging || !IsActive() || !LocalPoint(eventData.Position, eventData, out var local)) return;
        var position = contentStartPosition + (local - pointerStartLocal);
        // The offset first brings the content back to the edge; elastic movement then lets part of
        // the overshoot through. With the content's left edge dragged 100 inside a viewport 550
        // wide, offset.X is -100 and RubberDelta gives -50, so it stops 50 past the edge.
        var offset = CalculateOffset(position - Content!.AnchoredPosition);
        position += offset;
        if (Movement == MovementType.Elastic)
        {
            var view = ViewBounds.Size;
            if (offset.X != 0) position.X -= RubberDelta(offset.X, view.X);
            if (offset.Y != 0) position.Y -= RubberDelta(offset.Y, view.Y);
        }
        SetContentAnchoredPosition(position);
    }

    /// <summary>
    /// Leaves Velocity as Step measured it during the drag, which is what the glide starts from.
    /// </summary>
    public virtual void OnEndDrag(PointerEventData eventData) => dragging = false;

    public virtual void OnScroll(PointerEventData eventData)
    {
        if (!IsActive()) return;
        var delta = eventData.ScrollDelta;
        delta.Y *= -1;
        // With one scrolling axis, a larger delta on the other axis drives it. Horizontal only, at
        // sensitivity 20, a ScrollDelta of (0, 1) becomes (-1, -1) and moves the content by -20 in
        // X; SetContentAnchoredPosition drops the Y part.
        if (Vertical && !Horizontal && MathF.Abs(delta.X) > MathF.Abs(delta.Y)) delta.Y = delta.X;
        if (Horizontal && !Vertical && MathF.Abs(delta.Y) > MathF.Abs(delta.X)) delta.X = delta.Y;
        var position = Content!.AnchoredPosition + delta * ScrollSensitivity;
        if (Movement == MovementType.Clamped) position += CalculateOffset(position - Content.AnchoredPosition);
        SetContentAnchoredPosition(position);
    }

    // A scroll rect asks nothing of layout: every size is "none" and it never wins over another element.
    public float MinWidth => -1;
    public float PreferredWidth => -1;
    public float FlexibleWidth => -1;
    public float MinHeight => -1;
    public float PreferredHeight => -1;
    public float FlexibleHeight => -1;
    public int LayoutPriority => -1;
    public void CalculateLayoutInputHorizontal() { }
    public void CalculateLayoutInputVertical() { }

    /// <summary>Sizes the scrollbars (and an expanding viewport) to the laid-out rectangles.</summary>
    public void SetLayoutHorizontal() => UpdateScrollbars(CalculateOffset(Vector2.Zero));
    public void SetLayoutVertical() => UpdateScrollbars(CalculateOffset(Vector2.Zero));

    public void Rebuild(CanvasUpdate executing)
    {
        if (executing == CanvasUpdate.PostLayout && Content is { IsAlive: true }) UpdateScrollbars(CalculateOffset(Vector2.Zero));
    }

    public void LayoutComplete() { }
    public void GraphicUpdateComplete() { }

    /// <summary>Moves the content (on the axes that scroll); override to veto or change a move.</summary>
    protected virtual void SetContentAnchoredPosition(Vector2 position)
    {
        if (Content is null) return;
        var current = Content.AnchoredPosition;
        if (!Horizontal) position.X = current.X;
        if (!Vertical) position.Y = current.Y;
        // Written only on a real change, so unmoved content is left untouched. Callers cannot
        // assume that a move happened, since an override may refuse it.
        if (position != current) Content.AnchoredPosition = position;
    }

    /// <summary>Steps elasticity and inertia by the frame's unscaled time, then keeps scrollbars in step.</summary>
    protected override void OnLateUpdate() => Step(Time.UnscaledDeltaTime);

    internal void Step(float deltaTime)
    {
        if (!IsActive()) return;
        var offset = CalculateOffset(Vector2.Zero);
        if (!dragging && (offset != Vector2.Zero || Velocity != Vector2.Zero) && deltaTime > 0)
        {
            var position = Content!.AnchoredPosition;
            var velocity = Velocity;
            for (var axis = 0; axis < 2; axis++)
            {
                var off = axis == 0 ? offset.X : offset.Y;
                var v = axis == 0 ? velocity.X : velocity.Y;
                var p = axis == 0 ? position.X : position.Y;
                // Elastic pull-back works without Inertia too, and replaces the glide on that axis
                // until the content is back inside. The axes are independent, so X may spring back
                // while Y glides.
                if (Movement == MovementType.Elastic && off != 0)
                {
                    p = SmoothDamp(p, p + off, ref v, Elasticity, deltaTime);
                    if (MathF.Abs(v) < 1) v = 0;
                }
                else if (Inertia)
                {
                    // The power makes the slowing independent of the frame rate: at 0.135, a speed
                    // of 1000 falls to 135 after one second however many steps it took. Below 1
                    // unit per second it becomes zero, so the glide ends.
                    v *= MathF.Pow(DecelerationRate, deltaTime);
                    if (MathF.Abs(v) < 1) v = 0;
                    p += v * deltaTime;
                }
                else v = 0;
                if (axis == 0) { position.X = p; velocity.X = v; } else { position.Y = p; velocity.Y = v; }
            }
            Velocity = velocity;
            if (Movement == MovementType.Clamped) position += CalculateOffset(position - Content.AnchoredPosition);
            SetContentAnchoredPosition(position);
        }
        if (dragging && Inertia && deltaTime > 0)
        {
            var newVelocity = (Content!.AnchoredPosition - previousPosition) / deltaTime;
            // Blends toward this frame's speed instead of taking it whole, which evens out jerky
            // movement: at 0.02 s, a fifth of the new speed goes in. A pointer held still before
            // release lets the speed fade.
            Velocity = Vector2.Lerp(Velocity, newVelocity, deltaTime * 10);
        }
        var viewBounds = ViewBounds;
        var contentBounds = ContentBounds;
        // The first Step counts as a change. Both bounds were read before UpdateScrollbars, so a
        // viewport that it resizes differs from the stored one and brings another pass in the next
        // Step.
        if (!hasPrevious || viewBounds != previousViewBounds || contentBounds != previousContentBounds || Content!.AnchoredPosition != previousPosition)
        {
            UpdateScrollbars(CalculateOffset(Vector2.Zero));
            OnValueChanged.Invoke(NormalizedPosition);
            previousViewBounds = viewBounds;
            previousContentBounds = contentBounds;
            previousPosition = Content!.AnchoredPosition;
            hasPrevious = true;
        }
    }

    /// <summary>The viewport's rectangle in its own local space.</summary>
    protected Rect ViewBounds => ViewRect.Rect;

    /// <summary>The content's box in the viewport's local space, grown to the viewport's size around its pivot.</summary>
    protected Rect ContentBounds
    {
        get
        {
            if (Content is null) return default;
            var toView = ViewRect.WorldToLocalMatrix * Content.LocalToWorldMatrix;
            float xMin = float.MaxValue, yMin = float.MaxValue, xMax = float.MinValue, yMax = float.MinValue;
            // Taking the extremes of the transformed corners gives an upright box even for scaled
            // or rotated content.
            foreach (var corner in Content.GetLocalCorners())
            {
                var p = toView.MultiplyPoint(corner);
                xMin = MathF.Min(xMin, p.X); yMin = MathF.Min(yMin, p.Y);
                xMax = MathF.Max(xMax, p.X); yMax = MathF.Max(yMax, p.Y);
            }
            var view = ViewBounds;
            var pivot = Content.Pivot;
            if (xMax - xMin < view.Width)
            {
                // Content that fits gets one resting place, set by its pivot: 60 wide in a
                // viewport of 100 with pivot 0, the missing 40 all goes to the right, so its left
                // edge rests at the viewport's left.
                var d = view.Width - (xMax - xMin);
                xMin -= d * pivot.X; xMax += d * (1 - pivot.X);
            }
            if (yMax - yMin < view.Height)
            {
                var d = view.Height - (yMax - yMin);
                yMin -= d * pivot.Y; yMax += d * (1 - pivot.Y);
            }
            return Rect.MinMax(xMin, yMin, xMax, yMax);
        }
    }

    /// <summary>How far the content, moved by <paramref name="delta"/>, must move back to fill the viewport.</summary>
    protected Vector2 CalculateOffset(Vector2 delta)
    {
        if (Movement == MovementType.Unrestricted || Content is null) return Vector2.Zero;
        var view = ViewBounds;
        var content = ContentBounds;
        var offset = Vector2.Zero;
        if (Horizontal)
        {
            // A gap on the low side gives a negative offset, one on the high side a positive: with
            // the view from 0 to 100 and content from -30 to 80, offset.X is 20. The 0.001 margin
            // keeps rounding errors from starting a pull-back.
            float min = content.XMin + delta.X, max = content.XMax + delta.X;
            if (min > view.XMin + 0.001f) offset.X = view.XMin - min;
            else if (max < view.XMax - 0.001f) offset.X = view.XMax - max;
        }
        if (Vertical)
        {
            float min = content.YMin + delta.Y, max = content.YMax + delta.Y;
            if (max < view.YMax - 0.001f) offset.Y = view.YMax - max;
            else if (min > view.YMin + 0.001f) offset.Y = view.YMin - min;
        }
        return offset;
    }

    private float GetNormalizedPosition(int axis)
    {
        var view = ViewBounds;
        var content = ContentBounds;
        var hidden = axis == 0 ? content.Width - view.Width : content.Height - view.Height;
        // With nothing hidden there is no fraction to compute, and hidden may be zero; the answer
        // is 1 if the content starts before the viewport, else 0.
        if (hidden <= 0.001f) return (axis == 0 ? view.XMin > content.XMin : view.YMin > content.YMin) ? 1 : 0;
        // 0 means the left or bottom edges meet, 1 the right or top ones: a view from 0 to 100 and
        // content from -50 to 250 give 50 / 200 = 0.25. Content past an edge gives values outside
        // 0 to 1.
        return axis == 0 ? (view.XMin - content.XMin) / hidden : (view.YMin - content.YMin) / hidden;
    }

    private void SetHorizontalNormalizedPosition(float value) => SetNormalizedPosition(value, 0);
    private void SetVerticalNormalizedPosition(float value) => SetNormalizedPosition(value, 1);

    private void SetNormalizedPosition(float value, int axis)
    {
        if (Content is null) return;
        var view = ViewBounds;
        var content = ContentBounds;
        var hidden = axis == 0 ? content.Width - view.Width : content.Height - view.Height;
        // The inverse of GetNormalizedPosition: with a view from 0 to 100 and content from -50 to
        // 250, a value of 0.5 wants the low edge at -100 and moves the content by -50. The value
        // is not clamped.
        var wantedMin = (axis == 0 ? view.XMin : view.YMin) - value * hidden;
        var move = wantedMin - (axis == 0 ? content.XMin : content.YMin);
        if (MathF.Abs(move) < 0.01f) return;
        var position = Content.AnchoredPosition;
        if (axis == 0) position.X += move; else position.Y += move;
        SetContentAnchoredPosition(position);
        // Without this, a running glide would carry the content away from the position just set.
        // The other axis keeps its speed.
        Velocity = axis == 0 ? new Vector2(0, Velocity.Y) : new Vector2(Velocity.X, 0);
        UpdateScrollbars(CalculateOffset(Vector2.Zero));
    }

    private void UpdateScrollbars(Vector2 offset)
    {
        var view = ViewBounds;
        var content = ContentBounds;
        UpdateScrollbar(horizontalScrollbar, HorizontalScrollbarVisibility, view.Width, content.Width, offset.X, HorizontalNormalizedPosition);
        UpdateScrollbar(verticalScrollbar, VerticalScrollbarVisibility, view.Height, content.Height, offset.Y, VerticalNormalizedPosition);
        // Comes last, because it reads whether the scrollbars were just shown or hidden.
        ExpandViewport();
    }

    /// <summary>With "auto hide and expand viewport", the viewport gives up room to a shown scrollbar and takes it back when hidden.</summary>
    private void ExpandViewport()
    {
        if (Viewport is not { IsAlive: true } viewport || viewport == Transform) return;
        var size = viewport.SizeDelta;
        // Counts on a viewport stretched to its parent on this axis, where a negative size delta
        // insets it: a bar 20 wide with spacing -3 gives -17. A hidden bar gives 0, the full size.
        if (VerticalScrollbarVisibility == ScrollbarVisibility.AutoHideAndExpandViewport && verticalScrollbar is { IsAlive: true } v)
            size.X = v.SceneObject.ActiveSelf ? -(v.OwnRect.Width + VerticalScrollbarSpacing) : 0;
        if (HorizontalScrollbarVisibility == ScrollbarVisibility.AutoHideAndExpandViewport && horizontalScrollbar is { IsAlive: true } h)
            size.Y = h.SceneObject.ActiveSelf ? -(h.OwnRect.Height + HorizontalScrollbarSpacing) : 0;
        if (size != viewport.SizeDelta) viewport.SizeDelta = size;
    }

    private static void UpdateScrollbar(Scrollbar? bar, ScrollbarVisibility visibility, float view, float content, float offset, float value)
    {
        if (bar is not { IsAlive: true }) return;
        if (visibility != ScrollbarVisibility.Permanent)
        {
            var needed = content > view + 0.01f;
            if (bar.SceneObject.ActiveSelf != needed) bar.SceneObject.SetActive(needed);
        }
        // The handle shrinks while the content is past an edge: view 100 and content 400 give
        // 0.25, and 20 past the edge gives 80 / 400 = 0.2.
        bar.Size = content > 0 ? Mathf.Clamp01((view - MathF.Abs(offset)) / content) : 1;
        // No event is wanted here: the bar's listener is this class's own normalized setter, which
        // would feed the value back into the content.
        bar.SetValueWithoutNotify(value);
    }

    private Scrollbar? Rewire(Scrollbar? old, Scrollbar? value, Action<float> listener)
    {
        // The old bar is detached first; otherwise a replaced bar would go on moving this content,
        // and assigning the same bar twice would add its listener twice.
        old?.OnValueChanged.RemoveListener(listener);
        value?.OnValueChanged.AddListener(listener);
        return value;
    }

    private bool LocalPoint(Vector2 screen, PointerEventData eventData, out Vector2 local) =>
        RectTransformUtility.ScreenPointToLocalPointInRectangle(ViewRect, screen, eventData.PressEventCamera, out local);

    /// <summary>
    /// Grows ever more slowly and stays below viewSize: 100 past the edge of a 550 wide view gives
    /// (1 - 1 / 1.1) * 550 = 50. The sign follows overStretching.
    /// </summary>
    internal static float RubberDelta(float overStretching, float viewSize) =>
        (1 - 1 / (MathF.Abs(overStretching) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(overStretching);

    private static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float deltaTime)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        var omega = 2f / smoothTime;
        var x = omega * deltaTime;
        // Approximates e^-x for a critically damped spring: smoothTime 0.1 and a step of 0.02 s
        // give x = 0.4 and about 0.67, so content at rest 100 past the edge moves to about 94.
        var exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - target;
        var temp = (velocity + omega * change) * deltaTime;
        velocity = (velocity - omega * temp) * exp;
        var result = target + (change + temp) * exp;
        // True when the result has passed the target, from either side. It then snaps to the
        // target and the velocity becomes zero, so the content does not swing beyond the edge.
        if (target - current > 0 == result > target)
        {
            result = target;
            velocity = (result - target) / deltaTime;
        }
        return result;
    }
}
