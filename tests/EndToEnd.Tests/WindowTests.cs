/*
 * Tests the window backend below the UI: quads, clipping, materials, render textures, glyphs,
 * sound and pointer positions, as well as the first frames of the player program. It also defines
 * the "Window" collection, which the UI window tests join by name so that they don't run in
 * parallel. Drawing tests hook the world's Drawing event, run a frame or two, and then look at the
 * captured picture or at the render textures. Drawing counts y from the bottom and captured images
 * from the top, so expected positions have to be converted.
 */
using Engine;
using Engine.Assets;
using Engine.Raylib;
using Engine.Rendering;

namespace EndToEnd.Tests;

/// <summary>Tests that open the real window; they need a display (./test starts Xvfb) and run one at a time.</summary>
[CollectionDefinition("Window", DisableParallelization = true)]
public sealed class WindowCollection;

[Collection("Window")]
public class WindowTests
{
    private static void NeedDisplay() =>
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "no display: run the tests through ./test, which starts Xvfb");

    /// <summary>
    /// Rows are stored top first with four bytes a pixel. In a 120 wide image, (5, 75) starts at
    /// byte (75 * 120 + 5) * 4 = 36020.
    /// </summary>
    private static Color32 Pixel((int Width, int Height, byte[] Rgba) image, int x, int yFromTop)
    {
        var i = (yFromTop * image.Width + x) * 4;
        return new Color32(image.Rgba[i], image.Rgba[i + 1], image.Rgba[i + 2], image.Rgba[i + 3]);
    }

    [Fact]
    public void The_window_draws_quads_in_y_up_frame_pixels_and_clips()
    {
        NeedDisplay();
        var world = new World();
        using var entered = World.Enter(world);
        using var host = new WindowHost(120, 80, "test");
        world.Graphics.ClearColor = Color.Black;
        world.Graphics.Drawing += b =>
        {
            // Ten units high from the bottom, so it fills rows 70 to 79 counted from the top. That
            // is why (5, 75) must be red and (5, 5) black.
            b.DrawQuad(Quad.FromRect(new Rect(0, 0, 20, 10), Color.Red));
            // The clip lets through x 100 to 109 of a quad that spans 90 to 119, so 105 is green
            // and 95 stays black.
            b.SetClip(new Rect(100, 0, 10, 80));
            b.DrawQuad(Quad.FromRect(new Rect(90, 0, 30, 80), Color.Green));
            // Lifts the clip again so that it doesn't cut anything drawn later.
            b.SetClip(null);
        };
        new FrameRunner(world, host).Run(maxFrames: 2);

        var image = ImageCodec.Decode(host.Backend.CaptureFramePng());
        Assert.Equal((120, 80), (image.Width, image.Height));
        Assert.Equal(new Color32(255, 0, 0, 255), Pixel(image, 5, 75));
        Assert.Equal(new Color32(0, 0, 0, 255), Pixel(image, 5, 5));
        Assert.Equal(new Color32(0, 255, 0, 255), Pixel(image, 105, 40));
        Assert.Equal(new Color32(0, 0, 0, 255), Pixel(image, 95, 40));
        // Done while the window is still open, with Chinese characters to show that text beyond
        // ASCII survives the round trip.
        Clipboard.Text = "剪贴板 text";
        Assert.Equal("剪贴板 text", Clipboard.Text);
    }

    [Fact]
    public void Materials_run_as_shaders_and_render_textures_keep_what_was_drawn_bottom_row_first()
    {
        NeedDisplay();
        var world = new World();
        using var entered = World.Enter(world);
        using var host = new WindowHost(64, 64, "test");
        var backend = (RaylibBackend)host.Backend;
        var gray = new Material(Shader.Find("GrayUI")!);
        var hole = new Material(Shader.Find("GuideRectHole")!);
        // The hole lies in the middle of the green quad, which covers x 32 to 63 and y 0 to 31.
        // Pixel (48, 48) from the top is y = 15 and falls inside it, while (34, 62) is y = 1 near
        // the quad's corner and stays green.
        hole.SetVector("_Center", new Vector4(48, 16, 0, 0));
        hole.SetVector("_Size", new Vector4(8, 8, 0, 0));
        var rendered = new RenderTexture(8, 4);
        var copy = new RenderTexture(8, 4);
        world.Graphics.ClearColor = Color.Black;
        world.Graphics.Drawing += b =>
        {
            backend.SetMaterial(gray, default);
            b.DrawQuad(Quad.FromRect(new Rect(0, 32, 32, 32), Color.Red));
            // With (1, 1, 0, 0) as the second argument, the hole's centre works out directly in
            // frame pixels.
            backend.SetMaterial(hole, new Vector4(1, 1, 0, 0));
            b.DrawQuad(Quad.FromRect(new Rect(32, 0, 32, 32), Color.Green));
            backend.SetMaterial(null, default);
            // Blue fills the 8 x 4 texture and red then covers its lower two rows. GetPixel(3, 0)
            // must be red and (3, 3) blue, which shows that row 0 is the bottom one.
            backend.RenderTo(rendered, Color.Blue, r => r.DrawQuad(Quad.FromRect(new Rect(0, 0, 8, 2), Color.Red)));
            // A blit without a material is a plain copy, so the pixels must come out equal, with
            // the rows in the same order.
            backend.Blit(rendered.Texture, copy, null, 0);
            // Drawn after the render texture work to show that drawing has returned to the window:
            // (2, 60) from the top must be white.
            b.DrawQuad(Quad.FromRect(new Rect(0, 0, 8, 8), Color.White));
        };
        new FrameRunner(world, host).Run(maxFrames: 1);

        var image = ImageCodec.Decode(host.Backend.CaptureFramePng());
        var grayPixel = Pixel(image, 10, 10);
        Assert.True(grayPixel.R == grayPixel.G && grayPixel.G == grayPixel.B && grayPixel.R is > 60 and < 90, $"gray pixel is {grayPixel}");
        Assert.Equal(new Color32(0, 255, 0, 255), Pixel(image, 34, 62));
        Assert.Equal(new Color32(0, 0, 0, 255), Pixel(image, 48, 48));
        Assert.Equal(new Color32(255, 255, 255, 255), Pixel(image, 2, 60));
        Assert.Equal(new Color32(255, 0, 0, 255), rendered.Texture.GetPixel(3, 0));
        Assert.Equal(new Color32(0, 0, 255, 255), rendered.Texture.GetPixel(3, 3));
        Assert.Equal(rendered.Texture.Pixels, copy.Texture.Pixels);
    }

    [Fact]
    public void A_blur_reads_past_the_edges_as_the_edge_pixels_never_as_the_opposite_edge()
    {
        NeedDisplay();
        var world = new World();
        using var entered = World.Enter(world);
        using var host = new WindowHost(32, 32, "test");
        var backend = (RaylibBackend)host.Backend;
        var blur = new Material(Shader.Find("GuassianBlur")!);
        blur.SetFloat("_DownSampleValue", 1);
        var source = new RenderTexture(16, 4);
        var blurred = new RenderTexture(16, 4);
        world.Graphics.Drawing += _ =>
        {
            // Columns 0 and 1 are white and the other fourteen black. If reads past the right edge
            // wrapped round, column 15 would pick up white from column 0, so its red must be
            // exactly 0.
            backend.RenderTo(source, Color.Black, r => r.DrawQuad(Quad.FromRect(new Rect(0, 0, 2, 4), Color.White)));
            backend.Blit(source.Texture, blurred, blur, 2);
        };
        new FrameRunner(world, host).Run(maxFrames: 1);

        Assert.True(blurred.Texture.GetPixel(1, 1).R > 100, $"the white edge itself is {blurred.Texture.GetPixel(1, 1)}");
        Assert.Equal(0, blurred.Texture.GetPixel(15, 1).R);
    }

    [Fact]
    public void Glyphs_are_rasterised_over_their_boxes_bottom_row_first()
    {
        NeedDisplay();
        // Opened before the rasterizer is used, though no frame is run.
        using var host = new WindowHost(32, 32, "test");
        var face = (Engine.UI.TrueTypeFontFace)FontFiles.LoadFaces("test", ["/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf"])[0];
        var bitmap = Engine.UI.GlyphAtlas.Rasterizer!.Rasterize(face, 'A', 40)!;
        var box = face.GlyphBox('A', 40);
        Assert.Equal(((int)box.Width, (int)box.Height), (bitmap.Width, bitmap.Height));
        // Distance between the leftmost and rightmost pixel with alpha above 128 in a row, or 0
        // for an empty row. Lit pixels from 3 to 20 give 17.
        int Spread(int row)
        {
            var lit = Enumerable.Range(0, bitmap.Width).Where(x => bitmap.Alpha[row * bitmap.Width + x] > 128).ToArray();
            return lit.Length == 0 ? 0 : lit.Max() - lit.Min();
        }
        // Compares rows one in from either end. An A is wide at its foot and narrow at its tip, so
        // row 1 can be the wider one only if the bottom row is stored first.
        Assert.True(Spread(1) > Spread(bitmap.Height - 2) + 10, "the wide foot of the A comes first");
        // A space has nothing to draw, and the rasterizer answers null instead of an empty bitmap.
        Assert.Null(Engine.UI.GlyphAtlas.Rasterizer.Rasterize(face, ' ', 40));
    }

    [Fact]
    public void The_player_window_shows_the_dark_cover_on_its_first_frames()
    {
        NeedDisplay();
        using var data = new TempFolder();
        var shot = Path.Join(data.Path, "shot.png");
        // Frames count for at most 0.1 s of game time each, so two frames stay inside the cover's 0.2 s however slow
        // the machine is.
        var (exitCode, _, errors) = Repository.RunPlayer("--package", Repository.Content, "--frames", "2", "--data", data.Path, "--screenshot", shot);
        // Checked before the picture is read, so a failed run reports the player's own errors and
        // not a missing file.
        Assert.True(exitCode == 0, errors);
        var image = ImageCodec.Decode(File.ReadAllBytes(shot));
        Assert.Equal((375, 667), (image.Width, image.Height));
        // The middle and a point near each corner, which would show a cover that leaves part of
        // the window free.
        foreach (var (x, y) in new[] { (2, 2), (187, 333), (372, 664), (2, 664), (372, 2) })
        {
            var p = Pixel(image, x, y);
            Assert.True(p.R < 40 && p.G < 40 && p.B < 40, $"pixel ({x}, {y}) is {p}, not dark");
        }
    }

    [Fact]
    public void A_clip_plays_again_in_a_later_window_through_the_device_or_silently_without_one()
    {
        NeedDisplay();
        // One channel of 4410 samples at 44100 Hz lasts 0.1 s. The clip is made outside the loop
        // because both windows have to play the same object.
        var clip = Engine.Audio.AudioClip.Create("tone", 4410, 1, 44100);
        clip.SetData(Enumerable.Range(0, 4410).Select(i => MathF.Sin(i * 0.06f) * 0.2f).ToArray(), 0);
        // The using declarations end with each round, closing the window and leaving the world, so
        // the second round starts the clip in a fresh pair.
        for (var window = 0; window < 2; window++)
        {
            var world = new World();
            using var entered = World.Enter(world);
            using var host = new WindowHost(32, 32, "sound");
            var source = new SceneObject("speaker").AddComponent<Engine.Audio.AudioSource>();
            source.Clip = clip;
            // Looping keeps the short clip from ending by itself, so a source that has stopped
            // after three frames is a failure.
            source.Loop = true;
            source.Play();
            new FrameRunner(world, host).Run(maxFrames: 3);
            Assert.True(source.IsPlaying, $"window {window}: the source stopped");
        }
    }

    /// <summary>
    /// Window y runs down and frame y runs up. For (130, 80), x is (130 - 10) / 2 = 60 and y is 80
    /// - 80 / 2 = 40. The last case lies in the bar and gives -5, so positions outside the frame
    /// are not clamped.
    /// </summary>
    [Theory]
    [InlineData(10, 0, 0, 80)]
    [InlineData(250, 160, 120, 0)]
    [InlineData(130, 80, 60, 40)]
    [InlineData(0, 0, -5, 80)]
    public void Window_positions_become_frame_positions_from_the_bottom_left(float wx, float wy, float fx, float fy)
    {
        // A 120 x 80 frame shown at twice its size, with a bar of 10 window pixels on its left.
        var p = WindowHost.ToFramePosition(new Vector2(wx, wy), new Rect(10, 0, 240, 160), 120, 80);
        Assert.Equal(new Vector2(fx, fy), p);
    }
}
