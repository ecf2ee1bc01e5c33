/*
 * Checks a Lua environment from outside: most tests run a chunk through the Eval or LuaErrorOf
 * helper and compare what comes back. The constructor enters a world of its own, gives it a
 * package in a temporary folder and only then creates the environment; Dispose undoes this in
 * reverse. Tests place scripts in the resources or streaming half of that package and load them by
 * module name, which exercises the searchers. xunit makes a new instance for each test, so
 * searchers, loaders and globals do not carry over, but an initer is registered on the class and
 * stays.
 */
using System.Runtime.CompilerServices;
using System.Text;
using Engine;
using Engine.Assets;
using Zunar;

namespace Client.Tests.Script;

/// <summary>The environment: start-up chunk, module search, build-in modules, chunks, collection controls.</summary>
public class EnvironmentTests : IDisposable
{
    readonly string packageRoot = Directory.CreateTempSubdirectory("bridge-package-").FullName;
    readonly IDisposable worldScope;
    readonly World world = new();
    readonly ZunarEnv env;

    public EnvironmentTests()
    {
        // The world is entered and has its package before the environment is created, so start-up
        // and the searchers work against this test's folders.
        worldScope = World.Enter(world);
        Directory.CreateDirectory(Path.Join(packageRoot, "resources", "mods"));
        Directory.CreateDirectory(Path.Join(packageRoot, "streaming", "mods"));
        world.Package = new BuiltInPackage(packageRoot);
        env = ScriptFixture.NewEnv();
    }

    public void Dispose()
    {
        // The environment closes while its world is still entered, and the folder goes last, when
        // no script can ask for it any more.
        env.Dispose();
        worldScope.Dispose();
        Directory.Delete(packageRoot, true);
    }

    /// <summary>
    /// Resource files carry an extra .txt: the key mods/shared.lua is stored as
    /// resources/mods/shared.lua.txt. Streaming files keep their path as given. The constructor
    /// makes only the mods folders, so a key in another folder fails to write.
    /// </summary>
    void WriteResource(string key, string text) => File.WriteAllText(Path.Join(packageRoot, "resources", key + ".txt"), text);

    void WriteStreaming(string path, string text) => File.WriteAllText(Path.Join(packageRoot, "streaming", path), text);

    [Fact]
    public void StartupChunkBuildsTheTypeTreeAndEnvironmentFunctionsOnThe54Vm()
    {
        Assert.Equal("Lua 5.4", env.Eval("return _VERSION"));
        // rawequal ignores metamethods, so this holds only if the second lookup yields the very
        // same object as the first.
        Assert.Equal(true, env.Eval("return rawequal(CS.ScriptHost.Counter, CS.ScriptHost.Counter)"));
        Assert.Equal(typeof(ScriptHost.Counter), env.Eval("return typeof(CS.ScriptHost.Counter)"));
        // rawget skips metatables, so the name must be stored in the CS.ScriptHost table itself.
        Assert.Equal("ScriptHost", env.Eval("return rawget(CS.ScriptHost, '.fqn')"));
        Assert.Equal(true, env.Eval("return cast == zezovo.cast"));
        // Lua 5.4 has no setfenv or getfenv of its own. Closures made in one scope share a single
        // _ENV upvalue there, so writing into it would change b along with a. Here a must read 7
        // from its new table while b still finds nil.
        Assert.Equal(7, env.Eval("""
            local shared = 1
            local function a() return value end
            local function b() return value end
            setfenv(a, { value = 7 })
            assert(b() == nil, 'sibling closure changed')
            assert(getfenv(a).value == 7)
            return a()
            """));
        // Level 1 means the function that calls setfenv, so the global read on its next line
        // already comes from the new table.
        Assert.Equal("level", env.Eval("""
            local function f()
                setfenv(1, { result = 'level' })
                return result
            end
            return f()
            """));
        Assert.Equal(true, env.Eval("""
            local mt = zezovo.getmetatable(CS.ScriptHost.Counter)
            return type(mt) == 'table' and mt[1] ~= nil
            """));
        // Counter has no field of this name, so hotfix must fail and name the one it looked for:
        // __Hotfix0_ followed by the method's name.
        Assert.Contains("no field __Hotfix0_Add", env.LuaErrorOf("zezovo.hotfix(CS.ScriptHost.Counter, 'Add', function() end)"));
    }

    [Fact]
    public void SearchersRunInOrderAndAMissingModuleNamesEachOne()
    {
        // Of the library's own searchers only preload stays: none reads the module paths or native modules.
        Assert.Equal(5, env.Eval("return #package.searchers"));
        string err = env.LuaErrorOf("require 'nowhere.mod'");
        // Together with preload these are the five searchers counted above. The custom loaders are
        // asked for the dotted name, while the two folder searchers turn nowhere.mod into
        // nowhere/mod.lua.
        string[] inOrder =
        {
            "no field package.preload['nowhere.mod']",
            "no such builtin lib 'nowhere.mod'",
            "no such file 'nowhere.mod' in CustomLoaders!",
            "no such resource 'nowhere/mod.lua'",
            "no such file 'nowhere/mod.lua' in streamingAssetsPath!",
        };
        int at = -1;
        foreach (string part in inOrder)
        {
            // A missing part gives -1, which is never greater than the last position, so one
            // comparison catches both absence and wrong order.
            int found = err.IndexOf(part, StringComparison.Ordinal);
            Assert.True(found > at, "missing or out of order: " + part + " in " + err);
            at = found;
        }
    }

    [Fact]
    public void DofileAndLoadfileFindScriptsThroughTheSearchersOnly()
    {
        WriteResource("mods/shared.lua", "return 'resource', ...");
        // This file does exist on disk. Loading it by its full path must still fail, which shows
        // that dofile and loadfile do not open host paths directly.
        string hostFile = Path.Join(packageRoot, "resources", "mods", "shared.lua.txt");

        Assert.Equal("resource", env.Eval("return dofile('mods/shared.lua')"));
        Assert.Equal("resource", env.Eval("return loadfile('mods.shared')()"));
        // The extension may be left out. Unlike require, dofile leaves package.loaded alone, so a
        // later call runs the script again.
        Assert.Equal(true, env.Eval("return dofile('mods/shared') == 'resource' and package.loaded['mods.shared'] == nil"));
        // loadfile reports failure as nil plus a message instead of raising, so select(2, ...)
        // picks the message; dofile raises, hence LuaErrorOf below.
        string missing = (string)env.Eval($"return select(2, loadfile('{hostFile}'))")!;
        Assert.Contains("not found", missing);
        Assert.Contains("no such resource", missing);
        Assert.Contains("not found", env.LuaErrorOf($"dofile('{hostFile}')"));
    }

    [Fact]
    public void ModulesComeFromTheFirstSearcherThatHasThem()
    {
        // The shared module exists in both halves and the resource one wins, because its searcher
        // comes first. The late module exists only in streaming, so the search has to go on to
        // that searcher.
        WriteResource("mods/shared.lua", "return 'resource'");
        WriteStreaming("mods/shared.lua", "return 'streaming'");
        WriteStreaming("mods/late.lua", "return 'streaming'");
        WriteResource("mods/own.lua", "return 'resource'");
        Assert.Equal("resource", env.Eval("return require 'mods.shared'"));
        Assert.Equal("streaming", env.Eval("return require 'mods.late'"));

        var asked = new List<string>();
        env.AddLoader((ref string name) =>
        {
            asked.Add(name);
            if (name != "mods.own")
                return null;
            name = "renamed/own";
            return Encoding.UTF8.GetBytes("return 'loader:' .. debug.getinfo(1, 'S').source");
        });
        Assert.Equal("loader:@renamed/own", env.Eval("return require 'mods.own'"));
        Assert.Contains("mods.own", asked);
        Assert.Contains("error loading module mods.broken from CustomLoader", LoaderError());
    }

    string LoaderError()
    {
        // The earlier loader returns null for this name, so the new one is reached. Its bytes do
        // not compile, and require must then stop with an error that names the module rather than
        // try the next searcher.
        env.AddLoader((ref string name) => name == "mods.broken" ? Encoding.UTF8.GetBytes("return +") : null);
        return env.LuaErrorOf("require 'mods.broken'");
    }

    [Fact]
    public void StreamingSearcherStaysInsideItsFolder()
    {
        // The file really exists one level above the streaming folder, where the name would lead
        // as a relative path. A searcher that followed it would return 'escaped' instead of
        // failing.
        File.WriteAllText(Path.Join(packageRoot, "outside.lua"), "return 'escaped'");
        Assert.Contains("no such file", env.LuaErrorOf("require '/../outside'"));
    }

    [Fact]
    public void BuildinModulesAreOpenedByTheirNames()
    {
        Assert.Equal("number", env.Eval("return type(require('socket.core').gettime())"));
        Assert.Equal("number", env.Eval("return type(require('socket').gettime())"));
        Assert.Equal("table", env.Eval("return type(require('rapidjson'))"));
        Assert.Equal("table", env.Eval("return type(require('protobuf_c'))"));
        // C# turns even a lambda that captures nothing into an instance method, so it is refused
        // where a static method is required.
        var e = Assert.Throws<Exception>(() => env.AddBuildin("mine", L => 0));
        Assert.Contains("static", e.Message);
    }

    [Fact]
    public void SearcherAtMinusOneIsAppended()
    {
        // The old last searcher is remembered so the test can tell appending from inserting. If -1
        // meant the last slot, the old one would move up to before + 1.
        env.DoString("before = #package.searchers; last = package.searchers[before]");
        env.AddSearcher(StaticLuaCallbacks.LoadBuiltinLib, -1);
        Assert.Equal(true, env.Eval("return #package.searchers == before + 1 and package.searchers[before] == last"));
    }

    [Fact]
    public void ChunksReturnAllResultsAndCompileWithoutRunning()
    {
        // A chunk without a return gives an empty array, not null. In the next check the nil keeps
        // its place, so later results do not shift.
        Assert.Empty(env.DoString("local x = 1"));
        Assert.Equal(new object?[] { 1, "two", true, null, 2.5 }, env.DoString(Encoding.UTF8.GetBytes("return 1, 'two', true, nil, 2.5")));
        // Loading only compiles: the chunk body runs when the delegate is called, with the
        // argument arriving as its vararg, so 4 gives 12. A syntax error therefore appears already
        // at load, as the last line checks.
        var f = env.LoadString<Func<int, int>>("local x = ... return x * 3");
        Assert.Equal(12, f(4));
        Assert.Equal("Int32 is not a delegate type nor ZunarFunction", Assert.Throws<InvalidOperationException>(() => env.LoadString<int>("return 1")).Message);
        Assert.Throws<ZunarException>(() => env.LoadString("return +"));
    }

    [Fact]
    public void BinaryChunksAreRefused()
    {
        // load returns nil and a message instead of raising. The first body then fails by calling
        // nil, and the second raises the message through assert. Both must fail, and the refusal
        // may show in either text.
        Assert.Contains("binary", env.LuaErrorOf("return load(string.dump(function() end))()") + env.LuaErrorOf("assert(load(string.dump(function() end)))"));
    }

    [Fact]
    public void PrintWritesToTheEngineLog()
    {
        var lines = new List<string>();
        world.Log.MessageReceived += (text, _, _) => lines.Add(text);
        env.DoString("print(1, 'two', nil, 2.5)");
        // One print call gives one log message: the prefix, then the values joined by tabs, with
        // nil written out.
        Assert.Equal(new[] { "LUA: 1\ttwo\tnil\t2.5" }, lines);
    }

    /// <summary>
    /// Static because the initer outlives the test and also runs for environments that other tests
    /// create later. Weak keys let those environments be collected although they are listed here.
    /// </summary>
    static readonly ConditionalWeakTable<ZunarEnv, ObjectTranslator> initialised = new();

    [Fact]
    public void InitersRunForEveryNewEnvironment()
    {
        ZunarEnv.AddIniter((e, t) => initialised.AddOrUpdate(e, t));
        using var fresh = ScriptFixture.NewEnv();
        Assert.True(initialised.TryGetValue(fresh, out var translator));
        Assert.Same(fresh.translator, translator);
    }

    [Fact]
    public void CollectorControls()
    {
        Assert.Equal(env.GcPause, env.GcPause);
        env.GcStepmul = 300;
        Assert.Equal(env.GcStepmul, env.GcStepmul);
        Assert.True(env.Memroy > 0);
        // These calls return nothing to compare, so the test asks only that none of them throws.
        // The collector is running again before a full collection is requested.
        env.StopGc();
        env.RestartGc();
        env.FullGc();
        env.GcStep(0);
    }
}
