/*
 * Resizes the object's own rectangle to the size LayoutUtility combines from the enabled layout
 * elements on the same object. LayoutRebuilder calls the width step after the width inputs and the
 * height step after the height inputs, and on one object runs it before any layout group, so the
 * group places children in the new size.
 */
namespace Engine.UI;

/// <summary>Sizes its own rectangle to its minimum or preferred layout size, per axis, keeping the anchors.</summary>
[Engine.Assets.TemplateComponent]
public sealed class ContentSizeFitter : Behaviour, ILayoutSelfController
{
    public enum FitMode { Unconstrained = 0, MinSize = 1, PreferredSize = 2 }

    public FitMode HorizontalFit { get; set; }
    public FitMode VerticalFit { get; set; }

    public RectTransform RectTransform => (RectTransform)Transform;

    public void SetLayoutHorizontal() => Fit(0, HorizontalFit);
    public void SetLayoutVertical() => Fit(1, VerticalFit);

    private void Fit(int axis, FitMode mode)
    {
        if (mode == FitMode.Unconstrained) return;
        var size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(RectTransform, axis) : LayoutUtility.GetPreferredSize(RectTransform, axis);
        RectTransform.SetSizeWithCurrentAnchors(axis == 0 ? RectTransform.Axis.Horizontal : RectTransform.Axis.Vertical, size);
    }

    protected override void OnWake()
    {
        if (Transform is not Engine.RectTransform) SceneObject.AddComponent(typeof(Engine.RectTransform));
    }

    protected override void OnEnabled() => UiWorld.Current.LayoutControllers.Add(this);

    protected override void OnDisabled()
    {
        // After the removal this component no longer queues its rectangle each frame, so one last
        // rebuild is marked.
        UiWorld.Current.LayoutControllers.Remove(this);
        LayoutRebuilder.MarkLayoutForRebuild(RectTransform);
    }
}
