namespace Engine;

public enum FilterMode { Point = 0, Bilinear = 1, Trilinear = 2 }

public enum TextureWrapMode { Repeat = 0, Clamp = 1 }

/// <summary>
/// An image the graphics device can draw. The device keeps its own copy (a GPU texture) in
/// <see cref="DeviceData"/> and frees it when the texture is released.
/// </summary>
public abstract class Texture
{
    private bool released;

    public string Name { get; set; } = "";
    public abstract int Width { get; }
    public abstract int Height { get; }
    public FilterMode FilterMode { get; set; } = FilterMode.Bilinear;
    public TextureWrapMode WrapMode { get; set; } = TextureWrapMode.Clamp;
    public bool IsAlive => !released;

    /// <summary>What the device made of this texture; none until it is first drawn.</summary>
    internal object? DeviceData { get; set; }

    /// <summary>Frees the device copy; the texture is not alive afterwards.</summary>
    public virtual void Release()
    {
        if (released) return;
        released = true;
        GraphicsDevice.Current.ReleaseTexture(this);
        DeviceData = null;
    }

    public static bool Alive(Texture? texture) => texture is { IsAlive: true };

    public override string ToString() => IsAlive ? $"{Name} ({Width}x{Height})" : "null";
}
