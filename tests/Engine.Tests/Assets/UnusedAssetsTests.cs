/*
 * Checks that releasing unused assets drops cached textures that nothing references, whether they
 * came from the resource folder or from a bundle, and leaves a referenced one in the cache. The
 * constructor writes the two PNG files, and LoadAndForget hands back weak references that do not
 * hold the textures themselves.
 */
using System.Runtime.CompilerServices;
using Engine.Assets;
using Engine.Rendering;

namespace Engine.Tests.Assets;

public class UnusedAssetsTests : ResourceFolderTestBase
{
    public UnusedAssetsTests()
    {
        File.WriteAllBytes(Path.Join(folder.Path, "resources", "kept.png"), AssetFiles.Png());
        File.WriteAllBytes(Path.Join(folder.Path, "resources", "dropped.png"), AssetFiles.Png());
    }

    // Loads in a frame of its own, so that no local of the test keeps the asset.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference<Texture> LoadAndForget(Func<Texture?> load) => new(load()!);

    [Fact]
    public void Assets_that_nothing_references_are_released_and_referenced_ones_stay_cached()
    {
        var kept = BuiltInResources.Load<Texture>("kept")!;
        var bundle = AssetBundle.LoadFromMemory(AssetFiles.Bundle(("icons/b.png", AssetFiles.Png())))!;
        var fromBundle = LoadAndForget(() => bundle.LoadAsset<Texture>("icons/b"));
        var dropped = LoadAndForget(() => BuiltInResources.Load<Texture>("dropped"));

        var released = UnusedAssets.Release();

        Assert.Equal(2, released);
        Assert.False(dropped.TryGetTarget(out _));
        Assert.False(fromBundle.TryGetTarget(out _));
        // Using the local after the release also keeps it reachable until then; without a later
        // use the collector could take the texture in an optimized build.
        Assert.Same(kept, BuiltInResources.Load<Texture>("kept"));
        Assert.NotNull(BuiltInResources.Load<Texture>("dropped"));
        bundle.Unload(false);
    }
}
