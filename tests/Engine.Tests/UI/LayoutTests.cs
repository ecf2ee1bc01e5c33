/*
 * Builds small trees of rectangles, runs layout over them and compares the resulting places and
 * sizes with numbers worked out by hand. Box makes the rectangles and Inset reads a child's place
 * as distances from its parent's top-left corner, so expected values read like page coordinates.
 * Layout is either forced on a root at once or left to the frames run through the base class,
 * which also shows that a later change is picked up. Children must be added before the layout run
 * that is meant to place them.
 */
using Engine.UI;

namespace Engine.Tests.UI;

public class LayoutTests : UiTestBase
{
    /// <summary>
    /// With a null parent the box stays a root. Children that a group is to size are made 0 x 0, so
    /// a right size afterwards can come from the group alone.
    /// </summary>
    private static RectTransform Box(string name, RectTransform? parent, float w, float h)
    {
        var obj = new SceneObject(name, typeof(RectTransform));
        if (parent is not null) obj.Transform.SetParent(parent, false);
        var rect = (RectTransform)obj.Transform;
        rect.SizeDelta = new Vector2(w, h);
        return rect;
    }

    /// <summary>
    /// Corner 1 is the top-left one. World Y grows upwards, so the top inset is parent minus child,
    /// which makes both numbers positive for a child inside its parent.
    /// </summary>
    private static (float Left, float Top) Inset(RectTransform child)
    {
        var parent = (RectTransform)child.Parent!;
        var c = child.GetWorldCorners();
        var p = parent.GetWorldCorners();
        return (c[1].X - p[1].X, p[1].Y - c[1].Y);
    }

    /// <summary>
    /// In the first row the first element wins with 50 and 1, yet it gives no minimum, so 10 still
    /// comes from the lower-priority second. In the last row the second wins with a preferred 30,
    /// which its own minimum then lifts to 60.
    /// </summary>
    [Theory]
    // Per size, the highest priority giving one wins, equal priorities give the largest; preferred is never below min.
    [InlineData(1, 0, 10f, 10f, 50f, 1f)]
    [InlineData(0, 1, 10f, 10f, 30f, 2f)]
    [InlineData(0, 0, 10f, 10f, 50f, 2f)]
    [InlineData(0, 1, 60f, 60f, 60f, 2f)]
    public void Layout_sizes_are_chosen_per_value_among_the_elements(
        int firstPriority, int secondPriority, float secondMin, float min, float preferred, float flexible)
    {
        var rect = Box("Cell", null, 10, 10);
        var first = rect.SceneObject.AddComponent<LayoutElement>();
        first.LayoutPriority = firstPriority;
        first.PreferredWidth = 50;
        first.FlexibleWidth = 1;
        var second = rect.SceneObject.AddComponent<LayoutElement>();
        second.LayoutPriority = secondPriority;
        second.MinWidth = secondMin;
        second.PreferredWidth = 30;
        second.FlexibleWidth = 2;

        // Axis 0 is the width. The combined call and the three single ones must agree.
        Assert.Equal((min, preferred, flexible), LayoutUtility.GetSizes(rect, 0));
        Assert.Equal((min, preferred, flexible),
            (LayoutUtility.GetMinSize(rect, 0), LayoutUtility.GetPreferredSize(rect, 0), LayoutUtility.GetFlexibleSize(rect, 0)));
    }

    [Fact]
    public void A_horizontal_group_places_children_with_padding_and_spacing_and_shares_spare_room_by_weight()
    {
        var row = Box("Row", null, 300, 50);
        var group = row.SceneObject.AddComponent<HorizontalLayoutGroup>();
        group.Padding = new RectOffset(10, 10, 5, 5);
        group.Spacing = 20;
        group.ChildControlWidth = true;
        group.ChildControlHeight = true;
        group.ChildForceExpandWidth = false;
        var a = Box("A", row, 0, 0);
        a.SceneObject.AddComponent<LayoutElement>().PreferredWidth = 50;
        var b = Box("B", row, 0, 0);
        var be = b.SceneObject.AddComponent<LayoutElement>();
        be.PreferredWidth = 50;
        be.FlexibleWidth = 1;

        LayoutRebuilder.ForceRebuildLayoutImmediate(row);

        // Padding and spacing leave 300 - 20 - 20 = 260. The preferred widths take 100, and the
        // spare 160 goes to b, which alone has a flexible width: 50 + 160 = 210. It starts at 10 +
        // 50 + 20 = 80.
        Assert.Equal((10f, 5f), Inset(a));
        Assert.Equal(50f, a.Rect.Width, 3);
        Assert.Equal((80f, 5f), Inset(b));
        Assert.Equal(210f, b.Rect.Width, 3);
        Assert.Equal(40f, b.Rect.Height, 3);
        // The group's own preferred width ignores the spare room: 10 + 50 + 20 + 50 + 10.
        Assert.Equal(140f, group.PreferredWidth, 3);
    }

    [Fact]
    public void A_vertical_group_without_child_control_keeps_sizes_and_aligns_the_block()
    {
        var column = Box("Column", null, 100, 300);
        var group = column.SceneObject.AddComponent<VerticalLayoutGroup>();
        group.ChildForceExpandHeight = false;
        group.ChildForceExpandWidth = false;
        group.ChildAlignment = TextAnchor.MiddleCenter;
        group.Spacing = 10;
        var a = Box("A", column, 40, 50);
        var b = Box("B", column, 60, 30);
        var hidden = Box("Hidden", column, 60, 30);
        // An inactive child must take neither room nor spacing. If it counted, the block would be
        // 130 high and start at 85 instead of 105.
        hidden.SceneObject.SetActive(false);

        LayoutRebuilder.ForceRebuildLayoutImmediate(column);

        // The block is 50 + 10 + 30 = 90 high, so it starts at (300 - 90) / 2 = 105, and b follows
        // at 105 + 50 + 10. Across, children are centred one by one: (100 - 40) / 2 and (100 - 60)
        // / 2.
        Assert.Equal((30f, 105f), Inset(a));
        Assert.Equal((20f, 165f), Inset(b));
        Assert.Equal(new Vector2(40, 50), a.Rect.Size);
    }

    /// <summary>
    /// A step is 50 + 10 across and 20 + 10 down. From the lower right, the first cell takes (60,
    /// 30) and the second goes left to (0, 30); the block itself still starts at the parent's top
    /// left.
    /// </summary>
    [Theory]
    [InlineData(GridLayoutGroup.Corner.UpperLeft, GridLayoutGroup.Axis.Horizontal, 60f, 0f)]
    [InlineData(GridLayoutGroup.Corner.UpperLeft, GridLayoutGroup.Axis.Vertical, 0f, 30f)]
    [InlineData(GridLayoutGroup.Corner.LowerRight, GridLayoutGroup.Axis.Horizontal, 0f, 30f)]
    public void A_grid_fills_cells_from_its_start_corner_along_its_start_axis(GridLayoutGroup.Corner corner, GridLayoutGroup.Axis axis, float secondLeft, float secondTop)
    {
        var grid = Box("Grid", null, 100, 100);
        var layout = grid.SceneObject.AddComponent<GridLayoutGroup>();
        layout.CellSize = new Vector2(50, 20);
        layout.Spacing = new Vector2(10, 10);
        layout.StartCorner = corner;
        layout.StartAxis = axis;
        layout.ConstraintMode = GridLayoutGroup.Constraint.FixedColumnCount;
        layout.ConstraintCount = 2;
        // Three cells in two columns make two rows, which the vertical case needs for its second
        // cell to go below the first.
        var cells = Enumerable.Range(0, 3).Select(i => Box($"C{i}", grid, 0, 0)).ToArray();

        LayoutRebuilder.ForceRebuildLayoutImmediate(grid);

        Assert.Equal((secondLeft, secondTop), Inset(cells[1]));
        Assert.Equal(new Vector2(50, 20), cells[0].Rect.Size);
    }

    [Fact]
    public void A_content_size_fitter_sizes_a_group_to_its_children_in_the_frames_layout_step()
    {
        var column = Box("Column", null, 100, 10);
        var group = column.SceneObject.AddComponent<VerticalLayoutGroup>();
        group.Padding = new RectOffset(0, 0, 4, 6);
        group.Spacing = 5;
        var fitter = column.SceneObject.AddComponent<ContentSizeFitter>();
        fitter.VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        Box("A", column, 10, 20);
        Box("B", column, 10, 30);

        RunFrames();
        // Padding 4 + 6, children 20 + 30 and one gap of 5.
        Assert.Equal(65f, column.Rect.Height, 3);

        // Nothing asks for a rebuild here, so adding the child must itself lead to a new layout:
        // 65 + 5 + 15 = 85.
        Box("C", column, 10, 15);
        RunFrames();
        Assert.Equal(85f, column.Rect.Height, 3);
    }

    [Fact]
    public void A_text_offers_its_preferred_size_to_a_fitter()
    {
        var rect = Box("Label", null, 10, 10);
        var text = rect.SceneObject.AddComponent<Text>();
        text.Font = FontData.Create("fixed", new FixedAdvanceFontFace());
        text.FontSize = 20;
        text.Content = "abcd";
        text.HorizontalOverflow = HorizontalWrapMode.Overflow;
        var fitter = rect.SceneObject.AddComponent<ContentSizeFitter>();
        fitter.HorizontalFit = ContentSizeFitter.FitMode.PreferredSize;
        fitter.VerticalFit = ContentSizeFitter.FitMode.PreferredSize;

        LayoutRebuilder.ForceRebuildLayoutImmediate(rect);

        Assert.Equal(new Vector2(40, 24), rect.Rect.Size);
    }
}
