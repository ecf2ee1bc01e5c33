/*
 * Stands in for a real device by giving each render texture a byte array, kept in its DeviceData
 * and created on first use by Buffer. Clear and same-size blits change those bytes, while Draw
 * only counts batches, so ReadPixels returns clear colours and copies of them. The screen has no
 * buffer at all.
 */
namespace Engine;

/// <summary>
/// The device of headless runs: counts draw calls and keeps render textures as pixel buffers (cleared to their
/// clear colour; nothing is rasterised), so layout, events and snapshots run without a window.
/// </summary>
public sealed class NullGraphicsDevice(int width = 750, int height = 1334) : GraphicsDevice
{
    public override (int Width, int Height) ScreenSize => (width, height);

    public override void Clear(RenderTexture? target, Color color)
    {
        // With no screen buffer, clearing the screen has nothing to do.
        if (target is null) return;
        var pixels = Buffer(target);
        Color32 c = color;
        for (var i = 0; i < pixels.Length; i += 4)
        {
            pixels[i] = c.R; pixels[i + 1] = c.G; pixels[i + 2] = c.B; pixels[i + 3] = c.A;
        }
    }

    public override void Draw(DrawList list, RenderTexture? target)
    {
        DrawCallsThisFrame += list.Batches.Count;
        // Called for its side effect: the target gets its buffer even though nothing is drawn.
        if (target is not null) Buffer(target);
    }

    public override void Blit(Texture source, RenderTexture target, Material? material, int pass)
    {
        DrawCallsThisFrame++;
        var into = Buffer(target);
        // Material and pass are ignored. Without a render texture source of equal size the target
        // keeps its pixels, since nothing here rescales.
        if (source is RenderTexture rt && rt.Width == target.Width && rt.Height == target.Height && rt != target)
            Array.Copy(Buffer(rt), into, into.Length);
    }

    /// <summary>
    /// The clone keeps callers from changing the device's buffer.
    /// </summary>
    public override byte[] ReadPixels(RenderTexture texture) => (byte[])Buffer(texture).Clone();

    public override byte[] ReadScreenPixels() => new byte[width * height * 4];

    public override void Prepare(RenderTexture texture) => Buffer(texture);

    public override void ReleaseTexture(Texture texture) => texture.DeviceData = null;

    public override IGlyphAtlas? CreateGlyphAtlas(Font font) => null;

    private static byte[] Buffer(RenderTexture texture)
    {
        if (texture.DeviceData is byte[] pixels) return pixels;
        if (!texture.IsAlive) throw new InvalidOperationException($"render texture '{texture.Name}' was released");
        // New buffers are all zeros; the alive check above is reached only when no buffer exists
        // yet.
        pixels = new byte[texture.Width * texture.Height * 4];
        texture.DeviceData = pixels;
        return pixels;
    }
}
