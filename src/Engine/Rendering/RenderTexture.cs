namespace Engine;

/// <summary>
/// A texture a camera draws into (or a blit writes). Made on the device when first used; <see cref="Release"/>
/// frees it. Temporary textures come from a small pool so that repeated snapshots reuse their memory.
/// </summary>
public sealed class RenderTexture : Texture
{
    /// <summary>Largest side accepted, so sizes from outside cannot exhaust video memory.</summary>
    public const int MaxSize = 4096;

    private static readonly List<RenderTexture> TemporaryPool = [];

    public RenderTexture(int width, int height, int depth = 0)
    {
        if (width < 1 || height < 1 || width > MaxSize || height > MaxSize)
            throw new ArgumentOutOfRangeException(nameof(width), $"render texture size {width}x{height} is outside 1..{MaxSize}");
        Width = width;
        Height = height;
        Depth = depth;
    }

    public override int Width { get; }
    public override int Height { get; }
    public int Depth { get; }

    /// <summary>The device made it; false before first use and after release.</summary>
    public bool IsCreated => DeviceData is not null;

    public void Create() => GraphicsDevice.Current.Prepare(this);

    /// <summary>The pixels (RGBA, bottom row first) as the device holds them.</summary>
    public byte[] ReadPixels() => GraphicsDevice.Current.ReadPixels(this);

    public static RenderTexture GetTemporary(int width, int height, int depth = 0)
    {
        lock (TemporaryPool)
        {
            var index = TemporaryPool.FindIndex(t => t.Width == width && t.Height == height && t.IsAlive);
            if (index >= 0)
            {
                var found = TemporaryPool[index];
                TemporaryPool.RemoveAt(index);
                return found;
            }
        }
        return new RenderTexture(width, height, depth) { Name = "temporary" };
    }

    /// <summary>Gives a temporary texture back; a few are kept for reuse, the rest are released.</summary>
    public static void ReleaseTemporary(RenderTexture texture)
    {
        if (!texture.IsAlive) return;
        lock (TemporaryPool)
        {
            if (TemporaryPool.Count < 8 && !TemporaryPool.Contains(texture))
            {
                TemporaryPool.Add(texture);
                return;
            }
        }
        texture.Release();
    }
}
