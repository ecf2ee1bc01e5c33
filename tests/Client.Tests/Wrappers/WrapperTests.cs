/*
 * Calls the fixture types and some of the program's own classes from Lua, and compares what the
 * generated wrappers return or raise. The constructor gives each test a new environment with the
 * globals W, Counter and c. Most tests join their results into one string inside Lua, so a single
 * comparison covers several members. The last test reads the wrapper's registered names straight
 * from the Lua stack.
 */
using Client.Tests.Script;
using Zunar;

namespace Client.Tests.Wrappers;

/// <summary>Scripts calling exported classes through their generated wrappers.</summary>
public sealed class WrapperTests : IDisposable
{
    readonly ZunarEnv env = ScriptFixture.NewEnv();

    /// <summary>
    /// xUnit makes a new instance for each test, so c starts with Count 5 and Label 'five' every
    /// time. Static members such as Prefix and Made live on between tests.
    /// </summary>
    public WrapperTests()
    {
        env.DoString("""
            W = CS.Client.Tests.Wrappers
            Counter = W.Counter
            c = Counter(5, 'five')
            """);
    }

    public void Dispose() => env.Dispose();

    /// <summary>
    /// The invariant culture keeps a number returned by a script from being formatted by the
    /// machine's settings.
    /// </summary>
    string Lua(string chunk) => Convert.ToString(env.Eval(chunk), System.Globalization.CultureInfo.InvariantCulture)!;

    [Fact]
    public void Fields_properties_statics_and_constants_are_read_and_written_as_fields()
    {
        // Made counts for the whole process, so the script compares it with its earlier value
        // instead of a fixed number.
        Assert.Equal("6|five!|m|99|true", Lua("""
            c.Count = c.Count + 1
            c.Label = c.Label .. '!'
            Counter.Prefix = 'm'
            local made = Counter.Made
            Counter()
            return table.concat({ c.Count, c.Label, Counter.Prefix, Counter.Limit, tostring(Counter.Made == made + 1) }, '|')
            """));
        Assert.Equal("m", Counter.Prefix);
    }

    [Fact]
    public void Overloads_are_chosen_by_count_and_type_in_declaration_order_and_defaults_fill_omitted_arguments()
    {
        // The calls on c build on each other: 5 + 2 = 7, then 7 + 1 + 0 = 8, which Scale turns
        // into 16.0 with its default factor of 2 and into 4.0 with 0.5. Counter(1) leaves out the
        // label and gets 'start'.
        Assert.Equal("7|fivex|8|16.0|4.0|start|a-|a+|a+c", Lua("""
            local d = Counter(1)
            return table.concat({ c:Add(2), c:Add('x'), c:Add(1, 0) - 0, c:Scale(), c:Scale(0.5), d.Label,
                                  W.Tools.Join('a'), W.Tools.Join('a', '+'), W.Tools.Join('a', '+', 'c') }, '|')
            """));
    }

    [Fact]
    public void Out_and_ref_parameters_come_back_as_extra_results_and_params_take_the_rest()
    {
        // The return value comes first and the out value after it: 5 is odd, and its half is 2.
        // Swap returns nothing itself, so its only result is the old count, 5, while c keeps 100.
        Assert.Equal("false|2|5|100|8|2", Lua("""
            local even, half = c:TryHalf()
            local old = c:Swap(100)
            return table.concat({ tostring(even), half, old, c.Count, Counter.Sum('ab', 1, 2, 3), Counter.Sum('ab') }, '|')
            """));
    }

    [Fact]
    public void Structs_enums_and_enum_casts_cross_as_values()
    {
        // A point of 3 and 4 has length 5.0. __CastFrom takes either the number or the name of an
        // enum value.
        Assert.Equal("5.0|true|true|true", Lua("""
            c.Where = W.Point(3, 4)
            c.Mood = W.Mood.Angry
            return table.concat({ c.Where:Length(), tostring(c.Mood == W.Mood.Angry), tostring(W.Mood.__CastFrom(3) == W.Mood.Angry),
                                  tostring(W.Mood.__CastFrom('Calm') == W.Mood.Calm) }, '|')
            """));
        Assert.Equal(Mood.Angry, Assert.IsType<Counter>(env.Eval("return c")).Mood);
    }

    [Fact]
    public void Events_take_and_drop_Lua_callbacks_and_callbacks_return_values()
    {
        // Removal works only if the same Lua function maps to the delegate that was added;
        // otherwise the third Raise would append another 5. Apply stores and returns 5 * 3 = 15.
        Assert.Equal("5,5|15|true", Lua("""
            local seen = {}
            local f = function(n) seen[#seen + 1] = n end
            c:Changed('+', f)
            c:Raise()
            c:Raise()
            c:Changed('-', f)
            c:Raise()
            local tripled = c:Apply(function(n) return n * 3 end)
            local g = function() end
            return table.concat(seen, ',') .. '|' .. tripled .. '|' .. tostring(c:Same(g, g))
            """));
    }

    /// <summary>
    /// Messages are compared whole. In c.Add(5, 1) the dot makes 5 the receiver, which is no
    /// Counter, and Join(1) shows that a number is not taken for a string parameter.
    /// </summary>
    [Theory]
    [InlineData("c:Add(true)", "invalid arguments to Client.Tests.Wrappers.Counter.Add!")]
    [InlineData("c:Add(1, 2, 3)", "invalid arguments to Client.Tests.Wrappers.Counter.Add!")]
    [InlineData("c.Add(5, 1)", "invalid arguments to Client.Tests.Wrappers.Counter.Add!")]
    [InlineData("Counter('x')", "invalid arguments to Client.Tests.Wrappers.Counter constructor!")]
    [InlineData("c.Count = 'x'", "invalid arguments to Client.Tests.Wrappers.Counter.Count!")]
    [InlineData("c:Changed('+', 5)", "invalid arguments to Client.Tests.Wrappers.Counter.Changed! need System.Action<int>")]
    [InlineData("W.Tools.Join(1)", "invalid arguments to Client.Tests.Wrappers.Tools.Join!")]
    [InlineData("W.Mood.__CastFrom('Sad')", "invalid string for Client.Tests.Wrappers.Mood!")]
    [InlineData("W.Mood.__CastFrom(true)", "invalid lua type for Client.Tests.Wrappers.Mood! Expect number or string, got + boolean")]
    [InlineData("CS.GameManager():AccelerateGC('fast')", "invalid arguments to GameManager.AccelerateGC!")]
    [InlineData("CS.TimeDelay.DelayCall('soon')", "invalid arguments to TimeDelay.DelayCall!")]
    [InlineData("CS.Net.LuaConnect.Send('a', 2)", "invalid arguments to Net.LuaConnect.Send!")]
    [InlineData("CS.CsvUnserialize.GetLine(1)", "invalid arguments to CsvUnserialize.GetLine!")]
    public void Wrong_arguments_raise_the_members_Lua_error(string call, string message)
    {
        Assert.Equal(message, env.LuaErrorOf(call));
    }

    [Fact]
    public void A_host_exception_becomes_a_Lua_error_with_the_members_name_and_left_out_members_are_absent()
    {
        // Only the start is compared, so further text after the exception's message does not
        // matter.
        Assert.StartsWith("host exception in Client.Tests.Wrappers.Tools.Fail: System.InvalidOperationException: why", env.LuaErrorOf("W.Tools.Fail('why')"));
        Assert.Equal("nil", Lua("return tostring(c.Hidden)"));
        Assert.Equal("nil,nil,nil,nil,7", Lua("c.event = 7 return table.concat({ tostring(c.Generic), tostring(c.Slot), tostring(c.ByIn), tostring(c.Total), c.event }, ',')"));
    }

    [Fact]
    public void A_wrapper_builds_its_type_on_first_use_only()
    {
        using ZunarEnv fresh = ScriptFixture.NewEnv();

        // The type's table is kept in the Lua registry under its full name, so its absence shows
        // that the type has not been built yet.
        Assert.Equal(true, fresh.Eval("return debug.getregistry()['Client.Tests.Wrappers.Tools'] == nil"));
        Assert.Equal("x-", fresh.Eval("return CS.Client.Tests.Wrappers.Tools.Join('x')"));
        Assert.Equal(true, fresh.Eval("return type(debug.getregistry()['Client.Tests.Wrappers.Tools']) == 'table'"));
    }

    [Fact]
    public void Platform_vectors_travel_by_value_and_scene_objects_compare_equal_by_object()
    {
        using var world = new Foundation.EngineLogCapture();

        // The two reads of o.Transform must compare equal and differ from p's, so equality has to
        // follow the object behind the value.
        Assert.Equal("5.0|2.0|userdata|true|true|false|Boot", Lua("""
            local v = CS.Engine.Vector3(1, 2, 3)
            local w = v
            v.X = 5
            local o = CS.Engine.SceneObject('Boot')
            local p = CS.Engine.SceneObject('Other')
            return table.concat({ v.X, w.Y, type(v), tostring(o.Transform == o.Transform), tostring(o == o),
                                  tostring(o.Transform == p.Transform), o.Name }, '|')
            """));
    }

    [Fact]
    public void The_host_wrapper_registers_exactly_the_members_the_scripts_call()
    {
        // Naming the type is enough to build it; before that its metatable is not there for
        // Registered to read.
        env.DoString("local _ = CS.GameManager");

        // The names are compared exactly, so exporting or removing a member of GameManager means
        // changing these lists. Upvalue 1 of __index holds the methods and upvalue 2 the readable
        // fields and properties; __newindex holds the writable ones.
        Assert.Equal("AccelerateGC CheckWriteType ClearAllPersistentData ClearAllPersistentDataSimple GC GetJsonParam GetMD5ForLua GetPersistentFileData "
                     + "GetPersistentFileData2 Init LoadFromWWW LoadFromWeb RegistFpsShow RemoveFpsShow SetResolution StartLuaProfiler StopLuaProfiler doReadFromLua",
            Registered("__index", 1));
        Assert.Equal("AudioListener CachedObj CachedTran MainCamera MarkDownPoint PersistentDataPath ResolutionPer UpdateGCSpace ZunarEnv",
            Registered("__index", 2));
        Assert.Equal("MarkDownPoint UpdateGCSpace", Registered("__newindex", 1));
    }

    /// <summary>The sorted names in a table that a metamethod of the host type's metatable closes over.</summary>
    string Registered(string metamethod, int upvalue)
    {
        IntPtr L = env.L;
        // The height is saved so that the finally block can drop whatever was pushed, even when an
        // assertion throws halfway.
        int top = ZunarObj.zunar_gettop(L);
        try
        {
            ZunarObj.zunarL_getmetatable(L, "GameManager");
            ZunarObj.zunar_pushstring(L, metamethod);
            // The raw read replaces the name on the stack with the metamethod, without running any
            // metamethods itself.
            ZunarObj.zunar_rawget(L, -2);
            // This pushes the upvalue and returns its name, or a null pointer when the function
            // has no upvalue at that index.
            Assert.NotEqual(IntPtr.Zero, ZunarObj.zunar_getupvalue(L, -1, upvalue));
            using var table = (ZunarTable)env.translator!.GetObject(L, -1, typeof(ZunarTable))!;
            // Ordinal order puts capitals before small letters, which is why doReadFromLua comes
            // last in the expected list.
            return string.Join(" ", table.GetKeys<string>().Order(StringComparer.Ordinal));
        }
        finally
        {
            ZunarObj.zunar_settop(L, top);
        }
    }
}
