/*
 * Checks the geometry that images generate and the pixels, lifetime and material values behind
 * rendering. The image tests build an Image or RawImage without a canvas, call GetMesh and compare
 * vertex positions, texture coordinates and quad counts with values worked out from a 40 x 40
 * texture. The render texture tests draw a small scene through a camera and read the pixels back.
 * Objects that depend on an owner are checked only after frames have run.
 */
using Engine.Assets;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.UI;

public class ImageMeshTests : UiTestBase
{
    private static readonly Texture Square = new("square", 40, 40, new byte[40 * 40 * 4]);

    private static Image Make(Vector2 size, Sprite sprite)
    {
        var obj = new SceneObject("Image", typeof(RectTransform));
        ((RectTransform)obj.Transform).SizeDelta = size;
        var image = obj.AddComponent<Image>();
        image.Sprite = sprite;
        return image;
    }

    /// <summary>
    /// Takes the extremes over the mesh's vertices. Min and Max throw on an empty sequence, so a
    /// mesh without vertices has to be checked by its count instead.
    /// </summary>
    private static Rect Bounds(VertexHelper mesh) => Rect.MinMax(
        mesh.Vertices.Min(v => v.Position.X), mesh.Vertices.Min(v => v.Position.Y),
        mesh.Vertices.Max(v => v.Position.X), mesh.Vertices.Max(v => v.Position.Y));

    [Fact]
    public void A_sliced_image_keeps_its_borders_and_stretches_the_middle()
    {
        // The border is 10 wide at the left and right and 5 high at the bottom and top. On a width
        // of 200 the cuts fall at -90 and 90, and in the texture at 10 / 40 = 0.25 and 30 / 40 =
        // 0.75. The three by three grid gives 9 quads, or 8 without the centre.
        var image = Make(new Vector2(200, 100), Sprite.Create(Square, new Rect(0, 0, 40, 40), new Vector2(0.5f, 0.5f), 100, new Vector4(10, 5, 10, 5)));
        image.Type = Image.ImageType.Sliced;

        var mesh = image.GetMesh();

        Assert.Equal(9, mesh.CurrentQuadCount);
        var xs = mesh.Vertices.Select(v => v.Position.X).Distinct().OrderBy(x => x);
        Assert.Equal([-100f, -90f, 90f, 100f], xs);
        var us = mesh.Vertices.Select(v => v.Uv0.X).Distinct().OrderBy(u => u);
        Assert.Equal([0f, 0.25f, 0.75f, 1f], us);
        image.FillCenter = false;
        Assert.Equal(8, image.GetMesh().CurrentQuadCount);
    }

    /// <summary>
    /// The origin picks the side where filling starts: a horizontal 0.25 covers the left 25 units
    /// for origin 0 and the right 25 for origin 1. Half of the 90-degree sweep already reaches the
    /// opposite corner, so its bounds are the full square.
    /// </summary>
    [Theory]
    [InlineData(Image.FillMethodType.Horizontal, 0, 0.25f, -50f, -50f, -25f, 50f)]
    [InlineData(Image.FillMethodType.Horizontal, 1, 0.25f, 25f, -50f, 50f, 50f)]
    [InlineData(Image.FillMethodType.Vertical, 1, 0.5f, -50f, 0f, 50f, 50f)]
    [InlineData(Image.FillMethodType.Radial90, 0, 0.5f, -50f, -50f, 50f, 50f)]
    [InlineData(Image.FillMethodType.Radial360, 0, 0.25f, -50f, -50f, 0f, 0f)]
    public void Filled_images_cover_the_filled_share(Image.FillMethodType method, int origin, float amount,
        float xMin, float yMin, float xMax, float yMax)
    {
        var image = Make(new Vector2(100, 100), Sprite.FromTexture(Square));
        image.Type = Image.ImageType.Filled;
        image.FillMethod = method;
        image.FillOrigin = origin;
        image.FillAmount = amount;

        var bounds = Bounds(image.GetMesh());
        Assert.Equal((xMin, yMin, xMax, yMax), (MathF.Round(bounds.XMin, 3), MathF.Round(bounds.YMin, 3), MathF.Round(bounds.XMax, 3), MathF.Round(bounds.YMax, 3)));
        image.FillAmount = 0;
        Assert.Equal(0, image.GetMesh().CurrentVertCount);
    }

    [Fact]
    public void Radial_fill_area_grows_with_the_amount()
    {
        var image = Make(new Vector2(100, 100), Sprite.FromTexture(Square));
        image.Type = Image.ImageType.Filled;
        float Area()
        {
            var v = image.GetMesh().Vertices;
            var area = 0f;
            // Adds up one triangle per group of four vertices, from the first three corners. The
            // sum equals the drawn area only while the fourth corner adds none, as in a wedge.
            for (var i = 0; i < v.Count; i += 4)
            {
                Vector2 a = v[i].Position, b = v[i + 1].Position, c = v[i + 2].Position;
                area += MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y)) / 2;
            }
            return area;
        }
        // The amounts are multiples of one eighth because a 45-degree wedge about the centre of a
        // square, starting at the middle of a side, holds exactly an eighth of its area: 10000 / 8
        // = 1250. At other angles the shares of angle and area can differ.
        image.FillAmount = 0.125f;
        Assert.Equal(1250f, Area(), 0);
        image.FillAmount = 0.625f;
        Assert.Equal(6250f, Area(), 0);
        image.FillAmount = 1f;
        Assert.Equal(10000f, Area(), 0);
    }

    /// <summary>
    /// A width of 100 holds two and a half tiles of 40, hence three quads. Skipping 8 vertices
    /// passes the two whole tiles, and the last one ends at 20 / 40 = 0.5 of the texture.
    /// </summary>
    [Fact]
    public void Tiles_repeat_the_sprite_and_the_last_ones_are_cut()
    {
        var image = Make(new Vector2(100, 40), Sprite.FromTexture(Square));
        image.Type = Image.ImageType.Tiled;

        var mesh = image.GetMesh();

        Assert.Equal(3, mesh.CurrentQuadCount);
        Assert.Equal(0.5f, mesh.Vertices.Skip(8).Max(v => v.Uv0.X), 3);
        Assert.Equal(Rect.MinMax(-50, -20, 50, 20), Bounds(mesh));
    }

    /// <summary>
    /// A 2:1 sprite in a 100 x 100 rectangle shrinks to 100 x 50. The native size also brings the
    /// anchors together, which makes SizeDelta the size itself.
    /// </summary>
    [Fact]
    public void Preserve_aspect_and_native_size_follow_the_sprite()
    {
        var wide = Sprite.Create(Square, new Rect(0, 0, 40, 20), new Vector2(0.5f, 0.5f));
        var image = Make(new Vector2(100, 100), wide);
        image.PreserveAspect = true;
        Assert.Equal(Rect.MinMax(-50, -25, 50, 25), Bounds(image.GetMesh()));

        image.SetNativeSize();
        Assert.Equal(new Vector2(40, 20), image.RectTransform.SizeDelta);
        Assert.Equal(image.RectTransform.AnchorMin, image.RectTransform.AnchorMax);
    }

    [Fact]
    public void A_raw_image_draws_its_uv_rectangle_and_sizes_natively()
    {
        var obj = new SceneObject("Raw", typeof(RectTransform));
        var raw = obj.AddComponent<RawImage>();
        raw.Texture = Square;
        // Selects the right half of the texture, so the native size is 0.5 * 40 = 20 wide and the
        // full 40 high.
        raw.UvRect = new Rect(0.5f, 0, 0.5f, 1);
        raw.SetNativeSize();

        Assert.Equal(new Vector2(20, 40), raw.RectTransform.SizeDelta);
        Assert.Equal(0.5f, raw.GetMesh().Vertices.Min(v => v.Uv0.X));
    }
}

public class RenderTextureTests : UiTestBase
{
    [Fact]
    public void A_camera_draws_its_canvas_into_a_texture_that_reads_back_and_a_blit_copies_it()
    {
        var cameraObject = new SceneObject("Camera");
        cameraObject.Transform.LocalPosition = new Vector3(0, 0, -10);
        var camera = cameraObject.AddComponent<Camera>();
        // An orthographic size of 10 is half the visible height, so 20 units fall on 20 pixels,
        // one each. The red image covers x from -10 to 0 and fills columns 0 to 9, leaving the
        // blue background in the rest.
        camera.OrthographicSize = 10;
        camera.BackgroundColor = Color.Blue;
        var target = new RenderTexture(20, 20);
        camera.TargetTexture = target;
        var canvasObject = new SceneObject("World", typeof(RectTransform));
        ((RectTransform)canvasObject.Transform).SizeDelta = new Vector2(20, 20);
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.WorldSpace;
        canvas.WorldCamera = camera;
        Add<Image>(canvas, "Red", new Vector2(-5, 0), new Vector2(10, 20)).Color = Color.Red;

        camera.Render();

        var pixels = target.ReadPixels();
        byte[] At(int x, int y) => pixels.AsSpan((y * 20 + x) * 4, 4).ToArray();
        Assert.Equal([255, 0, 0, 255], At(2, 10));
        Assert.Equal([0, 0, 255, 255], At(17, 10));
        var copy = new RenderTexture(10, 10);
        Blitter.Blit(target.Texture, copy);
        // Reads the red byte at column 1, row 5 of the half-size copy, which lies in the red left
        // half.
        Assert.Equal(255, copy.ReadPixels()[(5 * 10 + 1) * 4]);
    }

    [Fact]
    public void Owned_textures_are_released_once_the_owner_is_gone_and_sizes_are_bounded()
    {
        var owner = new SceneObject("Owner");
        var texture = new RenderTexture(8, 8) { Owner = owner };
        RunFrames();
        Assert.True(texture.IsAlive);

        EngineObject.DestroyNow(owner);
        // The release is checked only after frames have run, and it must take the inner Texture
        // along with the render texture.
        RunFrames();

        Assert.False(texture.IsAlive);
        Assert.False(texture.Texture.IsAlive);
        Assert.Throws<ArgumentOutOfRangeException>(() => new RenderTexture(100000, 100000));
        Assert.Throws<ArgumentOutOfRangeException>(() => new RenderTexture(0, 10));
    }

    [Fact]
    public void Materials_copy_their_values_and_take_the_shader_defaults()
    {
        var gray = new Material(Shader.Find("GrayUI")!);
        Assert.Equal(1f, gray.GetFloat("_GrayScale"));
        gray.SetVector("_Center", new Vector4(1, 2, 0, 0));
        var copy = new Material(gray);
        // Changing the copy must leave the source at its default of 1, while the vector set before
        // copying carries over.
        copy.SetFloat("_GrayScale", 0.5f);

        Assert.Equal(new Vector4(1, 2, 0, 0), copy.GetVector("_Center"));
        Assert.Equal(1f, gray.GetFloat("_GrayScale"));
        Assert.Equal(3, Shader.Find("GuassianBlur")!.PassCount);
        foreach (var name in new[] { "GrayUI", "GuideHole", "GuideRectHole", "GuassianBlur", "DefaultTexture", "Skeleton", "SkeletonGray", "UIDefault" })
            Assert.NotNull(Shader.Find(name));
    }
}
