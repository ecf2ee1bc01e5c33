/*
 * Pins down how anchors, pivot, anchored position and size delta combine into a rectangle, and how
 * screen points map into it. The tests place a child in a 400 x 200 parent that is centred on the
 * world origin, so the parent's edges lie at -200, 200, -100 and 100. Expected values are plain
 * sums from those edges. The camera test also relies on the 750 x 1334 frame of the base class.
 */
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.UI;

public class RectTransformRuleTests : UiTestBase
{
    private static RectTransform Child(RectTransform parent)
    {
        var obj = new SceneObject("Child", typeof(RectTransform));
        obj.Transform.SetParent(parent, false);
        return (RectTransform)obj.Transform;
    }

    private static RectTransform Parent()
    {
        var rect = (RectTransform)new SceneObject("Parent", typeof(RectTransform)).Transform;
        rect.SizeDelta = new Vector2(400, 200);
        return rect;
    }

    // anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta -> world corners (bottom-left, top-right) in a 400 x 200 parent centred at 0.
    [Theory]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 100f, 50f, -50f, -25f, 50f, 25f)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 10f, 20f, 100f, 50f, -190f, -80f, -90f, -30f)]
    [InlineData(0f, 1f, 0f, 1f, 0f, 1f, 0f, 0f, 30f, 30f, -200f, 70f, -170f, 100f)]
    [InlineData(1f, 0f, 1f, 0f, 1f, 0f, -10f, 10f, 20f, 20f, 170f, -90f, 190f, -70f)]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, -20f, -40f, -190f, -80f, 190f, 80f)]
    [InlineData(0f, 0.5f, 1f, 0.5f, 0.5f, 0f, 0f, 0f, 0f, 60f, -200f, 0f, 200f, 60f)]
    public void World_corners_follow_anchors_pivot_position_and_size(float minX, float minY, float maxX, float maxY,
        float pivotX, float pivotY, float posX, float posY, float sizeX, float sizeY,
        float blX, float blY, float trX, float trY)
    {
        var rect = Child(Parent());
        // In the second row the anchor is the parent's corner (-200, -100) and the pivot the
        // child's own, so position (10, 20) gives (-190, -80). In the fifth the anchors span the
        // parent and the size delta is added to that span: 400 - 20 = 380 wide, 200 - 40 = 160
        // high.
        rect.AnchorMin = new Vector2(minX, minY);
        rect.AnchorMax = new Vector2(maxX, maxY);
        rect.Pivot = new Vector2(pivotX, pivotY);
        rect.AnchoredPosition = new Vector2(posX, posY);
        rect.SizeDelta = new Vector2(sizeX, sizeY);

        var corners = rect.GetWorldCorners();

        // Corners run from bottom-left to top-left, top-right and bottom-right; other code and
        // tests index them in this order.
        Assert.Equal(new Vector3(blX, blY, 0), corners[0]);
        Assert.Equal(new Vector3(blX, trY, 0), corners[1]);
        Assert.Equal(new Vector3(trX, trY, 0), corners[2]);
        Assert.Equal(new Vector3(trX, blY, 0), corners[3]);
    }

    [Fact]
    public void Setting_anchors_or_pivot_keeps_anchored_position_and_size_delta_so_the_rectangle_moves()
    {
        var rect = Child(Parent());
        rect.AnchoredPosition = new Vector2(10, 20);
        rect.SizeDelta = new Vector2(100, 50);
        var before = rect.GetWorldCorners()[0];

        rect.Pivot = new Vector2(0, 0);
        Assert.Equal(new Vector2(10, 20), rect.AnchoredPosition);
        Assert.Equal(new Vector2(100, 50), rect.SizeDelta);
        // The pivot point stays put and the rectangle moves around it. Its bottom-left corner was
        // half the size away from the centre pivot and now lies on it, a shift of (50, 25).
        Assert.Equal(before + new Vector3(50, 25, 0), rect.GetWorldCorners()[0]);

        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        Assert.Equal(new Vector2(10, 20), rect.AnchoredPosition);
        Assert.Equal(new Vector2(100, 50), rect.SizeDelta);
        // With stretched anchors the kept size delta adds to the parent's size: 400 + 100 and 200
        // + 50. The rectangle is measured from the pivot, now its bottom-left corner, hence the
        // start at 0.
        Assert.Equal(new Rect(0, 0, 500, 250), rect.Rect);
    }

    [Fact]
    public void Offsets_and_parent_edge_insets_set_position_and_size()
    {
        var rect = Child(Parent());
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.OffsetMin = new Vector2(10, 20);
        rect.OffsetMax = new Vector2(-30, -40);
        // Offsets are measured from the matching anchor corner: the left edge is -200 + 10, the
        // right 200 - 30 = 170, the bottom -100 + 20 and the top 100 - 40 = 60.
        Assert.Equal(new Rect(-190, -80, 360, 140), new Rect(rect.GetWorldCorners()[0].X, rect.GetWorldCorners()[0].Y, rect.Rect.Width, rect.Rect.Height));

        // The anchors stretch vertically before this call, yet the height must come out as exactly
        // 30, with the top edge at 100 - 5.
        rect.SetInsetAndSizeFromParentEdge(RectTransform.Edge.Top, 5, 30);
        Assert.Equal(95f, rect.GetWorldCorners()[1].Y, 3);
        Assert.Equal(30f, rect.Rect.Height, 3);
    }

    [Fact]
    public void Screen_points_map_to_local_points_through_an_orthographic_camera()
    {
        var cameraObject = new SceneObject("Camera");
        cameraObject.Transform.LocalPosition = new Vector3(0, 0, -100);
        var camera = cameraObject.AddComponent<Camera>();
        // Half the frame's height, so one world unit is one pixel and the origin falls on pixel
        // (375, 667).
        camera.OrthographicSize = 667;
        var rect = Child(Parent());
        rect.AnchoredPosition = new Vector2(100, 50);
        rect.SizeDelta = new Vector2(40, 40);

        var screen = RectTransformUtility.WorldToScreenPoint(camera, rect.Position);
        Assert.Equal(new Vector2(375 + 100, 667 + 50), screen);
        // The local point is relative to the centre pivot, so the pixel offset comes back
        // unchanged.
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(rect, screen + new Vector2(5, -5), camera, out var local));
        Assert.Equal(5f, local.X, 3);
        Assert.Equal(-5f, local.Y, 3);
        Assert.True(RectTransformUtility.RectangleContainsScreenPoint(rect, screen, camera));
        // The rectangle reaches 20 from its centre, so 30 is outside.
        Assert.False(RectTransformUtility.RectangleContainsScreenPoint(rect, screen + new Vector2(30, 0), camera));
    }
}
