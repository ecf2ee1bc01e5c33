/*
 * Holds sizes that LayoutUtility reads with those of the object's other layout elements, so the
 * calculation steps have nothing to do. Enabling or disabling it marks the parent rectangle, whose
 * layout depends on these values.
 */
namespace Engine.UI;

/// <summary>Overrides the layout sizes of its object (-1 leaves a value to the other elements).</summary>
[Engine.Assets.TemplateComponent]
public sealed class LayoutElement : Behaviour, ILayoutElement, ILayoutIgnorer
{
    public bool IgnoreLayout { get; set; }
    /// <summary>
    /// Negative values are skipped when sizes are picked, while 0 counts as a given size.
    /// </summary>
    public float MinWidth { get; set; } = -1;
    public float MinHeight { get; set; } = -1;
    public float PreferredWidth { get; set; } = -1;
    public float PreferredHeight { get; set; } = -1;
    public float FlexibleWidth { get; set; } = -1;
    public float FlexibleHeight { get; set; } = -1;
    /// <summary>
    /// Beats the 0 of LayoutGroup, so values set here override a group's on the same object.
    /// </summary>
    public int LayoutPriority { get; set; } = 1;

    public void CalculateLayoutInputHorizontal() { }
    public void CalculateLayoutInputVertical() { }

    protected override void OnEnabled() => MarkParent();
    protected override void OnDisabled() => MarkParent();

    private void MarkParent()
    {
        if (Transform.Parent is RectTransform parent) LayoutRebuilder.MarkLayoutForRebuild(parent);
    }
}
