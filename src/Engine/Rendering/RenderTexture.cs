using Engine.Assets;

namespace Engine.Rendering;

/// <summary>
/// A texture a camera draws into (or a blit writes): its pixels live in <see cref="Texture"/>, which raw images
/// show. <see cref="Release"/> frees it (its texture is then not alive); temporary textures come from a small pool
/// so repeated snapshots reuse their memory instead of piling up.
/// </summary>
public sealed class RenderTexture : Asset
{
    /// <summary>Largest side accepted, so sizes from outside cannot exhaust memory.</summary>
    public const int MaxSize = 4096;

    private static readonly List<RenderTexture> TemporaryPool = [];
    private EngineObject? owner;
    private UI.UiWorld? ownedBy;

    public RenderTexture(int width, int height, int depth = 0, string name = "render texture") : base(name)
    {
        if (width < 1 || height < 1 || width > MaxSize || height > MaxSize)
            throw new ArgumentOutOfRangeException(nameof(width), $"render texture size {width}x{height} is outside 1..{MaxSize}");
        Width = width;
        Height = height;
        Depth = depth;
        Texture = new Texture(name, width, height, new byte[width * height * 4]);
    }

    public int Width { get; }
    public int Height { get; }
    public int Depth { get; }

    /// <summary>When set, the texture is released at the first frame after its owner is destroyed.</summary>
    public EngineObject? Owner
    {
        get => owner;
        set
        {
            owner = value;
            if (value is null) return;
            // The drawing step of the owner's world releases the texture, so worlds on other threads never touch it.
            ownedBy = UI.UiWorld.Of(World.Current);
            ownedBy.OwnedRenderTextures.Add(this);
        }
    }
    public FilterMode FilterMode { get; set; } = FilterMode.Bilinear;

    /// <summary>The drawn pixels (RGBA, bottom row first), as a texture graphics can show.</summary>
    public Texture Texture { get; }

    public override bool IsAlive => base.IsAlive && Texture.IsAlive;
    public bool IsCreated => IsAlive;

    /// <summary>A copy of the pixels (RGBA, bottom row first).</summary>
    public byte[] ReadPixels() => (byte[])Texture.Pixels.Clone();

    /// <summary>Releases the textures owned in a world whose owners were destroyed.</summary>
    internal static void ReleaseOrphans(UI.UiWorld world)
    {
        foreach (var texture in world.OwnedRenderTextures.Where(t => !t.IsAlive || !Alive(t.owner)).ToList()) texture.Release();
    }

    public void Release()
    {
        ownedBy?.OwnedRenderTextures.Remove(this);
        lock (TemporaryPool) TemporaryPool.Remove(this);
        DestroyNow(Texture);
        DestroyNow(this);
    }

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
        return new RenderTexture(width, height, depth, "temporary");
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

public enum FilterMode { Point = 0, Bilinear = 1, Trilinear = 2 }
