/*
 * Checks how Get finds a type by module, type name, image path and kind of source. Compiled-in
 * modules are answered directly, while image kinds load bytes that PackageImage has put into the
 * fixture's package folder. StartupFixture supplies the folders and the log whose errors are
 * compared. Because found types stay cached for the whole process, reusing a module key or type
 * name from another case could change the result.
 */
using Plugin;
using static Plugin.AssemblyManager;

namespace Client.Tests.Startup;

/// <summary>
/// The loader's caches live for the whole process, so every case uses module keys and type names of its own.
/// </summary>
[Collection(ModuleLoaderCollection.Name)]
public sealed class AssemblyManagerTests : IDisposable
{
    private readonly StartupFixture fixture = new();

    public void Dispose() => fixture.Dispose();

    /// <summary>Puts the bytes of a real assembly into the package as the code image at <paramref name="key"/>.</summary>
    private void PackageImage(string key)
    {
        // The file name must be the key plus .bytes, since Get is later given the key alone. The
        // copy fails if the file exists, so a key is packaged once per fixture.
        string file = Path.Join(fixture.PackageResources, key + ".bytes");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.Copy(typeof(System.IO.Hashing.Crc32).Assembly.Location, file);
    }

    [Fact]
    public void A_compiled_in_module_answers_its_types_and_the_cache_answers_later_calls()
    {
        Type? found = Get(fixture.DataPath, "Utility", "Plugin.IGamePlugin", UtilityDllPath, AssemblyType.Dll);

        Assert.Same(typeof(IGamePlugin), found);
        // A module that cannot be loaded is not touched when the type is cached.
        Assert.Same(found, Get("/nonexistent", "No.Such.Module", "Plugin.IGamePlugin", "Dll/None", AssemblyType.Dll));
    }

    [Fact]
    public void A_type_the_module_lacks_answers_none_and_is_looked_up_again_next_time()
    {
        Assert.Null(Get(fixture.DataPath, "Scripts", "No.Such.TypeA", ScriptsDllPath, AssemblyType.Dll));

        // Had the first miss been cached, this call would return null; the exception for the
        // missing module proves that a new lookup took place.
        Assert.ThrowsAny<FileNotFoundException>(() => Get(fixture.DataPath, "No.Such.ModuleA", "No.Such.TypeA", ScriptsDllPath, AssemblyType.Dll));
    }

    [Fact]
    public void An_unknown_kind_loads_no_module_and_caches_nothing()
    {
        // 7 is no defined kind, so Get returns null without an error. The same module and type
        // then load normally, which shows that the failure left nothing in the cache.
        Assert.Null(Get(fixture.DataPath, "ModuleB", "System.IO.Hashing.XxHash32", "Dll/B", (AssemblyType)7));

        PackageImage("Dll/B");
        Assert.NotNull(Get(fixture.DataPath, "ModuleB", "System.IO.Hashing.XxHash32", "Dll/B", AssemblyType.Resources));
    }

    [Fact]
    public void A_built_in_code_image_is_loaded_from_its_text_resource()
    {
        PackageImage("Dll/C");

        Type? found = Get(fixture.DataPath, "ModuleC", "System.IO.Hashing.XxHash64", "Dll/C", AssemblyType.Resources);

        Assert.Equal("System.IO.Hashing.XxHash64", found?.FullName);
        // An assembly loaded from bytes is separate from the referenced one, so the same full name
        // belongs to a different Type object. This proves that the image was used.
        Assert.NotSame(typeof(System.IO.Hashing.XxHash64), found);
    }

    [Fact]
    public void A_missing_built_in_code_image_raises()
    {
        Assert.Throws<FileNotFoundException>(() => Get(fixture.DataPath, "ModuleD", "X.D", "Dll/D", AssemblyType.Resources));
    }

    [Fact]
    public void Cached_kind_without_a_downloaded_image_says_so_and_uses_the_built_in_one()
    {
        PackageImage("Dll/E");

        Type? found = Get(fixture.DataPath, "ModuleE", "System.IO.Hashing.XxHash3", "Dll/E", AssemblyType.Cached);

        Assert.Equal("System.IO.Hashing.XxHash3", found?.FullName);
        // The downloaded image is sought under a lower-case path: the key Dll/E becomes
        // dll/e.bytes.
        Assert.Equal(["Load dll error!!! " + Path.Join(fixture.DataPath, "dll/e.bytes")], fixture.Log.Errors);
    }

    [Fact]
    public void Cached_kind_never_runs_a_downloaded_image()
    {
        PackageImage("Dll/F");
        Directory.CreateDirectory(Path.Join(fixture.DataPath, "dll"));
        // Four bytes are no complete assembly, so the type found below can only come from the
        // built-in image.
        File.WriteAllBytes(Path.Join(fixture.DataPath, "dll/f.bytes"), [0x4D, 0x5A, 0, 0]);

        Type? found = Get(fixture.DataPath, "ModuleF", "System.IO.Hashing.XxHash128", "Dll/F", AssemblyType.Cached);

        Assert.Equal("System.IO.Hashing.XxHash128", found?.FullName);
        // Exactly one error is logged, and Get still returns the built-in type instead of failing.
        Assert.StartsWith("Downloaded code image not run", Assert.Single(fixture.Log.Errors));
    }
}
