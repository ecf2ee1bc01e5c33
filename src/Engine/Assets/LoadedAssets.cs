namespace Engine.Assets;

/// <summary>
/// The assets a package or bundle has read, by key and kind. While unused assets are released the cache holds
/// them only weakly, so that the collector can take those nothing else references.
/// </summary>
internal sealed class LoadedAssets
{
    private readonly Dictionary<(string Key, Type Kind), Asset> strong = [];
    private List<((string Key, Type Kind) Slot, WeakReference<Asset> Asset)>? weakened;

    public Asset? Find(string key, Type kind) =>
        strong.TryGetValue((key, kind), out var asset) && asset.IsAlive ? asset : null;

    public void Add(string key, Type kind, Asset asset) => strong[(key, kind)] = asset;

    public void Forget(Asset asset)
    {
        foreach (var slot in strong.Where(p => p.Value == asset).Select(p => p.Key).ToList()) strong.Remove(slot);
    }

    public IEnumerable<Asset> All => strong.Values;

    public void Clear() => strong.Clear();

    /// <summary>Lets go of the assets for one collection; <see cref="Restore"/> takes back those still alive.</summary>
    public void Weaken()
    {
        weakened = strong.Select(p => (p.Key, new WeakReference<Asset>(p.Value))).ToList();
        strong.Clear();
    }

    /// <summary>Keeps the assets that survived the collection; answers how many were let go.</summary>
    public int Restore()
    {
        var released = 0;
        foreach (var (slot, reference) in weakened ?? [])
        {
            if (reference.TryGetTarget(out var asset) && asset.IsAlive) strong.TryAdd(slot, asset);
            else released++;
        }
        weakened = null;
        return released;
    }
}
