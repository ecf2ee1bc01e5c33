/*
 * Puts a scripting surface over an engine scroll rect: the settings, zoom calls and scroll state
 * pass straight to m_ScrollRect and no copy is kept, so a change made on the scroll rect itself
 * shows here at once. The two scrollbar properties differ, as they also store the widget whose
 * engine scrollbar they hand on. Layout and canvas rebuild calls reach the scroll rect through the
 * overrides near the end. m_ScrollRect must be set before the forwarding members are used, since
 * they do not check it for null.
 */
using Engine;
using Engine.Assets;
using Engine.UI;

namespace KGui;

/// <summary>
/// The scroll view widget: the image behind a <see cref="GUIScrollRect"/> with its viewport, mask, content and
/// scrollbars. It forwards the scroll rect's settings and pinch zoom, and hooks nested scroll views to itself so
/// that their drags move it too. The content is whatever the scripts put under <see cref="ContentWidget"/>.
/// </summary>
[TemplateComponent]
public class KGuiScrollView : KGuiImage
{
    /// <summary>
    /// KGuiRect.CopySettingsFrom copies public instance fields only and passes each value through
    /// Remap, so a reference made private here would be missed by that copy.
    /// </summary>
    public GUIScrollRect m_ScrollRect = null!;
    public KGuiImage? m_ViewportWidget;
    public RectMask2D? m_Mask;
    public KGuiRect? m_ContentWidget;
    public KGuiScrollbar? m_HorizontalScrollbarWidget;
    public KGuiScrollbar? m_VerticalScrollbarWidget;

    public GUIScrollRect _ScrollView => m_ScrollRect;
    public KGuiImage? ViewportWidget => m_ViewportWidget;
    public RectMask2D? Mask => m_Mask;
    public KGuiRect? ContentWidget => m_ContentWidget;

    public KGuiScrollbar? HorizontalScrollbarWidget
    {
        get => m_HorizontalScrollbarWidget;
        // Sets both sides together: assigning m_HorizontalScrollbarWidget alone would leave the
        // scroll rect on its former bar. Setting null clears both.
        set
        {
            m_ScrollRect.HorizontalScrollbar = ScrollbarOf(value);
            m_HorizontalScrollbarWidget = value;
        }
    }

    public KGuiScrollbar? VerticalScrollbarWidget
    {
        get => m_VerticalScrollbarWidget;
        set
        {
            m_ScrollRect.VerticalScrollbar = ScrollbarOf(value);
            m_VerticalScrollbarWidget = value;
        }
    }

    /// <summary>Every scroll view in this subtree, this one and inactive ones included, hands its drags to this view from now on.</summary>
    public void RefreshChildDragToView()
    {
        // The search runs once, over the views present at the call, so a nested view added later
        // needs another call.
        foreach (var view in m_CachedObj.GetComponentsInChildren<KGuiScrollView>(includeInactive: true))
            ScrollViewItem.Add(view, this);
    }

    public void CanPinch(bool canPinch) => m_ScrollRect.CanPinch = canPinch;
    public void SetZoom(float value) => m_ScrollRect.SetZoom(value);
    public void SetPinch(float minZoom, float maxZoom, float zoomLerpSpeed) => m_ScrollRect.SetPinch(minZoom, maxZoom, zoomLerpSpeed);
    public void ResetZoom() => m_ScrollRect.ResetZoom();

    public float DecelerationRate { get => m_ScrollRect.DecelerationRate; set => m_ScrollRect.DecelerationRate = value; }
    public float Elasticity { get => m_ScrollRect.Elasticity; set => m_ScrollRect.Elasticity = value; }
    public float HorizontalNormalizedPosition { get => m_ScrollRect.HorizontalNormalizedPosition; set => m_ScrollRect.HorizontalNormalizedPosition = value; }
    public float HorizontalScrollbarSpacing { get => m_ScrollRect.HorizontalScrollbarSpacing; set => m_ScrollRect.HorizontalScrollbarSpacing = value; }
    public float ScrollSensitivity { get => m_ScrollRect.ScrollSensitivity; set => m_ScrollRect.ScrollSensitivity = value; }
    public float VerticalNormalizedPosition { get => m_ScrollRect.VerticalNormalizedPosition; set => m_ScrollRect.VerticalNormalizedPosition = value; }
    public float VerticalScrollbarSpacing { get => m_ScrollRect.VerticalScrollbarSpacing; set => m_ScrollRect.VerticalScrollbarSpacing = value; }
    public bool Horizontal { get => m_ScrollRect.Horizontal; set => m_ScrollRect.Horizontal = value; }
    public bool Inertia { get => m_ScrollRect.Inertia; set => m_ScrollRect.Inertia = value; }
    public bool Vertical { get => m_ScrollRect.Vertical; set => m_ScrollRect.Vertical = value; }

    /// <summary>
    /// Scripts see the enum as its integer. The cast back has no range check, so a number the enum
    /// does not define still reaches the scroll rect; MovementType and VerticalScrollbarVisibility
    /// work the same way.
    /// </summary>
    public int HorizontalScrollbarVisibility
    {
        get => (int)m_ScrollRect.HorizontalScrollbarVisibility;
        set => m_ScrollRect.HorizontalScrollbarVisibility = (ScrollRect.ScrollbarVisibility)value;
    }

    public int MovementType
    {
        get => (int)m_ScrollRect.Movement;
        set => m_ScrollRect.Movement = (ScrollRect.MovementType)value;
    }

    public int VerticalScrollbarVisibility
    {
        get => (int)m_ScrollRect.VerticalScrollbarVisibility;
        set => m_ScrollRect.VerticalScrollbarVisibility = (ScrollRect.ScrollbarVisibility)value;
    }

    public Vector2 NormalizedPosition { get => m_ScrollRect.NormalizedPosition; set => m_ScrollRect.NormalizedPosition = value; }
    public Vector2 Velocity { get => m_ScrollRect.Velocity; set => m_ScrollRect.Velocity = value; }
    public UIEvent<Vector2> OnValueChanged => m_ScrollRect.OnValueChanged;

    public bool IsActive() => m_ScrollRect.IsActive();
    public void StopMovement() => m_ScrollRect.StopMovement();

    protected override ILayoutElement LayoutSource => m_ScrollRect;
    protected override ICanvasElement CanvasElement => m_ScrollRect;

    public virtual void SetLayoutHorizontal() => m_ScrollRect.SetLayoutHorizontal();
    public virtual void SetLayoutVertical() => m_ScrollRect.SetLayoutVertical();

    /// <summary>The image's own rebuild first, then the scroll rect's.</summary>
    public override void Rebuild(CanvasUpdate update)
    {
        // Both parts get the same update stage. A subclass that overrides this without calling
        // base leaves out the image and the scroll rect alike.
        base.Rebuild(update);
        m_ScrollRect.Rebuild(update);
    }

    /// <summary>
    /// Alive is asked before m_Scrollbar is read, so a null or destroyed widget gives null and the
    /// scroll rect is left without a bar.
    /// </summary>
    private static Scrollbar? ScrollbarOf(KGuiScrollbar? widget) => Alive(widget) ? widget!.m_Scrollbar : null;
}
