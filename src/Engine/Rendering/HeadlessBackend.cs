/*
 * Rasterises on the CPU into two RGBA byte buffers whose first row is the bottom of the picture. A
 * frame runs BeginFrame, then Clear, SetClip and DrawQuad calls, then EndFrame, which copies the
 * working buffer to the one that CaptureFramePng and PixelOfLastFrame read. Captures during
 * drawing therefore still show the previous finished frame. DrawQuad records the quad, and Fill
 * tests pixel centres against its two triangles before Blend mixes the colour in.
 */
namespace Engine.Rendering;

/// <summary>
/// Draws frames into memory with no window: quads are filled (textured ones sampled at the nearest texel) and
/// blended over the frame.
/// </summary>
public sealed class HeadlessBackend(int width, int height) : IRenderBackend
{
    private byte[] frame = new byte[width * height * 4];
    private byte[] lastFrame = new byte[width * height * 4];
    private Rect? clip;

    public int Width { get; private set; } = width;
    public int Height { get; private set; } = height;

    /// <summary>Quads of the current (or last) frame, in drawing order.</summary>
    public List<Quad> Quads { get; } = [];

    /// <summary>
    /// Both buffers are replaced, so earlier pixels are lost and a capture before the next EndFrame
    /// reads zeros.
    /// </summary>
    public void Resize(int newWidth, int newHeight)
    {
        Width = newWidth;
        Height = newHeight;
        frame = new byte[newWidth * newHeight * 4];
        lastFrame = new byte[newWidth * newHeight * 4];
    }

    /// <summary>
    /// Resets the quad list and clip only; pixels from the previous frame stay underneath until
    /// Clear is called.
    /// </summary>
    public void BeginFrame()
    {
        Quads.Clear();
        clip = null;
    }

    public void Clear(Color color)
    {
        // Pixels are R, G, B, A bytes in a row, as the colour's own fields lie.
        System.Runtime.InteropServices.MemoryMarshal.Cast<byte, Color32>(frame.AsSpan()).Fill(color);
    }

    public void DrawQuad(in Quad quad)
    {
        Quads.Add(quad);
        Fill(quad);
    }

    public void SetClip(Rect? rect) => clip = rect;

    public void EndFrame() => Array.Copy(frame, lastFrame, frame.Length);

    public byte[] CaptureFramePng()
    {
        var topDown = new byte[lastFrame.Length];
        var stride = Width * 4;
        // Rows are stored bottom first but the PNG encoder wants the top first, so row 0 goes to
        // row Height - 1.
        for (var y = 0; y < Height; y++)
            Array.Copy(lastFrame, y * stride, topDown, (Height - 1 - y) * stride, stride);
        return ImageCodec.EncodePng(Width, Height, topDown);
    }

    /// <summary>The colour of a pixel of the last finished frame (x right, y up from the bottom-left).</summary>
    public Color32 PixelOfLastFrame(int x, int y)
    {
        var i = (y * Width + x) * 4;
        return new Color32(lastFrame[i], lastFrame[i + 1], lastFrame[i + 2], lastFrame[i + 3]);
    }

    private void Fill(in Quad q)
    {
        var min = Vector2.Min(Vector2.Min(q.BottomLeft, q.TopLeft), Vector2.Min(q.TopRight, q.BottomRight));
        var max = Vector2.Max(Vector2.Max(q.BottomLeft, q.TopLeft), Vector2.Max(q.TopRight, q.BottomRight));
        var area = clip ?? new Rect(0, 0, Width, Height);
        // Bounds round outward and the end is exclusive: x from 1.2 to 3.4 visits pixels 1 to 3,
        // and the centre tests below drop pixel 3 (centre 3.5).
        var x0 = Math.Max(0, (int)MathF.Floor(MathF.Max(min.X, area.XMin)));
        var y0 = Math.Max(0, (int)MathF.Floor(MathF.Max(min.Y, area.YMin)));
        var x1 = Math.Min(Width, (int)MathF.Ceiling(MathF.Min(max.X, area.XMax)));
        var y1 = Math.Min(Height, (int)MathF.Ceiling(MathF.Min(max.Y, area.YMax)));
        for (var y = y0; y < y1; y++)
            for (var x = x0; x < x1; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                if (!area.Contains(p)) continue;
                // The quad is split along the bottom-left to top-right diagonal. The else keeps a
                // pixel lying on that diagonal from being blended twice.
                if (Inside(p, q.BottomLeft, q.TopLeft, q.TopRight, out var w))
                    Blend(x, y, q, w.A * q.UvBottomLeft + w.B * q.UvTopLeft + w.C * q.UvTopRight);
                else if (Inside(p, q.BottomLeft, q.TopRight, q.BottomRight, out w))
                    Blend(x, y, q, w.A * q.UvBottomLeft + w.B * q.UvTopRight + w.C * q.UvBottomRight);
            }
    }

    /// <summary>
    /// Gives the barycentric weights of p. Dividing by the signed area makes either winding work,
    /// and near-zero areas are rejected before the division. For a (0,0), b (0,4), c (4,4) and p
    /// (1,3) the area is -16 and the weights are 0.25, 0.5, 0.25.
    /// </summary>
    private static bool Inside(Vector2 p, Vector2 a, Vector2 b, Vector2 c, out (float A, float B, float C) weights)
    {
        var area = Cross(b - a, c - a);
        weights = default;
        if (MathF.Abs(area) < 1e-6f) return false;
        var wa = Cross(b - p, c - p) / area;
        var wb = Cross(c - p, a - p) / area;
        var wc = 1f - wa - wb;
        weights = (wa, wb, wc);
        return wa >= 0 && wb >= 0 && wc >= 0;
    }

    private static float Cross(Vector2 u, Vector2 v) => u.X * v.Y - u.Y * v.X;

    private void Blend(int x, int y, in Quad q, Vector2 uv)
    {
        var color = q.Color;
        if (q.Texture is { } t)
            color *= (Color)t.GetPixel((int)MathF.Floor(uv.X * t.Width), (int)MathF.Floor(uv.Y * t.Height));
        var i = (y * Width + x) * 4;
        var a = Mathf.Clamp01(color.A);
        frame[i] = Mix(frame[i], color.R, a);
        frame[i + 1] = Mix(frame[i + 1], color.G, a);
        frame[i + 2] = Mix(frame[i + 2], color.B, a);
        // Coverage accumulates towards 255: alpha 0.5 over a stored 100 adds 78 and gives 178.
        frame[i + 3] = (byte)Math.Min(255, frame[i + 3] + (int)MathF.Round(a * (255 - frame[i + 3])));
    }

    private static byte Mix(byte under, float over, float alpha) =>
        (byte)MathF.Round(under * (1f - alpha) + Mathf.Clamp01(over) * 255f * alpha);
}
