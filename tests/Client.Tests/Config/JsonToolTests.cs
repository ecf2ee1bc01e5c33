/*
 * Checks JsonTool against a running game host. Each test builds a package with a small Game
 * module, runs one frame, and then works with the host entered, since the tables belong to its Lua
 * environment. Successful conversions are turned into text by the module's dump function, and
 * refused texts must raise the JSON reader's exception.
 */
using Client.Tests.Host;
using Client.Tests.Net;
using Zunar;

namespace Client.Tests.Config;

/// <summary>JSON texts turned into tables of the game host's environment.</summary>
[Collection(NetCollection.Name)]
public class JsonToolTests
{
    /// <summary>
    /// A member name that reads as a number becomes a number key, and Lua turns a whole float key
    /// into an integer, so "-2e1" is listed as -20. "1,5" and "NaN" stay text. Values written with
    /// a point or exponent are floats, as is an integer too large for 64 bits. The null leaves
    /// index 5 empty, so the nested array stays at 6.
    /// </summary>
    [Theory]
    [InlineData("[]", "")]
    [InlineData("{}", "")]
    [InlineData("""[5, "a", true]""", "1=5:integer 2=a 3=true")]
    [InlineData("""{"1": "x", "b": {"c": 2}}""", "1=x b={c=2:integer}")]
    [InlineData("""{"1.5": 1, "-2e1": 2, "NaN": 3, "1,5": 4}""", "-20=2:integer 1,5=4:integer 1.5=1:integer NaN=3:integer")]
    [InlineData("""[1.0, 1e2, 1099511627776, 12345678901234567890, null, [[]]]""", "1=1.0:float 2=100.0:float 3=1099511627776:integer 4=1.2345678901235e+19:float 6={1={}}")]
    [InlineData("""{"off": false, "none": null, "text": "中文"}""", "off=false text=中文")]
    public void Json_texts_become_tables_with_typed_values_and_numeric_member_names_as_number_keys(string json, string expected)
    {
        using var package = new TestPackage().Module("Game", DumpModule);
        using var host = new HostHarness(package);
        host.Frame();

        using (host.Enter())
        {
            using ZunarTable table = JsonTool.JsonToTable(json)!;
            var dump = host.Env.Global.Get<string, ZunarFunction>("dump");
            Assert.Equal(expected, dump.Call(table)[0]);
        }
    }

    /// <summary>
    /// The raw strings pass the escapes on unread, so the JSON reader meets the surrogates itself.
    /// In the last case a low half comes before a high one, which does not make a pair.
    /// </summary>
    [Theory]
    [InlineData("{broken")]
    [InlineData("""{"a": 1, "a": 2}""")]
    [InlineData("""[{"b": {"c": 1, "c": 1}}]""")]
    [InlineData("""["\ud800"]""")]
    [InlineData("""{"x\udc00": 1}""")]
    [InlineData("""{"x": ["ok", "\udfff\ud800"]}""")]
    public void Invalid_json_repeated_names_and_lone_surrogates_raise_the_readers_error(string json)
    {
        using var package = new TestPackage().Module("Game", DumpModule);
        using var host = new HostHarness(package);
        host.Frame();

        // ThrowsAny is needed because the reader throws a type derived from JsonException, which
        // an exact match would reject.
        using (host.Enter())
            Assert.ThrowsAny<System.Text.Json.JsonException>(() => JsonTool.JsonToTable(json));
    }

    [Fact]
    public void No_text_gives_no_table_and_invalid_json_raises_the_readers_error()
    {
        using var package = new TestPackage().Module("Game", DumpModule);
        using var host = new HostHarness(package);
        host.Frame();

        using (host.Enter())
        {
            Assert.Null(JsonTool.JsonToTable((string?)null));
            Assert.Null(JsonTool.JsonToTable(""));
            // The brackets balance, so this is refused for its depth of 200 and not for its
            // syntax.
            Assert.ThrowsAny<System.Text.Json.JsonException>(() => JsonTool.JsonToTable(new string('[', 200) + new string(']', 200)));
            using ZunarTable table = JsonTool.JsonToTable("[1]")!;
            // The table holds an entry, yet the text is an empty object: the contents are not
            // written out.
            Assert.Equal("{}", JsonTool.TableToJsonString(table));
            Assert.Null(JsonTool.TableToJson(null));
        }
    }

    // Writes a table's entries sorted by key text, with the number subtype after integers and floats.
    const string DumpModule = """
        GameSetting = {}
        function dump(t)
            local parts = {}
            for k, v in pairs(t) do
                local text
                if type(v) == 'table' then text = '{' .. dump(v) .. '}'
                elseif type(v) == 'number' then text = tostring(v) .. ':' .. math.type(v)
                else text = tostring(v) end
                parts[#parts + 1] = tostring(k) .. '=' .. text
            end
            table.sort(parts)
            return table.concat(parts, ' ')
        end
        """;
}
