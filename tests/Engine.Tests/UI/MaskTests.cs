/*
 * Checks how rectangular masks limit what lies below them, in the computed clip rectangles, in the
 * drawn pixels and in raycasts. The tests nest images under a canvas whose centre is the origin.
 * With the 750 x 1334 frame that centre is pixel (375, 667), which is why screen positions are
 * written as offsets from it.
 */
using Engine.UI;

namespace Engine.Tests.UI;

public class MaskTests : UiTestBase
{
    [Fact]
    public void Nested_masks_intersect_into_the_clip_rectangle_in_canvas_units()
    {
        var canvas = MakeCanvas();
        var outer = Add<Image>(canvas, "Outer", Vector2.Zero, new Vector2(200, 200));
        outer.SceneObject.AddComponent<RectMask2D>();
        var inner = Add<Image>(outer, "Inner", new Vector2(80, 0), new Vector2(100, 100));
        inner.SceneObject.AddComponent<RectMask2D>();
        var item = Add<Image>(inner, "Item", Vector2.Zero, new Vector2(10, 10));

        RunFrames();

        // Inner spans 30 to 130 across and outer ends at 100, so the overlap is 30 to 100.
        Assert.Equal(Rect.MinMax(30, -50, 100, 50), item.ClipRect);
        // A mask does not clip the graphic on its own object, so outer has no clip and inner has
        // just outer's.
        Assert.Null(outer.ClipRect);
        Assert.Equal(Rect.MinMax(-100, -100, 100, 100), inner.ClipRect);
    }

    [Fact]
    public void Graphics_outside_the_mask_are_culled_and_told_so_and_clipped_ones_draw_inside_only()
    {
        var canvas = MakeCanvas();
        var view = Add<Image>(canvas, "View", Vector2.Zero, new Vector2(100, 100));
        view.Color = Color.Black;
        view.SceneObject.AddComponent<RectMask2D>();
        var half = Add<Image>(view, "Half", new Vector2(50, 0), new Vector2(100, 100));
        half.Color = Color.Red;
        var outside = Add<Image>(view, "Outside", new Vector2(300, 0), new Vector2(50, 50));
        var culled = new List<bool>();
        // Added before the frames run, so that the change to culled is caught.
        outside.OnCullStateChanged.AddListener(culled.Add);

        RunFrames();

        Assert.True(outside.CanvasRenderer.Cull);
        Assert.Equal([true], culled);
        // Half covers 0 to 100 from the centre and the mask ends at 50, so offset 20 is red while
        // offset 70 lies in the image but stays undrawn.
        Assert.Equal(255, Backend.PixelOfLastFrame(375 + 20, 667).R);
        Assert.Equal(0, Backend.PixelOfLastFrame(375 + 70, 667).R);
        var drawn = UiRenderer.BuildDrawList(null);
        Assert.Contains(drawn.Batches, b => b.Clip == Rect.MinMax(325, 617, 425, 717));
    }

    [Fact]
    public void A_point_outside_a_mask_does_not_hit_what_it_clips()
    {
        var canvas = MakeCanvas();
        canvas.SceneObject.AddComponent<GraphicRaycaster>();
        var view = Add<Image>(canvas, "View", Vector2.Zero, new Vector2(100, 100));
        // Keeps the view itself out of the hits, leaving the wide image as the one candidate.
        view.RaycastTarget = false;
        view.SceneObject.AddComponent<RectMask2D>();
        Add<Image>(view, "Wide", Vector2.Zero, new Vector2(400, 50));

        Assert.Single(EventSystem.Current.RaycastAll(new Vector2(375 + 40, 667)));
        Assert.Empty(EventSystem.Current.RaycastAll(new Vector2(375 + 120, 667)));
    }
}
