using System.Runtime.InteropServices;
using Engine.Rendering;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// Draws frames into an off-screen target of the frame size, then shows it in the window scaled to fit with bars
/// around it. Needs the open window of <see cref="WindowHost"/>.
/// </summary>
public sealed partial class RaylibBackend : IRenderBackend, IDisposable
{
    private readonly RaylibFonts fonts = new();
    private readonly Dictionary<Texture, (Texture2D Gpu, int Version)> textures = [];
    private RenderTexture2D target;
    private bool clipping;

    internal RaylibBackend(int width, int height) => CreateTarget(width, height);

    public int Width { get; private set; }
    public int Height { get; private set; }

    /// <summary>Where the frame lies in the window, in window pixels (top-left origin).</summary>
    internal Rectangle Viewport
    {
        get
        {
            float windowW = RL.GetScreenWidth(), windowH = RL.GetScreenHeight();
            var scale = MathF.Min(windowW / Width, windowH / Height);
            float w = Width * scale, h = Height * scale;
            return new Rectangle((windowW - w) / 2f, (windowH - h) / 2f, w, h);
        }
    }

    internal void Resize(int width, int height)
    {
        RL.UnloadRenderTexture(target);
        CreateTarget(width, height);
    }

    public void BeginFrame()
    {
        ReleaseDestroyedTextures();
        RL.BeginTextureMode(target);
        Rlgl.DisableBackfaceCulling();
    }

    public void Clear(Color color) => RL.ClearBackground(ToRaylib(color));

    public void DrawQuad(in Quad quad)
    {
        Rlgl.SetTexture(quad.Texture is { } t ? Upload(t).Id : Rlgl.GetTextureIdDefault());
        Rlgl.Begin((int)DrawMode.Quads);
        var c = ToRaylib(quad.Color);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Vertex(quad.TopLeft, quad.UvTopLeft);
        Vertex(quad.BottomLeft, quad.UvBottomLeft);
        Vertex(quad.BottomRight, quad.UvBottomRight);
        Vertex(quad.TopRight, quad.UvTopRight);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    public void DrawText(in TextRun run)
    {
        var x = run.TopLeft.X;
        var top = Height - run.TopLeft.Y;
        var color = ToRaylib(run.Color);
        foreach (var (atlas, part) in fonts.Prepare(run.Font, run.Size, run.Text))
        {
            RL.DrawTextEx(atlas.Font, part, new System.Numerics.Vector2(x, top), run.Size, 0f, color);
            x += fonts.Advances(run.Font, run.Size, part).Sum();
        }
    }

    public void SetClip(Rect? clip)
    {
        if (clipping) RL.EndScissorMode();
        clipping = clip is not null;
        if (clip is { } r)
            RL.BeginScissorMode((int)MathF.Floor(r.XMin), (int)MathF.Floor(Height - r.YMax), (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height));
    }

    public void EndFrame()
    {
        if (clipping) RL.EndScissorMode();
        clipping = false;
        RL.EndTextureMode();
        RL.BeginDrawing();
        RL.ClearBackground(Raylib_cs.Color.Black);
        // The off-screen target is stored bottom row first; a negative source height shows it upright.
        RL.DrawTexturePro(target.Texture, new Rectangle(0, 0, Width, -Height), Viewport, System.Numerics.Vector2.Zero, 0f, Raylib_cs.Color.White);
        RL.EndDrawing();
    }

    public FontMetrics GetFontMetrics(Assets.Font font, float size) => new(size * 0.8f, size * 0.2f, size);

    public float[] GetAdvances(Assets.Font font, float size, string text) => fonts.Advances(font, size, text);

    public unsafe byte[] CaptureFramePng()
    {
        var image = RL.LoadImageFromTexture(target.Texture);
        try
        {
            if (image.Format != PixelFormat.UncompressedR8G8B8A8) RL.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var stride = image.Width * 4;
            var bottomUp = new ReadOnlySpan<byte>(image.Data, stride * image.Height);
            var topDown = new byte[bottomUp.Length];
            for (var y = 0; y < image.Height; y++)
                bottomUp.Slice(y * stride, stride).CopyTo(topDown.AsSpan((image.Height - 1 - y) * stride));
            return PngCodec.Encode(image.Width, image.Height, topDown);
        }
        finally
        {
            RL.UnloadImage(image);
        }
    }

    public void Dispose()
    {
        ReleaseMaterialResources();
        fonts.Dispose();
        foreach (var (gpu, _) in textures.Values) RL.UnloadTexture(gpu);
        textures.Clear();
        RL.UnloadRenderTexture(target);
    }

    private void CreateTarget(int width, int height)
    {
        Width = width;
        Height = height;
        target = RL.LoadRenderTexture(width, height);
        RL.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
    }

    private void Vertex(Vector2 position, Vector2 uv)
    {
        Rlgl.TexCoord2f(uv.X, uv.Y);
        Rlgl.Vertex2f(position.X, Height - position.Y);
    }

    /// <summary>Pixels go up bottom row first, so a texture coordinate's v (up) is the library's t as it is.</summary>
    private unsafe Texture2D Upload(Texture texture)
    {
        if (textures.TryGetValue(texture, out var known))
        {
            if (known.Version == texture.Version) return known.Gpu;
            fixed (byte* pixels = texture.Pixels) RL.UpdateTexture(known.Gpu, pixels);
            textures[texture] = (known.Gpu, texture.Version);
            return known.Gpu;
        }
        var handle = GCHandle.Alloc(texture.Pixels, GCHandleType.Pinned);
        try
        {
            var image = new Image
            {
                Data = (void*)handle.AddrOfPinnedObject(),
                Width = texture.Width,
                Height = texture.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            var gpu = RL.LoadTextureFromImage(image);
            RL.SetTextureFilter(gpu, TextureFilter.Bilinear);
            textures[texture] = (gpu, texture.Version);
            return gpu;
        }
        finally
        {
            handle.Free();
        }
    }

    private void ReleaseDestroyedTextures()
    {
        foreach (var texture in textures.Keys.Where(t => !t.IsAlive).ToList())
        {
            RL.UnloadTexture(textures[texture].Gpu);
            textures.Remove(texture);
        }
    }

    private static Raylib_cs.Color ToRaylib(Color color)
    {
        Color32 c = color;
        return new Raylib_cs.Color(c.R, c.G, c.B, c.A);
    }
}
