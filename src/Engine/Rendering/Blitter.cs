namespace Engine.Rendering;

/// <summary>
/// Copies textures into render textures, through a material pass on a backend that runs materials, or as a plain
/// (nearest-pixel, rescaling) copy otherwise.
/// </summary>
public static class Blitter
{
    public static void Blit(Texture source, RenderTexture target) => Blit(source, target, null, 0);

    public static void Blit(Texture source, RenderTexture target, Material? material, int pass = 0)
    {
        if (!EngineObject.Alive(source) || !target.IsAlive) return;
        if (World.Current.Graphics.Backend is IOffscreenBackend offscreen)
        {
            offscreen.Blit(source, target, material, pass);
            return;
        }
        Copy(source, target.Texture);
    }

    /// <summary>Nearest-pixel copy of one texture over another, rescaling as needed.</summary>
    public static void Copy(Texture source, Texture target)
    {
        if (ReferenceEquals(source, target)) return;
        var from = source.Pixels;
        var to = target.Pixels;
        for (var y = 0; y < target.Height; y++)
        {
            var sy = Math.Min(source.Height - 1, y * source.Height / target.Height);
            for (var x = 0; x < target.Width; x++)
            {
                var sx = Math.Min(source.Width - 1, x * source.Width / target.Width);
                Array.Copy(from, (sy * source.Width + sx) * 4, to, (y * target.Width + x) * 4, 4);
            }
        }
        target.MarkChanged();
    }
}
