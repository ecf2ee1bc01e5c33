/*
 * Checks the tool that shows host objects to a Lua debugger. It is asked in three ways:
 * getUserDataInfo gives a list of entries, SearchDataInfo gives them keyed by shown name, and
 * getHostValue fetches one value itself. A plain object lists its members by name, while a
 * collection lists elements under a bracketed index or key. The Inspected fixture covers the
 * member cases, and the last test makes the same request from Lua.
 */
using System.Collections;
using Zunar;

namespace Client.Tests.Script;

public class LuaDebugToolTests
{
    // The fixtures below count as the program's own types, as the scripts' classes do.
    public LuaDebugToolTests() => ScriptAccess.Admit(typeof(LuaDebugToolTests).Assembly);

    public enum Mood { Calm, Glad }

    /// <summary>
    /// Its members each pose a case: a null property, a getter that throws, an indexer, a static
    /// field, a private field and a list. The throwing getter and the indexer are missing from the
    /// names expected below, while the fields behind the automatic properties are listed.
    /// </summary>
    public sealed class Inspected
    {
        public int Level { get; set; } = 3;
        public string? Title { get; set; }
        public string Broken => throw new InvalidOperationException("no title yet");
        public int this[int i] => i;
        public static float Speed = 1.5f;
        private readonly Mood mood = Mood.Glad;
        public List<int> Items = [1, 2];

        public override string ToString() => "inspected " + mood;
    }

    /// <summary>
    /// Each row holds an object, the names expected for it, and for each name whether the entry is
    /// a plain value. The sorted list is filled with key 2 first yet must show [1] before [2]. A
    /// null element or property counts as plain, while an Inspected or a list does not.
    /// </summary>
    public static TheoryData<object, string[], bool[]> Shapes => new()
    {
        { new[] { 1.5, 2, 3 }, ["[0]", "[1]", "[2]"], [true, true, true] },
        { new List<string?> { "a", null }, ["[0]", "[1]"], [true, true] },
        { new Dictionary<string, int> { ["a"] = 1, ["b"] = 2 }, ["[a]", "[b]"], [true, true] },
        { new SortedList<int, object> { [2] = new Inspected(), [1] = "x" }, ["[1]", "[2]"], [true, false] },
        { new SortedDictionary<string, int> { ["z"] = 1 }, ["[z]"], [true] },
        { new ArrayList { 1, "two" }, ["[0]", "[1]"], [true, true] },
        { new Hashtable { ["k"] = 7 }, ["[k]"], [true] },
        { new Inspected(), ["Level", "Title", "Speed", "mood", "Items", "<Level>k__BackingField", "<Title>k__BackingField"], [true, true, true, true, false, true, true] },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Each_shape_lists_its_members_or_elements_in_order(object inspected, string[] names, bool[] plain)
    {
        var infos = LuaDebugTool.getUserDataInfo(inspected);

        Assert.Equal(names.Order(), infos.Select(i => i.name).Order());
        // Flags are looked up by name, so they follow the row's order and not the list's. Single
        // also fails if a name appears twice.
        Assert.Equal(plain, names.Select(n => infos.Single(i => i.name == n).isValue));
        // Reflection promises no order for members, so only the collections are held to theirs.
        if (inspected is not Inspected)
            Assert.Equal(names, infos.Select(i => i.name));
    }

    [Fact]
    public void Values_show_their_type_and_text_and_none_reads_as_Null()
    {
        var data = LuaDebugTool.SearchDataInfo(new Inspected());

        Assert.Equal("Null", data["Title"].luaValueInfo.valueStr);
        Assert.True(data["Title"].luaValueInfo.isValue);
        // A null property, an unknown name and a null object give the same null, so a caller
        // cannot tell them apart by this result.
        Assert.Null(LuaDebugTool.getHostValue(new Inspected(), "Title"));
        Assert.Equal("System.Int32", data["Level"].luaValueInfo.valueType);
        Assert.Equal("3", data["Level"].luaValueInfo.valueStr);
        Assert.Equal("Glad", data["mood"].luaValueInfo.valueStr);
        // The value itself comes back here, an enum member, where the entry above holds only its
        // text.
        Assert.Equal(Mood.Glad, LuaDebugTool.getHostValue(new Inspected(), "mood"));
        // A getter that throws loses its entry and does not spoil the rest of the listing.
        Assert.False(data.ContainsKey("Broken"));
        Assert.Null(LuaDebugTool.getHostValue(new Inspected(), "nothing"));
        Assert.Null(LuaDebugTool.getHostValue(null, "Level"));
    }

    /// <summary>
    /// Arrays and ArrayList fall under None although they can be indexed, so None does not mean
    /// that there are no elements.
    /// </summary>
    [Theory]
    [InlineData(typeof(Dictionary<int, int>), LuaIdeDebugInsTypeEnum.KeyValue)]
    [InlineData(typeof(SortedList<int, int>), LuaIdeDebugInsTypeEnum.KeyValue)]
    [InlineData(typeof(List<int>), LuaIdeDebugInsTypeEnum.List)]
    [InlineData(typeof(int[]), LuaIdeDebugInsTypeEnum.None)]
    [InlineData(typeof(ArrayList), LuaIdeDebugInsTypeEnum.None)]
    public void Collection_kinds_are_told_by_their_type_names(Type type, LuaIdeDebugInsTypeEnum kind) =>
        Assert.Equal(kind, LuaDebugTool.getInsType(type));

    /// <summary>
    /// Reflection does not count decimal, string or enums as primitive, so a test for primitive
    /// types alone would miss them. DateTime shows that being a value type is not enough.
    /// </summary>
    [Theory]
    [InlineData(typeof(bool), true)]
    [InlineData(typeof(ulong), true)]
    [InlineData(typeof(nint), true)]
    [InlineData(typeof(char), true)]
    [InlineData(typeof(decimal), true)]
    [InlineData(typeof(string), true)]
    [InlineData(typeof(DayOfWeek), true)]
    [InlineData(typeof(DateTime), false)]
    [InlineData(typeof(object), false)]
    public void Plain_values_are_the_numbers_texts_and_enums(Type type, bool plain) =>
        Assert.Equal(plain, LuaDebugTool.checkIsValue(type));

    [Fact]
    public void Runtime_types_show_no_private_fields_and_refused_values_are_not_handed_over()
    {
        using var stream = new MemoryStream([1, 2, 3]);
        var holder = new Dictionary<string, object> { ["file"] = stream };

        // The runtime's own private fields begin with an underscore, which is what this check
        // relies on. The private field of Inspected, by contrast, is listed.
        Assert.DoesNotContain(LuaDebugTool.SearchDataInfo(stream).Keys, k => k.StartsWith('_'));
        // The entry stays visible with its type name, but the stream itself is withheld, both here
        // and when asked for by name.
        var entry = LuaDebugTool.SearchDataInfo(holder)["[file]"];
        Assert.Equal("System.IO.MemoryStream", entry.luaValueInfo.valueType);
        Assert.Null(entry.value);
        Assert.Null(LuaDebugTool.getHostValue(holder, "[file]"));
    }

    [Fact]
    public void A_Lua_debugger_reads_members_through_the_wrapper()
    {
        using var env = ScriptFixture.NewEnv();
        // The list is a host object, so its indexes run from 0 to Count - 1, not from 1 as in a
        // Lua table. Y is found by name because the order of members is not fixed; without it the
        // chunk would fail on a nil y.
        var result = env.DoString("""
            local list = CS.LuaDebugTool.getUserDataInfo(CS.Engine.Vector3(1, 2, 3))
            local y
            for i = 0, list.Count - 1 do
                if list[i].name == 'Y' then y = list[i] end
            end
            return y.valueStr, y.isValue, y.valueType, CS.LuaIdeDebugInsTypeEnum.List
            """);

        Assert.Equal("2", result[0]);
        Assert.Equal(true, result[1]);
        Assert.Equal("System.Single", result[2]);
        // The enum crosses into Lua and back as the enum member, not as a number.
        Assert.Equal(LuaIdeDebugInsTypeEnum.List, result[3]);
    }
}
