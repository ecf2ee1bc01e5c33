/*
 * Answers sprite lookups by exact, case-sensitive name from a dictionary built once at
 * construction, beside the full list in its given order.
 */
using Engine.Rendering;

namespace Engine.Assets;

/// <summary>The named sprites of one texture, as its .sprite.json lists them.</summary>
public sealed class SpriteAtlas(string name, Texture texture, IReadOnlyList<Sprite> sprites) : Asset(name)
{
    /// <summary>
    /// The first sprite of a repeated name wins; ToDictionary without the grouping would throw.
    /// </summary>
    private readonly Dictionary<string, Sprite> byName = sprites.GroupBy(s => s.Name, StringComparer.Ordinal).ToDictionary(g => g.Key, g => g.First(), StringComparer.Ordinal);

    public Texture Texture { get; } = texture;
    public IReadOnlyList<Sprite> Sprites { get; } = sprites;

    public Sprite? Get(string spriteName) => byName.GetValueOrDefault(spriteName);
}
