/*
 * Checks the in-memory backend pixel by pixel, the PNG codec, and the input state that turns raw
 * reports into touches and key edges. The drawing tests hook World.Graphics.Drawing, run one frame
 * and then read the finished frame back. The input tests need no world and call BeginFrame
 * themselves, since it separates one frame's reports from the next.
 */
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public class HeadlessBackendTests : EngineTestBase
{
    private readonly HeadlessBackend backend = new(40, 20);

    public HeadlessBackendTests() => World.Graphics.Backend = backend;

    [Fact]
    public void Quads_fill_in_y_up_coordinates_within_the_clip_and_blend()
    {
        World.Graphics.ClearColor = Color.Black;
        World.Graphics.Drawing += b =>
        {
            b.DrawQuad(Quad.FromRect(new Rect(0, 0, 10, 5), Color.Red));
            // The clip cuts the second quad, which spans x from 15 to 40, down to 20 to 25: x = 22
            // is painted and x = 30 is not.
            b.SetClip(new Rect(20, 0, 5, 20));
            b.DrawQuad(Quad.FromRect(new Rect(15, 0, 25, 20), new Color(0, 0, 1, 0.5f)));
        };
        RunFrames();

        Assert.Equal(new Color32(255, 0, 0, 255), backend.PixelOfLastFrame(0, 0));
        Assert.Equal(new Color32(0, 0, 0, 255), backend.PixelOfLastFrame(0, 19));
        // Half-transparent blue over black gives 127.5, expected as 128.
        Assert.Equal(new Color32(0, 0, 128, 255), backend.PixelOfLastFrame(22, 10));
        Assert.Equal(new Color32(0, 0, 0, 255), backend.PixelOfLastFrame(30, 10));
    }

    [Fact]
    public void Textured_quads_sample_their_texture_by_corner_coordinates()
    {
        var texture = new Texture("t", 2, 1, [255, 0, 0, 255, 0, 255, 0, 255]);
        World.Graphics.Drawing += b => b.DrawQuad(Quad.FromRect(new Rect(0, 0, 40, 20), Color.White, texture));
        RunFrames();
        // Each of the two texels covers 20 pixels, and both samples lie well inside their own
        // half.
        Assert.Equal(new Color32(255, 0, 0, 255), backend.PixelOfLastFrame(5, 10));
        Assert.Equal(new Color32(0, 255, 0, 255), backend.PixelOfLastFrame(35, 10));
    }

    [Fact]
    public void Captured_frames_are_png_files_top_row_first()
    {
        World.Graphics.Drawing += b => b.DrawQuad(Quad.FromRect(new Rect(0, 10, 40, 10), Color.White));
        RunFrames();
        var (width, height, rgba) = ImageCodec.Decode(backend.CaptureFramePng());
        Assert.Equal((40, 20), (width, height));
        // The quad fills the upper half in y-up coordinates, so the first byte is white, while row
        // 19, at 4 bytes a pixel, is the black bottom row.
        Assert.Equal(255, rgba[0]);
        Assert.Equal(0, rgba[(19 * 40) * 4]);
    }

    [Fact]
    public void Png_decoding_refuses_what_it_cannot_read()
    {
        Assert.Throws<InvalidDataException>(() => ImageCodec.Decode([1, 2, 3]));
        var png = ImageCodec.EncodePng(1, 1, [1, 2, 3, 4]);
        // A PNG's signature and header chunk take 33 bytes, so 30 bytes end inside the header's
        // checksum.
        Assert.Throws<InvalidDataException>(() => ImageCodec.Decode(png.AsSpan(0, 30)));
    }
}

public class InputStateTests
{
    [Fact]
    public void The_pointer_becomes_one_touch_through_its_phases()
    {
        var input = new InputState();
        var phases = new List<TouchPhase>();
        // Plays one frame and notes a phase only if a touch exists, so frames without one leave no
        // entry.
        void Frame(Vector2 at, bool down)
        {
            input.BeginFrame();
            input.ReportPointer(at, down);
            if (input.TouchCount == 1) phases.Add(input.GetTouch(0).Phase);
        }
        Frame(new Vector2(1, 1), false);
        Frame(new Vector2(1, 1), true);
        Frame(new Vector2(1, 1), true);
        Frame(new Vector2(4, 5), true);
        Frame(new Vector2(4, 5), false);
        Frame(new Vector2(4, 5), false);
        // Six frames give four phases: the first has no press yet, the release frame still counts
        // its touch as Ended, and only the frame after it has none.
        Assert.Equal([TouchPhase.Began, TouchPhase.Stationary, TouchPhase.Moved, TouchPhase.Ended], phases);
        Assert.Equal(0, input.TouchCount);
    }

    [Fact]
    public void Keys_report_down_and_up_once()
    {
        var input = new InputState();
        input.ReportKey(KeyCode.Escape, true);
        Assert.True(input.GetKeyDown(KeyCode.Escape));
        input.BeginFrame();
        // Reporting a held key again is not a new press, so down stays false while the key itself
        // still reads as held.
        input.ReportKey(KeyCode.Escape, true);
        Assert.False(input.GetKeyDown(KeyCode.Escape));
        Assert.True(input.GetKey(KeyCode.Escape));
        input.ReportKey(KeyCode.Escape, false);
        Assert.True(input.GetKeyUp(KeyCode.Escape));
    }
}
