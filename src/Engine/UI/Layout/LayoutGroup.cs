namespace Engine.UI;

/// <summary>
/// Base of the layout groups: lays out its active children (those not ignoring layout) inside its rectangle less
/// the padding, and offers their combined sizes as its own layout sizes. Children it places get the top-left
/// anchor, so positions count from the top-left corner (y down inside the group).
/// </summary>
public abstract class LayoutGroup : Behaviour, ILayoutElement, ILayoutGroup
{
    private readonly float[] totalMin = new float[2];
    private readonly float[] totalPreferred = new float[2];
    private readonly float[] totalFlexible = new float[2];

    public RectOffset Padding { get; set; } = new();
    public TextAnchor ChildAlignment { get; set; } = TextAnchor.UpperLeft;

    public RectTransform RectTransform => (RectTransform)Transform;

    /// <summary>The children laid out, in sibling order (filled by the horizontal input step).</summary>
    protected List<RectTransform> RectChildren { get; } = [];

    public virtual void CalculateLayoutInputHorizontal()
    {
        RectChildren.Clear();
        foreach (var child in Transform.Children)
            if (child is RectTransform r && child.SceneObject.ActiveInHierarchy && !LayoutUtility.IgnoresLayout(r))
                RectChildren.Add(r);
    }

    public abstract void CalculateLayoutInputVertical();
    public abstract void SetLayoutHorizontal();
    public abstract void SetLayoutVertical();

    public virtual float MinWidth => totalMin[0];
    public virtual float PreferredWidth => totalPreferred[0];
    public virtual float FlexibleWidth => totalFlexible[0];
    public virtual float MinHeight => totalMin[1];
    public virtual float PreferredHeight => totalPreferred[1];
    public virtual float FlexibleHeight => totalFlexible[1];
    public virtual int LayoutPriority => 0;

    protected void SetLayoutInputForAxis(float min, float preferred, float flexible, int axis)
    {
        totalMin[axis] = min;
        totalPreferred[axis] = preferred;
        totalFlexible[axis] = flexible;
    }

    protected float GetTotalMinSize(int axis) => totalMin[axis];
    protected float GetTotalPreferredSize(int axis) => totalPreferred[axis];
    protected float GetTotalFlexibleSize(int axis) => totalFlexible[axis];

    /// <summary>Fraction of spare room put before the children along an axis (0 start, 0.5 middle, 1 end).</summary>
    protected float GetAlignmentOnAxis(int axis) =>
        axis == 0 ? (int)ChildAlignment % 3 * 0.5f : (int)ChildAlignment / 3 * 0.5f;

    /// <summary>Where a block of <paramref name="requiredSpaceWithoutPadding"/> starts along an axis.</summary>
    protected float GetStartOffset(int axis, float requiredSpaceWithoutPadding)
    {
        var required = requiredSpaceWithoutPadding + (axis == 0 ? Padding.Horizontal : Padding.Vertical);
        var available = axis == 0 ? RectTransform.Rect.Width : RectTransform.Rect.Height;
        var surplus = available - required;
        return (axis == 0 ? Padding.Left : Padding.Top) + surplus * GetAlignmentOnAxis(axis);
    }

    /// <summary>Places a child along an axis: <paramref name="pos"/> from the top-left edge, with a size.</summary>
    protected static void SetChildAlongAxis(RectTransform child, int axis, float pos, float size)
    {
        if (axis == 0)
        {
            child.AnchorMin = new Vector2(0, child.AnchorMin.Y);
            child.AnchorMax = new Vector2(0, child.AnchorMax.Y);
            child.SizeDelta = new Vector2(size, child.SizeDelta.Y);
            child.AnchoredPosition = new Vector2(pos + size * child.Pivot.X, child.AnchoredPosition.Y);
        }
        else
        {
            child.AnchorMin = new Vector2(child.AnchorMin.X, 1);
            child.AnchorMax = new Vector2(child.AnchorMax.X, 1);
            child.SizeDelta = new Vector2(child.SizeDelta.X, size);
            child.AnchoredPosition = new Vector2(child.AnchoredPosition.X, -pos - size * (1 - child.Pivot.Y));
        }
    }

    /// <summary>Places a child along an axis without changing its size.</summary>
    protected static void SetChildAlongAxis(RectTransform child, int axis, float pos)
    {
        var size = axis == 0 ? child.Rect.Width : child.Rect.Height;
        SetChildAlongAxis(child, axis, pos, size);
    }

    protected override void OnWake()
    {
        if (Transform is not Engine.RectTransform) SceneObject.AddComponent(typeof(Engine.RectTransform));
    }

    protected override void OnEnabled() => UiWorld.Current.LayoutControllers.Add(this);

    protected override void OnDisabled()
    {
        UiWorld.Current.LayoutControllers.Remove(this);
        LayoutRebuilder.MarkLayoutForRebuild(RectTransform);
    }
}
