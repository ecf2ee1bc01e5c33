namespace Engine.Assets;

/// <summary>
/// Releases the loaded assets that nothing references any more: the package's and the open bundles' caches hold
/// their assets only weakly for one full collection, and keep those that survive it. The window frees the device
/// copies of released textures on the main thread when it next draws.
/// </summary>
public static class UnusedAssets
{
    /// <summary>Runs the release for the current world; answers how many cached assets were let go.</summary>
    public static int Release()
    {
        var world = World.Current;
        var caches = world.Loading.OpenBundles.Select(b => b.Loaded).ToList();
        if (world.Package is { } package) caches.Add(package.Loaded);
        foreach (var cache in caches) cache.Weaken();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return caches.Sum(cache => cache.Restore());
    }
}
