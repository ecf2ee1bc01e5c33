namespace Engine.Assets;

/// <summary>Base of loaded assets: a name, and the destroyed check of every engine object.</summary>
public abstract class Asset : EngineObject
{
    private readonly World world = World.Current;

    protected Asset(string name) => Name = name;

    public override string Name { get; set; }

    /// <summary>True when the asset is of exactly <paramref name="type"/>, not of a type derived from it.</summary>
    public bool IsExactly(Type type) => GetType() == type;

    internal override World OwnerWorld => world;

    internal override void DestroyCore() => MarkDestroyed();
}

/// <summary>A text resource: its bytes, and its text read as UTF-8.</summary>
public sealed class TextResource(string name, byte[] bytes) : Asset(name)
{
    private string? text;

    public byte[] Bytes { get; } = bytes;

    /// <summary>The bytes as UTF-8 text, without a byte-order mark.</summary>
    public string Text => text ??= new System.Text.UTF8Encoding(false).GetString(Bytes).TrimStart('\uFEFF');
}

/// <summary>A font entry: the font file to draw with, then fallback files for characters it lacks.</summary>
public sealed class Font(string name, IReadOnlyList<string> files) : Asset(name)
{
    public IReadOnlyList<string> Files { get; } = files;
}
