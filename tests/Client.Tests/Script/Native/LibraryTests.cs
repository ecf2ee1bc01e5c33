/*
 * Checks the native library as a whole: its exports, its version and indexes, the Lua it is linked
 * to, and the calls for garbage collection, support libraries and chunk dumping. The export test
 * compares declarations found by reflection with the symbols of the loaded library, so a mismatch
 * shows up without calling each function. The remaining tests call single entry points, mostly on
 * a fresh LuaState. The test for the initial registry index loads a second copy of the managed
 * assembly, because creating a LuaState overwrites that static value.
 */
using System.Reflection;
using System.Runtime.InteropServices;
using System.Runtime.Loader;
using Zunar;

namespace Client.Tests.Script.Native;

public class LibraryTests
{
    /// <summary>
    /// Only methods declared with DllImport are collected, so managed helpers on the same class are
    /// left out. Overloads appear as separate items here.
    /// </summary>
    private static readonly MethodInfo[] EntryPoints = typeof(ZunarObj)
        .GetMethods(BindingFlags.Public | BindingFlags.Static)
        .Where(m => m.GetCustomAttribute<DllImportAttribute>() != null)
        .ToArray();

    [Fact]
    public void Every_declared_entry_point_is_exported_by_the_library()
    {
        IntPtr library = NativeLibrary.Load(ZunarObj.ZUNARDLL, typeof(ZunarObj).Assembly, null);
        // Exports are looked up by method name, so a declaration in ZunarObj has to carry the same
        // name as its native symbol to pass.
        string[] missing = EntryPoints.Select(m => m.Name).Where(name => !NativeLibrary.TryGetExport(library, name, out _)).ToArray();

        Assert.Empty(missing);
        // Overloads of one name count once. The number has to change together with the
        // declarations when an entry point is added or removed.
        Assert.Equal(117, EntryPoints.Select(m => m.Name).Distinct().Count());
    }

    [Fact]
    public void The_library_reports_its_version_and_the_registry_index_of_the_system_Lua()
    {
        Assert.Equal(103, ZunarObj.zezovo_get_lib_version());
        Assert.Equal(-1001000, ZunarObj.zezovo_get_registry_index());
        // An upvalue's pseudo-index is the registry index minus its number, so upvalue 2 gives
        // -1001002.
        Assert.Equal(-1001000 - 2, ZunarObj.zezovo_upvalueindex(2));
    }

    [Fact]
    public void The_library_uses_the_shared_system_Lua()
    {
        // Creating the state first makes sure the library and its dependencies are mapped before
        // the map is read. The /proc file ties this test to Linux.
        using var state = new LuaState();
        string maps = File.ReadAllText("/proc/self/maps");

        Assert.Contains("liblua5.4.so", maps);
        Assert.Equal("Lua 5.4", state.Eval("return _VERSION"));
    }

    [DllImport(ZunarObj.ZUNARDLL, EntryPoint = "zezovo_entry_that_does_not_exist")]
    private static extern int MissingEntryPoint();

    [Fact]
    public void A_missing_entry_point_fails_at_its_call_with_an_exception_naming_it()
    {
        // An import is resolved at its first call, so the bad declaration does no harm until it is
        // invoked.
        var error = Assert.Throws<EntryPointNotFoundException>(() => MissingEntryPoint());
        Assert.Contains("zezovo_entry_that_does_not_exist", error.Message);
    }

    [Fact]
    public void The_registry_index_reads_minus_10000_before_any_environment_sets_it()
    {
        // A separate load context gives the assembly its own statics, untouched by other tests.
        // The property is read by reflection because typeof(LuaIndexes) would refer to the copy
        // already in use.
        var context = new AssemblyLoadContext("fresh", isCollectible: true);
        try
        {
            Assembly fresh = context.LoadFromAssemblyPath(typeof(LuaIndexes).Assembly.Location);
            object? value = fresh.GetType("Zunar.LuaIndexes")!.GetProperty("LUA_REGISTRYINDEX")!.GetValue(null);
            Assert.Equal(-10000, value);
        }
        finally
        {
            context.Unload();
        }
    }

    [Fact]
    public void Collector_control_answers_memory_in_kilobytes_and_previous_settings()
    {
        using var state = new LuaState();
        IntPtr L = state.L;

        Assert.InRange(ZunarObj.zunar_gc(L, ZunarGCOptions.LUA_GCCOUNT, 0), 1, 1024);
        ZunarObj.zunar_gc(L, ZunarGCOptions.LUA_GCSETPAUSE, 120);
        // Setting the pause answers the previous value, so the 120 set just before comes back
        // here. Lua 5.4 stores the pause in steps of four, and the range accepts one step less.
        int previous = ZunarObj.zunar_gc(L, ZunarGCOptions.LUA_GCSETPAUSE, 200);
        Assert.InRange(previous, 116, 120);
        Assert.Equal(0, ZunarObj.zunar_gc(L, ZunarGCOptions.LUA_GCCOLLECT, 0));
    }

    [Fact]
    public void The_support_libraries_open_without_leaving_values_on_the_stack()
    {
        using var state = new LuaState();
        IntPtr L = state.L;

        ZunarObj.zunaropen_zezovo(L);
        Assert.Equal(0, ZunarObj.zunaropen_i64lib(L));
        Assert.Equal(0, ZunarObj.zunaropen_perflib(L));

        Assert.Equal(0, ZunarObj.zunar_gettop(L));
        Assert.Equal("table table", state.Eval("return type(zezovo) .. ' ' .. type(uint64)"));
    }

    [Fact]
    public void A_dumped_chunk_is_written_but_never_loaded_back()
    {
        string folder = Directory.CreateTempSubdirectory("zezovo-dump-").FullName;
        try
        {
            string source = Path.Combine(folder, "source.lua"), output = Path.Combine(folder, "chunk.out");
            File.WriteAllText(source, "return 1");

            Assert.Equal(0, ZunarObj.zunarL_Dump(source, output, true));
            Assert.NotEqual(0, ZunarObj.zunarL_Dump(Path.Combine(folder, "missing.lua"), output, true));

            using var state = new LuaState();
            byte[] chunk = File.ReadAllBytes(output);
            // The byte 0x1B opens Lua's binary chunk signature. Checking it first shows that the
            // load below is refused for a real binary chunk and not for an empty or textual file.
            Assert.Equal((byte)0x1B, chunk[0]);
            Assert.NotEqual(0, ZunarObj.zezovoL_loadbuffer(state.L, chunk, chunk.Length, "dumped"));
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }
}
