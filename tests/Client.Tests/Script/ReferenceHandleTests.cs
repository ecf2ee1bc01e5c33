/*
 * Checks the handles by which the host holds Lua tables and functions. Each handle owns an integer
 * reference into the Lua registry, and RegistryKind looks at that slot from inside Lua to tell
 * whether the value is still held. The first tests follow a reference to its release, by Dispose
 * or by finaliser and Tick; the rest cover equality, reads and writes, enumeration, calls and
 * function environments.
 */
using System.Runtime.CompilerServices;
using Zunar;

namespace Client.Tests.Script;

/// <summary>Handles of Lua tables and functions: their operations and when their references are freed.</summary>
public class ReferenceHandleTests : IDisposable
{
    readonly ZunarEnv env = ScriptFixture.NewEnv();

    public void Dispose() => env.Dispose();

    // A freed reference's registry slot no longer holds the value (it joins the free list).
    string RegistryKind(int reference) => (string)env.Eval($"return type(debug.getregistry()[{reference}])")!;

    [Fact]
    public void DisposeReleasesTheReferenceOnce()
    {
        var t = env.NewTable();
        int reference = t.LuaReference;
        Assert.Equal("table", RegistryKind(reference));
        t.Dispose();
        Assert.NotEqual("table", RegistryKind(reference));
        // The new table can take the slot just freed. A second Dispose that released the number
        // again would then free a reference belonging to this handle.
        var reused = env.NewTable();
        t.Dispose();
        Assert.Equal("table", RegistryKind(reused.LuaReference));
    }

    /// <summary>
    /// Returning only the number, from a method that is not inlined, keeps the handle out of the
    /// caller's frame; otherwise it might stay reachable and never be finalised.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    int DropAHandle() => ((ZunarTable)env.Eval("return {}")!).LuaReference;

    [Fact]
    public void DroppedHandleIsReleasedByTheNextTickNotByTheFinaliser()
    {
        int reference = DropAHandle();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // The finaliser has run by now, yet the table is still held. Finalisers run on a thread of
        // their own and a Lua state must not be used by two threads at once, so the release waits
        // for Tick.
        Assert.Equal("table", RegistryKind(reference));
        env.Tick();
        Assert.NotEqual("table", RegistryKind(reference));
    }

    [Fact]
    public void HandlesOfOneTableAreEqualWithOneHashCode()
    {
        env.DoString("shared = {}");
        // Each Get makes a new handle, so equality has to compare the Lua tables behind them, and
        // equal handles need equal hash codes to work as dictionary keys.
        var a = env.Global.Get<string, ZunarTable>("shared");
        var b = env.Global.Get<string, ZunarTable>("shared");
        Assert.NotSame(a, b);
        Assert.Equal(a, b);
        Assert.Equal(a.GetHashCode(), b.GetHashCode());
        Assert.NotEqual(a, env.NewTable());
    }

    [Fact]
    public void TableReadsWritesAndPaths()
    {
        env.DoString("data = { a = { b = { c = 7 } }, list = { 10, 20, 30 }, [1.5] = 'x', flag = true }");
        var t = env.Global.Get<string, ZunarTable>("data");
        Assert.Equal(7, t.GetInPath<int>("a.b.c"));
        t.SetInPath("a.b.d", "deep");
        t.Set("n", 5);
        t["name"] = "text";
        Assert.Equal("deep:5:text", env.Eval("return data.a.b.d .. ':' .. data.n .. ':' .. data.name"));
        Assert.True(t.ContainsKey("flag"));
        Assert.False(t.ContainsKey("nothing"));
        // A missing key reads as null where the requested type allows it; int has no null, so the
        // same read throws.
        Assert.Null(t.Get<string, object>("nothing"));
        Assert.Equal(3, t.Get<string, ZunarTable>("list").Length);
        var e = Assert.Throws<InvalidCastException>(() => t.Get<string, int>("nothing"));
        Assert.Equal("can not assign nil to System.Int32", e.Message);
    }

    [Fact]
    public void KeysAndEnumerationKeepTheStack()
    {
        var t = (ZunarTable)env.Eval("return { 'a', 'b', x = 1, y = 2 }")!;
        // The stack height is noted here and compared at the end, so a loop left early or a
        // callback that throws must not leave values behind.
        int top = ZunarObj.zunar_gettop(env.L);
        // GetKeys<string> leaves out the integer keys 1 and 2. Lua gives no order for hash keys,
        // hence the sort.
        Assert.Equal(new[] { "x", "y" }, t.GetKeys<string>().OrderBy(k => k));
        Assert.Equal(4, t.GetKeys().Cast<object>().Count());
        foreach (var _ in t.GetKeys())
            break;
        var seen = new List<string>();
        // Entries whose key or value does not fit the type arguments are skipped, so x and y never
        // reach the callback.
        t.ForEach<int, string>((k, v) => seen.Add(k + "=" + v));
        Assert.Equal(new[] { "1=a", "2=b" }, seen);
        Assert.Throws<InvalidOperationException>(() => t.ForEach<string, int>((_, _) => throw new InvalidOperationException()));
        Assert.Equal(top, ZunarObj.zunar_gettop(env.L));
    }

    [Fact]
    public void FunctionCallsConvertArgumentsAndResults()
    {
        var f = (ZunarFunction)env.Eval("return function(a, b) return a + (b or 0), 'second' end")!;
        Assert.Equal(new object?[] { 5, "second" }, f.Call(2, 3));
        // The type array covers the first result only: it arrives as the double 5.0, while the
        // second keeps its default conversion.
        Assert.Equal(new object?[] { 5.0, "second" }, f.Call(new object?[] { 2, 3 }, new[] { typeof(double) }));
        Assert.Equal(9, f.Func<int, int, int>(4, 5));
        // With b absent the Lua function adds 0, giving 4, and the second result is dropped.
        Assert.Equal(4L, f.Func<int, long>(4));
        Assert.Equal(7, f.Cast<Func<int, int, int>>()(3, 4));
        // ZunarAction here is the plain class declared below, which Cast must reject by name.
        Assert.Equal("ZunarAction is not a delegate type", Assert.Throws<InvalidOperationException>(() => f.Cast<ZunarAction>()).Message);
        Assert.StartsWith("function :", f.ToString());
    }

    [Fact]
    public void FailingCallRaisesZunarException()
    {
        var f = (ZunarFunction)env.Eval("return function(x) error('bad ' .. x) end")!;
        // Action and Call are separate ways into Lua, so each is checked for turning the error
        // into a ZunarException.
        Assert.Contains("bad 1", Assert.Throws<ZunarException>(() => f.Action(1)).Message);
        Assert.Contains("bad 2", Assert.Throws<ZunarException>(() => f.Call(2)).Message);
    }

    [Fact]
    public void SetEnvGivesTheFunctionItsGlobals()
    {
        var f = env.LoadString("return greeting");
        var scope = env.NewTable();
        scope.Set("greeting", "hi");
        // After SetEnv the chunk looks up greeting in scope and not in the environment's globals.
        // The third argument of DoString does the same for one run.
        f.SetEnv(scope);
        Assert.Equal("hi", f.Call()[0]);
        Assert.Equal("from env", env.DoString("return who", "chunk", Scope("who", "from env"))[0]);
    }

    ZunarTable Scope(string key, string value)
    {
        var t = env.NewTable();
        t.Set(key, value);
        return t;
    }
}

/// <summary>A type that is not a delegate, named like one to show the message uses the type's own name.</summary>
public class ZunarAction
{
}
