/*
 * Draws shapes by asking a coverage function about each pixel centre of an area and blending the
 * colour over what is already there. The shape methods differ only in the function they pass to
 * Fill, which hands covered pixels to Blend.
 */
using Engine;

namespace ActorArt;

/// <summary>An RGBA picture drawn with filled shapes, y up from the bottom-left, written as PNG.</summary>
internal sealed class Canvas(int width, int height)
{
    /// <summary>
    /// Four bytes per pixel, bottom row first; colour is not premultiplied by alpha, and a new
    /// canvas is fully transparent.
    /// </summary>
    private readonly byte[] rgba = new byte[width * height * 4];

    public int Width { get; } = width;
    public int Height { get; } = height;

    /// <summary>Fills the pixels whose centres <paramref name="coverage"/> gives a positive alpha factor for.</summary>
    public void Fill(Rect area, Color color, Func<float, float, float> coverage)
    {
        // The area may reach past the canvas, since Blend skips pixels outside it.
        for (var y = (int)area.YMin; y < (int)MathF.Ceiling(area.YMax); y++)
        for (var x = (int)area.XMin; x < (int)MathF.Ceiling(area.XMax); x++)
        {
            // Scaled to the area, so 0.5, 0.5 is its middle whatever its size.
            var u = (x + 0.5f - area.XMin) / area.Width;
            var v = (y + 0.5f - area.YMin) / area.Height;
            var a = Math.Clamp(coverage(u, v), 0f, 1f) * color.A;
            if (a <= 0f) continue;
            Blend(x, y, color, a);
        }
    }

    public void Rectangle(Rect area, Color color) => Fill(area, color, (_, _) => 1f);

    public void Ellipse(Rect area, Color color) => Fill(area, color, (u, v) =>
    {
        var d = MathF.Sqrt((u - 0.5f) * (u - 0.5f) + (v - 0.5f) * (v - 0.5f)) * 2f;
        // Fill clamps this to 1, so the shape is solid up to d = 0.875 and fades over the rest; d
        // = 0.95 gives 0.4.
        return (1f - d) * 8f;
    });

    /// <summary>A soft round spot, full in the middle and fading to nothing at the edge.</summary>
    public void Glow(Rect area, Color color) => Fill(area, color, (u, v) =>
    {
        var d = MathF.Sqrt((u - 0.5f) * (u - 0.5f) + (v - 0.5f) * (v - 0.5f)) * 2f;
        return (1f - d) * (1f - d);
    });

    public byte[] ToPng()
    {
        // PNG stores the top row first, so the rows are copied in reverse order.
        var topDown = new byte[rgba.Length];
        for (var y = 0; y < Height; y++)
            Array.Copy(rgba, y * Width * 4, topDown, (Height - 1 - y) * Width * 4, Width * 4);
        return Engine.Rendering.ImageCodec.EncodePng(Width, Height, topDown);
    }

    private void Blend(int x, int y, Color c, float a)
    {
        if (x < 0 || y < 0 || x >= Width || y >= Height) return;
        var i = (y * Width + x) * 4;
        var da = rgba[i + 3] / 255f;
        // Alpha of the new colour over the old: 0.5 over 0.5 gives 0.75.
        var oa = a + da * (1f - a);
        for (var k = 0; k < 3; k++)
        {
            var src = k == 0 ? c.R : k == 1 ? c.G : c.B;
            var dst = rgba[i + k] / 255f;
            // Dividing by the resulting alpha turns the weighted sum back into plain colour; the
            // zero check avoids dividing by nothing.
            rgba[i + k] = (byte)Math.Round((oa > 0 ? (src * a + dst * da * (1f - a)) / oa : 0f) * 255f);
        }
        rgba[i + 3] = (byte)Math.Round(oa * 255f);
    }
}
