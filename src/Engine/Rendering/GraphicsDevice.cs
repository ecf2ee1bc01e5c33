namespace Engine;

/// <summary>
/// What draws: draw lists into the window or into render textures, blits with materials, glyph atlases and
/// pixel read-back. The window backend installs its device; without one the null device keeps everything
/// running headless.
/// </summary>
public abstract class GraphicsDevice
{
    private static GraphicsDevice current = new NullGraphicsDevice();

    public static GraphicsDevice Current => current;

    /// <summary>Installs a device (the window backend does this once its window is open).</summary>
    public static void Install(GraphicsDevice device) => current = device;

    /// <summary>Size of the window's drawable area in pixels.</summary>
    public abstract (int Width, int Height) ScreenSize { get; }

    /// <summary>Draw calls issued since the last <see cref="BeginFrame"/>.</summary>
    public int DrawCallsThisFrame { get; protected set; }

    public virtual void BeginFrame() => DrawCallsThisFrame = 0;

    /// <summary>Clears a target (the screen when <paramref name="target"/> is none).</summary>
    public abstract void Clear(RenderTexture? target, Color color);

    /// <summary>Draws a list into a target (the screen when <paramref name="target"/> is none).</summary>
    public abstract void Draw(DrawList list, RenderTexture? target);

    /// <summary>Copies <paramref name="source"/> into <paramref name="target"/> through a material pass (a plain copy without one).</summary>
    public abstract void Blit(Texture source, RenderTexture target, Material? material, int pass);

    public abstract byte[] ReadPixels(RenderTexture texture);

    /// <summary>Pixels of the screen as last drawn (RGBA, bottom row first).</summary>
    public abstract byte[] ReadScreenPixels();

    public abstract void Prepare(RenderTexture texture);

    public abstract void ReleaseTexture(Texture texture);

    public abstract IGlyphAtlas? CreateGlyphAtlas(Font font);
}
