/*
 * Checks what canvases put on the frame: sorting, group alpha, mesh modifiers, batching and nested
 * canvases. The tests place plain images at known offsets from the centre, run frames and read
 * single pixels back, while the batching test inspects the draw list itself. The centre of the
 * frame is pixel (375, 667), so an offset in canvas units adds directly to it.
 */
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.UI;

public class CanvasDrawingTests : UiTestBase
{
    [Fact]
    public void A_full_screen_dark_image_covers_the_frame()
    {
        var canvas = MakeCanvas();
        var image = Add<Image>(canvas, "Cover", Vector2.Zero, Vector2.Zero);
        // With anchors at the parent's opposite corners, a size of zero means exactly as large as
        // the parent.
        RectOf(image).AnchorMin = Vector2.Zero;
        RectOf(image).AnchorMax = Vector2.One;
        image.Color = new Color(0.1f, 0.1f, 0.1f, 1f);

        RunFrames();

        // 0.1 × 255 = 25.5, which rounds to 26. The two pixels lie near opposite corners of the
        // frame.
        Assert.Equal(new Color32(26, 26, 26, 255), Backend.PixelOfLastFrame(5, 5));
        Assert.Equal(new Color32(26, 26, 26, 255), Backend.PixelOfLastFrame(744, 1328));
    }

    [Fact]
    public void Canvases_draw_by_sorting_order_and_graphics_by_hierarchy()
    {
        // The front canvas is made first, so the order of creation cannot be what puts it on top.
        var front = MakeCanvas("Front", order: 5);
        var back = MakeCanvas("Back", order: 1);
        Add<Image>(back, "Red", Vector2.Zero, new Vector2(100, 100)).Color = Color.Red;
        Add<Image>(front, "Green", Vector2.Zero, new Vector2(50, 50)).Color = Color.Green;
        var later = Add<Image>(back, "Blue", new Vector2(40, 0), new Vector2(20, 20));
        later.Color = Color.Blue;

        RunFrames();

        // The green image reaches 25 from the centre and the red one 50. Blue at +40 is clear of
        // green and covers red as a later sibling; -45 shows red alone.
        Assert.Equal(new Color32(0, 255, 0, 255), Backend.PixelOfLastFrame(375, 667));
        Assert.Equal(new Color32(0, 0, 255, 255), Backend.PixelOfLastFrame(415, 667));
        Assert.Equal(new Color32(255, 0, 0, 255), Backend.PixelOfLastFrame(330, 667));
        Assert.True(front.RenderOrder > back.RenderOrder);
    }

    [Fact]
    public void Canvas_group_alpha_multiplies_and_inactive_or_destroyed_objects_are_not_drawn()
    {
        var canvas = MakeCanvas();
        var group = canvas.SceneObject.AddComponent<CanvasGroup>();
        group.Alpha = 0.5f;
        var white = Add<Image>(canvas, "White", Vector2.Zero, new Vector2(10, 10));
        var hidden = Add<Image>(canvas, "Hidden", new Vector2(100, 0), new Vector2(10, 10));
        hidden.SceneObject.SetActive(false);
        var gone = Add<Image>(canvas, "Gone", new Vector2(200, 0), new Vector2(10, 10));
        EngineObject.DestroyNow(gone.SceneObject);

        RunFrames();

        // Half of 255 is 127.5, read back as 128.
        Assert.Equal(128, Backend.PixelOfLastFrame(375, 667).R);
        Assert.Equal(0, Backend.PixelOfLastFrame(475, 667).R);
        Assert.Equal(0, Backend.PixelOfLastFrame(575, 667).R);
        // An image that is not drawn has depth -1, and the first one drawn has 0.
        Assert.Equal(-1, hidden.Depth);
        Assert.Equal(0, white.Depth);
    }

    [Fact]
    public void A_mesh_modifier_edits_every_rebuilt_mesh_and_its_edit_is_what_draws()
    {
        var canvas = MakeCanvas();
        var image = Add<Image>(canvas, "Shifted", Vector2.Zero, new Vector2(20, 20));
        image.Color = Color.Red;
        var shift = image.SceneObject.AddComponent<ShiftRight>();

        RunFrames();

        Assert.Equal(new Color32(255, 0, 0, 255), Backend.PixelOfLastFrame(375 + 100, 667));
        Assert.Equal(0, Backend.PixelOfLastFrame(375, 667).R);
        // A colour change rebuilds the mesh, and the modifier runs on the fresh one. The shift is
        // still 100; editing the old mesh again would make it 200.
        image.Color = Color.Green;
        RunFrames();
        Assert.Equal(new Color32(0, 255, 0, 255), Backend.PixelOfLastFrame(375 + 100, 667));
        shift.Enabled = false;
        // ShiftRight has no code that asks for a rebuild when it is switched off, so the mesh is
        // marked by hand.
        image.SetVerticesDirty();
        RunFrames();
        Assert.Equal(new Color32(0, 255, 0, 255), Backend.PixelOfLastFrame(375, 667));
        Assert.Equal(0, Backend.PixelOfLastFrame(375 + 100, 667).G);
    }

    private sealed class ShiftRight : Behaviour, IMeshModifier
    {
        public void ModifyMesh(VertexHelper mesh)
        {
            for (var i = 0; i < mesh.CurrentVertCount; i++)
            {
                // The changed vertex is stored back under its index, so the count that bounds the
                // loop stays the same.
                var v = mesh.Vertices[i];
                v.Position = new Vector3(v.Position.X + 100, v.Position.Y, v.Position.Z);
                mesh.SetUIVertex(v, i);
            }
        }
    }
}

public class BatchingTests : UiTestBase
{
    /// <summary>
    /// The texture carries the name by which the test later recognises a batch.
    /// </summary>
    private static Engine.Assets.Sprite SpriteOf(string name) =>
        Engine.Assets.Sprite.FromTexture(Engine.Rendering.Texture.Solid(name, new Color32(255, 255, 255, 255)));

    [Fact]
    public void Graphics_that_draw_alike_are_batched_without_changing_what_overlaps_what()
    {
        var canvas = MakeCanvas();
        var first = SpriteOf("first");
        var second = SpriteOf("second");
        Add<Image>(canvas, "A", new Vector2(-200, 0), new Vector2(50, 50)).Sprite = first;
        Add<Image>(canvas, "B", new Vector2(-180, 0), new Vector2(50, 50)).Sprite = second;
        // C spans 175 to 225 and overlaps neither A nor B, so it can be drawn early together with
        // A: two quads make 8 vertices, leaving 4 for B.
        Add<Image>(canvas, "C", new Vector2(200, 0), new Vector2(50, 50)).Sprite = first;
        RunFrames();

        var list = UiRenderer.BuildDrawList(null);
        Assert.Equal(["first", "second"], list.Batches.Select(b => b.Texture!.Name));
        Assert.Equal([8, 4], list.Batches.Select(b => b.VertexCount));

        // D spans -195 to -145 and lies over B, which ends at -155. Joining the first batch would
        // put it beneath B, so it needs a third.
        Add<Image>(canvas, "D", new Vector2(-170, 0), new Vector2(50, 50)).Sprite = first;
        list = UiRenderer.BuildDrawList(null);
        Assert.Equal(["first", "second", "first"], list.Batches.Select(b => b.Texture!.Name));
    }
}

public class NestedCanvasTests : UiTestBase
{
    [Fact]
    public void A_nested_canvas_with_override_sorting_draws_and_hits_by_its_own_order()
    {
        var root = MakeCanvas("Root");
        root.SceneObject.AddComponent<GraphicRaycaster>();
        var popupObject = new SceneObject("Popup", typeof(RectTransform));
        popupObject.Transform.SetParent(root.Transform, false);
        var popup = popupObject.AddComponent<Canvas>();
        // The popup comes before "Later" in the hierarchy and would be covered by it. Sorting by
        // its own order of 10 lifts it to the front.
        popup.OverrideSorting = true;
        popup.SortingOrder = 10;
        popupObject.AddComponent<GraphicRaycaster>();
        Add<Image>(popup, "Front", Vector2.Zero, new Vector2(50, 50)).Color = Color.Green;
        var later = Add<Image>(root, "Later", Vector2.Zero, new Vector2(100, 100));
        later.Color = Color.Red;
        var inline = new SceneObject("Inline", typeof(RectTransform));
        inline.Transform.SetParent(root.Transform, false);
        // This nested canvas does not override the sorting, and its image still draws as part of
        // the root.
        inline.AddComponent<Canvas>();
        Add<Image>(inline.GetComponent<Canvas>()!, "InlineImage", new Vector2(200, 0), new Vector2(20, 20)).Color = Color.Blue;

        RunFrames();

        Assert.Equal(new Color32(0, 255, 0, 255), Backend.PixelOfLastFrame(375, 667));
        Assert.Equal(new Color32(255, 0, 0, 255), Backend.PixelOfLastFrame(375 + 40, 667));
        Assert.Equal(new Color32(0, 0, 255, 255), Backend.PixelOfLastFrame(375 + 200, 667));
        // Hits come front to back, in the reverse of the drawing order. The blue image lies 200 to
        // the right and is not under the point.
        Assert.Equal(["Front", "Later"], EventSystem.Current.RaycastAll(new Vector2(375, 667)).Select(h => h.SceneObject!.Name));
    }
}
