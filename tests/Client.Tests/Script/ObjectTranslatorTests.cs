/*
 * Checks how host values cross into Lua and back by running short chunks and comparing what they
 * return. xUnit builds the class anew for each test, so each starts with a fresh environment in
 * which the constructor has published a CallbackBox as the global box and registered Point2,
 * Segment and Season by value. Chunks go through ScriptFixture: Eval yields the first result,
 * LuaErrorOf the message of a body that must fail. RegisteredByValueTests registers nothing
 * itself, so it sees only what a plain environment sets up.
 */
using ScriptHost;
using Zunar;

namespace Client.Tests.Script;

/// <summary>Host values in Lua: identity, the weak cache, values by value, enums, arrays, collections, delegates.</summary>
public class ObjectTranslatorTests : IDisposable
{
    readonly ZunarEnv env = ScriptFixture.NewEnv();
    readonly CallbackBox box = new();

    public ObjectTranslatorTests()
    {
        env.Global.Set("box", box);
        // Segment consists of two Point2 fields, so it covers nested structs. Season is registered
        // while Mood is not, which lets the tests cover enums of both sorts.
        CopyByValue.RegisterFloatStruct<Point2>(env.translator!);
        CopyByValue.RegisterFloatStruct<Segment>(env.translator!);
        CopyByValue.RegisterEnum<Season>(env.translator!);
    }

    public void Dispose() => env.Dispose();

    [Fact]
    public void SameObjectIsTheSameUserdataWhileAlive()
    {
        var counter = new Counter(1);
        env.Global.Set("c", counter);
        // Same hands its argument back, so the counter is pushed a second time. rawequal ignores
        // metamethods, so true means the very same userdata and not merely an equal one.
        Assert.Equal(true, env.Eval("return rawequal(c, CS.ScriptHost.Callbacks.Same(c))"));
        Assert.Same(counter, env.Eval("return c"));
        Assert.Equal(1, env.Eval("return c.Value"));
    }

    [Fact]
    public void CollectedUserdataFreesItsSlotAndTheObjectGetsANewOne()
    {
        var counter = new Counter();
        var translator = env.translator!;
        env.Global.Set("c", counter);
        // reverseMap leads from object to slot and objects from slot to object; both entries must
        // go when the userdata is collected.
        int slot = translator.reverseMap[counter];
        // The global was Lua's only reference, so a full collection finalises the userdata. The
        // host still holds counter, which shows that Lua's side alone decides when the slot is
        // freed.
        env.DoString("c = nil; collectgarbage(); collectgarbage()");
        Assert.False(translator.reverseMap.ContainsKey(counter));
        Assert.False(translator.objects.TryGetValue(slot, out _));
        env.Global.Set("c", counter);
        // The freed slot is handed out again, hence the same number; pushing another host object
        // in between could take it first.
        Assert.Equal(slot, translator.reverseMap[counter]);
    }

    [Fact]
    public void ValueTypesTravelByValue()
    {
        env.DoString("p = CS.ScriptHost.Shapes.Make(1.5, 2)");
        // A registered struct is copied into a new userdata at each push, so the round trip gives
        // a different one, unlike a class instance.
        Assert.Equal(false, env.Eval("return rawequal(p, CS.ScriptHost.Callbacks.Same(p))"));
        Assert.Equal(3.5, env.Eval("return CS.ScriptHost.Shapes.Sum(p)"));
        // A plain table with matching field names also serves as the struct: 3 + 4 = 7.
        Assert.Equal(7, env.Eval("return CS.ScriptHost.Shapes.Sum({ x = 3, y = 4 })"));
        Assert.Equal(new Point2(1.5f, 2), env.Global.Get<string, Point2>("p"));
        Assert.Equal(1.5, env.Eval("return p.x"));
        // The write changes the copy that Lua holds, and the next Get reads that changed copy
        // back: (1.5, 2) becomes (10, 2).
        env.DoString("p.x = 10");
        Assert.Equal(new Point2(10, 2), env.Global.Get<string, Point2>("p"));
        Assert.Equal("ScriptHost.Point2", env.Eval("return typeof(CS.ScriptHost.Point2).FullName"));
    }

    [Fact]
    public void NestedStructsAndRegisteredEnumsTravelByValue()
    {
        // Length adds the two differences: (1 - 0) + (3 - 0) = 4, so both nested points must have
        // survived the trip out and back.
        Assert.Equal(4, env.Eval("return CS.ScriptHost.Calendar.Length(CS.ScriptHost.Calendar.Span(0, 0, 1, 3))"));
        Assert.Equal(2.5, env.Eval("return CS.ScriptHost.Calendar.Span(0, 0, 1, 2.5).To.y"));
        Assert.Equal(Season.Autumn, env.Eval("return CS.ScriptHost.Calendar.After(CS.ScriptHost.Season.Summer)"));
        // Enum values keep one userdata per value even when registered by value: After(Autumn) is
        // (2 + 1) % 4 = 3, which must be the userdata that the field Winter gives.
        Assert.Equal(true, env.Eval("return rawequal(CS.ScriptHost.Season.Winter, CS.ScriptHost.Calendar.After(CS.ScriptHost.Season.Autumn))"));
        Assert.Equal(true, env.Eval("return rawequal(CS.ScriptHost.Season.Summer, CS.ScriptHost.Season.__CastFrom('Summer'))"));
        // A bare number stands for the enum value: 3 is Winter, and (3 + 1) % 4 = 0 wraps to
        // Spring.
        Assert.Equal(Season.Spring, env.Eval("return CS.ScriptHost.Calendar.After(3)"));
    }

    [Fact]
    public void NestedTypesAreReachedThroughTheirOuterType()
    {
        Assert.Equal(Outer.Kind.Big, env.Eval("return CS.ScriptHost.Outer.Kind.Big"));
        Assert.Equal(true, env.Eval("return rawequal(CS.ScriptHost.Outer.Kind.Small, CS.ScriptHost.Outer.Pick(0))"));
        // Reflection joins a nested type's name with a plus sign, while scripts write a dot.
        // import_type must accept the dotted form and return the table that the CS path gives.
        Assert.Equal(true, env.Eval("return rawequal(zezovo.import_type('ScriptHost.Outer.Kind'), CS.ScriptHost.Outer.Kind)"));
    }

    [Fact]
    public void MembersOfBaseTypesAreFoundThroughTheirTables()
    {
        // Puppy declares only Age. Speak comes from Animal, the override of Kind from Dog, and
        // Dog's constructor sets the sound, so the lookup has to climb two levels.
        Assert.Equal("woof:dog:1", env.Eval("local p = CS.ScriptHost.Puppy() return p:Speak() .. ':' .. p.Kind .. ':' .. p.Age"));
        Assert.Equal("yip", env.Eval("local p = CS.ScriptHost.Puppy() p.Sound = 'yip' return p:Speak()"));
        Assert.Equal(true, env.Eval("return CS.ScriptHost.Puppy():Equals(CS.ScriptHost.Puppy()) == false"));
    }

    [Fact]
    public void GenericTypesAreNamedWithTheirArguments()
    {
        // The backtick and brackets are not allowed in a Lua identifier, so the type is reached by
        // a string index.
        Assert.Equal(2, env.Eval("""
            local IntList = CS.System.Collections.Generic['List`1[System.Int32]']
            local list = IntList()
            list:Add(3)
            list:Add(4)
            return list.Count
            """));
        // The new list is empty, so Total gives 0 and the result is 7; this proves that a host
        // list is accepted as the argument itself.
        Assert.Equal(7, env.Eval("return CS.ScriptHost.Shapes.Total(CS.System.Collections.Generic['List`1[System.Int32]']())+7"));
    }

    [Fact]
    public void CallsFromACoroutineFindTheirTranslator()
    {
        // A coroutine runs on a Lua state pointer of its own, so the host callback must find the
        // translator from a pointer other than env.L.
        Assert.Equal(8, env.Eval("return coroutine.wrap(function() return CS.ScriptHost.Counter.Twice(4) end)()"));
    }

    [Fact]
    public void ValueBlockOfAnotherTypeIsRefused()
    {
        // cast makes the Counter's userdata pass as a Point2, but it holds no Point2 fields. Sum
        // must refuse it instead of reading floats from it.
        string err = env.LuaErrorOf("local c = CS.ScriptHost.Counter() cast(c, typeof(CS.ScriptHost.Point2)) return CS.ScriptHost.Shapes.Sum(c)");
        Assert.Contains("invalid arguments to ScriptHost.Shapes.Sum!", err);
    }

    [Fact]
    public void EnumsCastFromNumbersAndNamesAndKeepOneUserdataPerValue()
    {
        Assert.Equal(Mood.Happy, env.Eval("return CS.ScriptHost.Mood.__CastFrom(1)"));
        Assert.Equal(Mood.Angry, env.Eval("return CS.ScriptHost.Mood.__CastFrom('Angry')"));
        Assert.Equal(true, env.Eval("return rawequal(CS.ScriptHost.Mood.Happy, CS.ScriptHost.Mood.__CastFrom(1))"));
        // An enum parameter takes a userdata, a number or a name. Next adds one modulo 3: Angry
        // gives (2 + 1) % 3 = 0, Calm; 1 gives Angry; 'Calm' gives Happy.
        Assert.Equal(Mood.Calm, env.Eval("return CS.ScriptHost.Shapes.Next(CS.ScriptHost.Mood.Angry)"));
        Assert.Equal(Mood.Angry, env.Eval("return CS.ScriptHost.Shapes.Next(1)"));
        Assert.Equal(Mood.Happy, env.Eval("return CS.ScriptHost.Shapes.Next('Calm')"));
        Assert.Equal(Access.Read | Access.Write, env.Eval("return CS.ScriptHost.Access.Read | CS.ScriptHost.Access.Write"));
        // Both is 1 | 2 = 3, and 3 & 2 = 2, which is Write. The operators demand the same enum
        // type on both sides, so Access with Mood fails.
        Assert.Equal(Access.Write, env.Eval("return CS.ScriptHost.Shapes.Both() & CS.ScriptHost.Access.Write"));
        Assert.Contains("invalid argument for Enum BitwiseOr", env.LuaErrorOf("return CS.ScriptHost.Access.Read | CS.ScriptHost.Mood.Happy"));
    }

    [Fact]
    public void ArraysIndexFromZeroAndCheckBounds()
    {
        // Range(3) holds 0, 1, 2. Host arrays keep zero-based indexes in Lua, so arr[2] is the
        // last element and arr[3] is out of range.
        env.DoString("arr = CS.ScriptHost.Shapes.Range(3)");
        Assert.Equal(3, env.Eval("return arr.Length"));
        Assert.Equal(2, env.Eval("return arr[2]"));
        env.DoString("arr[0] = 9");
        // The array is passed by reference, so the write from Lua shows in the host's own array.
        Assert.Equal(9, env.Global.Get<string, int[]>("arr")[0]);
        Assert.Contains("index out of range! i =3, array.Length=3", env.LuaErrorOf("return arr[3]"));
        Assert.Equal(4, env.Eval("return CS.ScriptHost.Shapes.Count({ 1, 2, 3, 4 })"));
    }

    [Fact]
    public void TablesFillCollectionsAndClasses()
    {
        // The parameter's type decides what the table becomes: a list, a dictionary or an object
        // whose fields are set by name.
        Assert.Equal(6, env.Eval("return CS.ScriptHost.Shapes.Total({ 1, 2, 3 })"));
        Assert.Equal(5, env.Eval("return CS.ScriptHost.Shapes.Weight({ a = 2, b = 3 })"));
        Assert.Equal("box:4:Happy", env.Eval("return CS.ScriptHost.Shapes.Describe({ Title = 'box', Size = 4, Mood = 'Happy' })"));
        // The error names the field that failed to convert, since 'Sad' is no Mood.
        Assert.Contains("exception in tran Mood", env.LuaErrorOf("CS.ScriptHost.Shapes.Describe({ Mood = 'Sad' })"));
    }

    [Fact]
    public void ReflectionCallsTakeDefaultsParamsAndOutValues()
    {
        // The omitted b takes its default, 1 + 10 = 11.
        Assert.Equal(11, env.Eval("return CS.ScriptHost.Counter.WithDefault(1)"));
        Assert.Equal("a-b-c", env.Eval("return CS.ScriptHost.Counter.Join('-', 'a', 'b', 'c')"));
        // An out parameter is not passed by the caller; it comes back after the return value: 7 /
        // 2 = 3, remainder 1.
        Assert.Equal(new object?[] { 3, 1 }, env.DoString("return CS.ScriptHost.Counter.Divide(7, 2)"));
        // The argument count picks the overload: 1 + 3 = 4, then 4 + 2 + 2 = 8.
        Assert.Equal(8, env.Eval("local c = CS.ScriptHost.Counter(1) c:Add(3) return c:Add(2, 2)"));
        Assert.Equal("named", env.Eval("local c = CS.ScriptHost.Counter() c.Name = 'named' return c.Name"));
    }

    [Fact]
    public void LuaFunctionsBecomeDelegates()
    {
        Assert.Equal(5, env.Eval("return CS.ScriptHost.Callbacks.Apply(function(x) return x + 1 end, 4)"));
        Assert.Equal("hello host", env.Eval("return CS.ScriptHost.Callbacks.Greet(function(s) return 'hello ' .. s end)"));
        env.DoString("got = 0; box:Store(function(v) got = v end)");
        box.Stored!(42);
        Assert.Equal(42, env.Eval("return got"));
        // Storing the same Lua function twice must reuse its delegate while that is alive; a new
        // delegate per conversion would give a different userdata.
        Assert.Equal(true, env.Eval("""
            local f = function(v) end
            box:Store(f)
            local first = box.Stored
            box:Store(f)
            return rawequal(first, box.Stored)
            """));
    }

    [Fact]
    public void DelegatesCallCombineAndServeAsEvents()
    {
        // An event is called like a method with '+' or '-'. Removal works only if f converts to a
        // delegate equal to the added one, so Raise(2) logs nothing. The combined delegate then
        // runs both parts in order: 3 * 10 and 3 * 100.
        env.DoString("""
            log = {}
            local c = CS.ScriptHost.Counter()
            local f = function(v) table.insert(log, v) end
            c:Changed('+', f)
            c:Raise(1)
            c:Changed('-', f)
            c:Raise(2)
            box:Store(function(v) table.insert(log, v * 10) end)
            local d = box.Stored + function(v) table.insert(log, v * 100) end
            d(3)
            """);
        Assert.Equal("1,30,300", env.Eval("return table.concat(log, ',')"));
        Assert.Contains("needed: '+' or '-'", env.LuaErrorOf("CS.ScriptHost.Counter():Changed('*', print)"));
    }

    [Fact]
    public void FailingDelegateRaisesZunarExceptionInTheHost()
    {
        env.DoString("box:Store(function(v) error('callback failed ' .. v) end)");
        // Lua puts the chunk position before the message, so the test looks for the text inside
        // it.
        Assert.Contains("callback failed 5", Assert.Throws<ZunarException>(() => box.Stored!(5)).Message);
    }
}

/// <summary>The program's own value types and enums that the bridge registers by value in every environment.</summary>
public class RegisteredByValueTests
{
    [Theory]
    [InlineData(typeof(Engine.Rendering.Ray))]
    [InlineData(typeof(Engine.Bounds))]
    [InlineData(typeof(Engine.Ray2D))]
    [InlineData(typeof(Engine.Vector3))]
    [InlineData(typeof(KGui.KGuiManager.AnchorType))]
    [InlineData(typeof(KTween.KTweenerType))]
    [InlineData(typeof(Engine.Rendering.TextureFormat))]
    [InlineData(typeof(Engine.UI.Image.FillMethodType))]
    [InlineData(typeof(Engine.UI.InputField.CharacterValidation))]
    [InlineData(typeof(Engine.UI.ScrollRect.MovementType))]
    [InlineData(typeof(Engine.UI.ContentSizeFitter.FitMode))]
    [InlineData(typeof(Engine.UI.SliderDirection))]
    public void Travels_by_value(Type type)
    {
        using var env = new ZunarEnv();
        // No test code registers the type here, so a true answer comes from the environment's own
        // setup.
        Assert.True(env.translator!.HasCustomPush(type), type.FullName + " is not registered by value");
    }

    [Fact]
    public void Rays_and_boxes_made_in_Lua_come_back_as_their_values()
    {
        using var env = new ZunarEnv();
        var result = env.DoString("""
            local ray = CS.Engine.Ray2D(CS.Engine.Vector2(1, 2), CS.Engine.Vector2(0, 3))
            local box = CS.Engine.Bounds(CS.Engine.Vector3(0, 0, 0), CS.Engine.Vector3(2, 4, 6))
            return ray:GetPoint(2), box, box:Contains(CS.Engine.Vector3(1, 2, 3))
            """);
        // The result shows that the direction is normalised: (0, 3) becomes (0, 1), and (1, 2) + 2
        // * (0, 1) = (1, 4).
        Assert.Equal(new Engine.Vector2(1, 4), result[0]);
        // The second constructor argument is the full size, so (2, 4, 6) gives extents (1, 2, 3).
        // The point tested in Lua is that very corner, so Contains counts the boundary.
        Assert.Equal(new Engine.Vector3(1, 2, 3), ((Engine.Bounds)result[1]!).Extents);
        Assert.Equal(true, result[2]);
    }
}
