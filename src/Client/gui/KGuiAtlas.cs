/*
 * Looks sprites up by exact, case-sensitive name through an index that the first Get builds from
 * the array and later calls reuse.
 */
using Engine;
using Engine.Assets;

namespace KGui;

/// <summary>The component of an atlas template: finds one of its sprites by name.</summary>
[TemplateComponent]
public class KGuiAtlas : Behaviour
{
    public Sprite[]? mSprites;
    private Dictionary<string, Sprite>? mCache;

    public Sprite? Get(string name)
    {
        if (mCache is null)
        {
            mCache = new Dictionary<string, Sprite>(StringComparer.Ordinal);
            foreach (var sprite in mSprites ?? [])
            {
                if (!Alive(sprite))
                {
                    EngineLog.Error("atlas have empty sprite,  atlas == " + Name);
                    continue;
                }
                // When two sprites share a name, the later one in the array wins.
                mCache[sprite.Name] = sprite;
            }
        }
        if (mCache.TryGetValue(name, out var found) && Alive(found))
            return found;
        EngineLog.Error("get sprite can not find atlas == " + Name + " iconName == " + name);
        return null;
    }

    public void Clear()
    {
        mSprites = null;
        // An empty index, not null, keeps Get from building again, so later lookups log an error
        // and return null.
        mCache = new Dictionary<string, Sprite>(StringComparer.Ordinal);
    }
}
