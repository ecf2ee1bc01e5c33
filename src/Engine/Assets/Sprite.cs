using Engine.Rendering;

namespace Engine.Assets;

/// <summary>
/// A rectangle of a texture in pixels (origin bottom-left), with a pivot (fraction of the rectangle), pixels per
/// unit and a nine-slice border (left, bottom, right, top, in pixels). Not alive once destroyed or once its
/// texture is.
/// </summary>
public sealed class Sprite : Asset
{
    private Sprite(string name, Texture texture, Rect rect, Vector2 pivot, float pixelsPerUnit, Vector4 border) : base(name)
    {
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit > 0 ? pixelsPerUnit : 100f;
        Border = border;
    }

    public Texture Texture { get; }
    public Rect Rect { get; }
    /// <summary>Pivot as a fraction of the rectangle.</summary>
    public Vector2 Pivot { get; }
    public float PixelsPerUnit { get; }
    public Vector4 Border { get; }
    public bool HasBorder => Border.X > 0 || Border.Y > 0 || Border.Z > 0 || Border.W > 0;
    public override bool IsAlive => base.IsAlive && Texture.IsAlive;

    /// <summary>The rectangle in UV units (y up).</summary>
    public Rect UvRect
    {
        get
        {
            float w = Math.Max(1, Texture.Width), h = Math.Max(1, Texture.Height);
            return new Rect(Rect.X / w, Rect.Y / h, Rect.Width / w, Rect.Height / h);
        }
    }

    public static Sprite Create(Texture texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f,
        Vector4 border = default, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (rect.Width < 0 || rect.Height < 0 || rect.XMin < 0 || rect.YMin < 0
            || rect.XMax > texture.Width + 0.01f || rect.YMax > texture.Height + 0.01f)
            throw new ArgumentException($"sprite rectangle {rect} lies outside the {texture.Width}x{texture.Height} texture '{texture.Name}'");
        return new Sprite(name ?? texture.Name, texture, rect, pivot, pixelsPerUnit, border);
    }

    /// <summary>The whole texture, pivot in the centre, 100 pixels per unit.</summary>
    public static Sprite FromTexture(Texture texture, string? name = null) =>
        Create(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f), 100f, default, name);

    /// <summary>A new sprite over the same texture and rectangle.</summary>
    public Sprite Copy(string? name = null) => new(name ?? Name, Texture, Rect, Pivot, PixelsPerUnit, Border);
}
