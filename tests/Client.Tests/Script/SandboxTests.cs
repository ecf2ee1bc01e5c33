/*
 * Checks which host types and members a script can reach and which it is refused. Each test runs a
 * chunk in a fresh environment and expects a nil, an error message or, when the host itself pushes
 * a refused value, an exception. ScriptFixture admits this test assembly to ScriptAccess, which is
 * why the ScriptHost types work while the runtime types tried here do not.
 */
using ScriptHost;
using Zunar;

namespace Client.Tests.Script;

/// <summary>Scripts reach the program's own types and nothing of the file system, processes, reflection or network.</summary>
public class SandboxTests : IDisposable
{
    readonly ZunarEnv env = ScriptFixture.NewEnv();
    readonly CallbackBox box = new();

    public SandboxTests() => env.Global.Set("box", box);

    public void Dispose() => env.Dispose();

    [Theory]
    [InlineData("System.IO.File", "Delete('/tmp/x')")]
    [InlineData("System.Diagnostics.Process", "Start('sh')")]
    [InlineData("System.Reflection.Assembly", "Load('x')")]
    [InlineData("System.Net.Http.HttpClient", "Dispose()")]
    [InlineData("System.Runtime.InteropServices.Marshal", "AllocHGlobal(8)")]
    [InlineData("System.Environment", "Exit(1)")]
    [InlineData("System.AppDomain", "CurrentDomain")]
    [InlineData("System.Activator", "CreateInstance()")]
    public void RuntimeTypesOutsideTheBridgeAreNotReachable(string typeName, string use)
    {
        Assert.Equal(true, env.Eval($"return zezovo.import_type('{typeName}') == nil"));
        // rawget skips the metatable, so the check sees only what the table already holds and does
        // not set off a lookup of its own.
        Assert.Equal(false, env.Eval($"return rawget(CS.{typeName}, 'UnderlyingSystemType') ~= nil"));
        // Only the member's name is taken from the second column: "Delete('/tmp/x')" becomes
        // Delete, called with no arguments.
        Assert.Contains("No such type: " + typeName, env.LuaErrorOf($"CS.{typeName}.{use.Split('(')[0]}()"));
    }

    [Fact]
    public void TypeObjectsOfferNoReflection()
    {
        Assert.Equal("ScriptHost.Counter", env.Eval("return typeof(CS.ScriptHost.Counter).FullName"));
        // The type object still answers FullName, but the members that lead on to reflection read
        // as nil.
        Assert.Equal(true, env.Eval("local t = typeof(CS.ScriptHost.Counter) return t.GetMethod == nil and t.Assembly == nil and t.InvokeMember == nil"));
        Assert.Equal(true, env.Eval("local c = CS.ScriptHost.Counter() return c:GetType().Assembly == nil"));
        Assert.Equal(true, env.Eval("box:Store(function() end) return box.Stored.Method == nil"));
    }

    [Fact]
    public void ValuesOfRefusedTypesDoNotReachScripts()
    {
        // Leak may be called; it is the returned FileInfo that is refused when it is pushed to
        // Lua.
        Assert.Contains("type System.IO.FileInfo is not accessible from scripts", env.LuaErrorOf("CS.ScriptHost.Callbacks.Leak()"));
        int top = ZunarObj.zunar_gettop(env.L);
        Assert.Throws<InvalidOperationException>(() => env.Global.Set("file", new FileInfo("/tmp/x")));
        Assert.Throws<InvalidOperationException>(() => env.LoadString("return 1").Call(new DirectoryInfo("/tmp")));
        // Both refusals happen while a value is being pushed, so whatever was already on the stack
        // has to be removed again.
        Assert.Equal(top, ZunarObj.zunar_gettop(env.L));
        Assert.Contains("member Assembly of System.RuntimeType is not accessible",
            env.LuaErrorOf("zezovo.access(typeof(CS.ScriptHost.Counter), 'Assembly')"));
    }

    [Fact]
    public void LoadAssemblyAcceptsOnlyLoadedAssemblies()
    {
        env.DoString("zezovo.load_assembly('Client')");
        Assert.Contains("assembly 'Plugin.Evil' is not loaded", env.LuaErrorOf("zezovo.load_assembly('Plugin.Evil')"));
        // The argument is matched against loaded assemblies, so a file path fails like an unknown
        // name and nothing is read from disk.
        Assert.Contains("not loaded", env.LuaErrorOf("zezovo.load_assembly('/tmp/evil.dll')"));
    }

    [Fact]
    public void NonPublicAccessIsLimitedToTheProgramsOwnTypes()
    {
        // access takes an instance for instance members and the type's table for static ones; a
        // third argument writes instead of reading.
        Assert.Equal(42, env.Eval("return zezovo.access(CS.ScriptHost.Counter(), 'secret')"));
        Assert.Equal("hidden", env.Eval("return zezovo.access(CS.ScriptHost.Counter, 'hidden')"));
        Assert.Equal(43, env.Eval("local c = CS.ScriptHost.Counter() zezovo.access(c, 'secret', 43) return c.Secret"));
        env.DoString("box:Store(function() end)");
        // The delegate's type belongs to the runtime, so its private field is refused although the
        // script holds the object.
        Assert.Contains("non-public member _target of System.Action",
            env.LuaErrorOf("zezovo.access(box.Stored, '_target')"));
        Assert.Contains("zezovo.access, no field nothing", env.LuaErrorOf("zezovo.access(CS.ScriptHost.Counter, 'nothing')"));

        env.DoString("zezovo.private_accessible(CS.ScriptHost.Counter)");
        // private_accessible opens the type's private members to plain indexing, so secret is read
        // without access.
        Assert.Equal(42, env.Eval("return CS.ScriptHost.Counter().secret"));
        Assert.Contains("non-public members of System.Object are not accessible from scripts",
            env.LuaErrorOf("zezovo.private_accessible(typeof(CS.System.Object))"));
    }
}
