namespace Engine.Rendering;

/// <summary>The pixel layout a texture is asked for. Pixels are kept as RGBA in memory whatever the format.</summary>
public enum TextureFormat
{
    Alpha8 = 1,
    RGB24 = 3,
    RGBA32 = 4,
    ARGB32 = 5,
    RGB565 = 7,
}
