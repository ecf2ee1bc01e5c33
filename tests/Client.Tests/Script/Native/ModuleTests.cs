/*
 * Checks three native modules opened into one Lua state: a small socket module, a JSON module and
 * a protobuf wire-format reader and writer. WithModules registers them as the globals socket, json
 * and pb, and the tests drive them mostly through chunks whose text result is compared. Failure
 * tests run a chunk and look for the module's message within the exception, since Run adds a
 * traceback to it. The JSON module is also called through its host entry points, which work on the
 * top of the stack and report failure by status.
 */
using System.Diagnostics;
using Zunar;

namespace Client.Tests.Script.Native;

public class ModuleTests
{
    private static LuaState WithModules()
    {
        var state = new LuaState();
        IntPtr L = state.L;
        // Each opener returns 1 and leaves the module table on the stack, where zezovo_setglobal
        // takes it. The order of open and store matters, and the state is handed over with an
        // empty stack that the caller disposes.
        Assert.Equal(1, ZunarObj.zunaropen_rapidjson(L));
        Assert.Equal(0, ZunarObj.zezovo_setglobal(L, "json"));
        Assert.Equal(1, ZunarObj.zunaropen_protobuf_c(L));
        Assert.Equal(0, ZunarObj.zezovo_setglobal(L, "pb"));
        Assert.Equal(1, ZunarObj.zunaropen_socket_core(L));
        Assert.Equal(0, ZunarObj.zezovo_setglobal(L, "socket"));
        return state;
    }

    [Fact]
    public void The_socket_module_tells_the_wall_clock_and_sleeps()
    {
        using var state = WithModules();
        // This value is cut to whole milliseconds, so it cannot lie after a correct later reading
        // on a steady clock.
        double before = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() / 1000.0;
        var watch = Stopwatch.StartNew();

        // A negative sleep has to return without an error. The time is formatted in Lua with six
        // decimals and parsed with the invariant culture, so the machine's decimal separator plays
        // no part.
        double now = double.Parse(state.Eval("socket.sleep(0.02) socket.sleep(-1) return string.format('%.6f', socket.gettime())")!,
            System.Globalization.CultureInfo.InvariantCulture);

        Assert.InRange(now, before, before + 60);
        // One millisecond less than the requested 20 leaves room for timer rounding.
        Assert.True(watch.ElapsedMilliseconds >= 19);
        Assert.Equal("nil", state.Eval("return tostring(socket.connect)"));
    }

    /// <summary>
    /// Strings pass through C# and then Lua escaping before the encoder sees them: the value in the
    /// second case is a"b\c followed by a newline and the character 1. The integer 9007199254740993
    /// is 2^53 + 1, which a double cannot hold, so it shows that integers are not converted. The
    /// float 2.0 keeps its fraction, so it stays a float when decoded. An empty table becomes an
    /// object, and the table with keys 1 and 3 becomes one too because of the gap.
    /// </summary>
    [Theory]
    [InlineData("return json.encode({ 1, 2, 3 })", "[1,2,3]")]
    [InlineData("return json.encode({ name = 'a\"b\\\\c\\n\\1' })", "{\"name\":\"a\\\"b\\\\c\\n\\u0001\"}")]
    [InlineData("return json.encode(9007199254740993)", "9007199254740993")]
    [InlineData("return json.encode(math.mininteger)", "-9223372036854775808")]
    [InlineData("return json.encode(2.0)", "2.0")]
    [InlineData("return json.encode(0.1)", "0.1")]
    [InlineData("return json.encode(1e300)", "1e+300")]
    [InlineData("return json.encode({ true, false, json.null })", "[true,false,null]")]
    [InlineData("return json.encode({})", "{}")]
    [InlineData("return json.encode({ [1] = 'a', [3] = 'c' })", "")]
    [InlineData("return json.encode('名')", "\"名\"")]
    [InlineData("return json.encode({ { {} } })", "[[{}]]")]
    public void Encode_writes_compact_JSON_with_exact_integers(string chunk, string expected)
    {
        using var state = WithModules();

        string text = state.Eval(chunk)!;

        // The empty expectation marks the table with a gap. Lua does not define the order in which
        // its keys are visited, so both orders are accepted.
        if (expected == "") Assert.True(text is "{\"1\":\"a\",\"3\":\"c\"}" or "{\"3\":\"c\",\"1\":\"a\"}", text);
        else Assert.Equal(expected, text);
    }

    [Theory]
    [InlineData("return json.decode('{\"a\": [1, 2.5, \"x\"], \"b\": {}}').a[2]", "2.5")]
    [InlineData("return math.type(json.decode('[9007199254740993]')[1]) .. ' ' .. json.decode('[9007199254740993]')[1]", "integer 9007199254740993")]
    [InlineData("return math.type(json.decode('12345678901234567890'))", "float")]
    [InlineData("return math.type(json.decode('2.0'))", "float")]
    [InlineData("return json.decode('\"\\\\u00e9\\\\u4e2d\\\\ud83d\\\\ude00\\\\n\\\\/\"')", "é中😀\n/")]
    [InlineData("return tostring(json.decode('null') == json.null)", "true")]
    [InlineData("local t = json.decode('[1, null, 3]') return #t .. ' ' .. tostring(t[2] == json.null)", "3 true")]
    [InlineData("return tostring(json.decode(' {\"k\" : false} ').k)", "false")]
    [InlineData("return json.decode('-0.5e1')", "-5.0")]
    public void Decode_reads_JSON_into_Lua_values(string chunk, string expected)
    {
        using var state = WithModules();

        Assert.Equal(expected, state.Eval(chunk));
    }

    [Fact]
    public void Encode_and_decode_give_back_the_same_values()
    {
        using var state = WithModules();

        // Fields are compared one by one, because two tables are equal in Lua only when they are
        // the same table. The text includes a zero character, a tab and a quote, which need
        // escaping on the way out.
        Assert.Equal("true", state.Eval(
            "local v = { id = math.maxinteger, hp = 12.75, tags = { 'a', 'b' }, nested = { deep = { ok = true } }, text = '\\0\\t\"' } " +
            "local back = json.decode(json.encode(v)) " +
            "return back.id == v.id and math.type(back.id) == 'integer' and back.hp == 12.75 and back.tags[2] == 'b' " +
            "and back.nested.deep.ok == true and back.text == v.text"));
    }

    /// <summary>
    /// Offsets count from zero: '[1, 2' has five characters, so the missing bracket is reported at
    /// 5, the end of the text. In '01' the 0 is already a complete number, which makes the 1
    /// unexpected text at offset 1. The table that contains itself is stopped by the nesting limit
    /// of 128 levels, so encoding it ends in an error and not in endless recursion.
    /// </summary>
    [Theory]
    [InlineData("json.decode('[1, 2')", "rapidjson.decode: expected ',' or ']' at offset 5")]
    [InlineData("json.decode('{\"a\" 1}')", "rapidjson.decode: expected ':' at offset 5")]
    [InlineData("json.decode('[1] x')", "rapidjson.decode: unexpected text after the value at offset 4")]
    [InlineData("json.decode('\"\\\\ud800\"')", "rapidjson.decode: unpaired surrogate")]
    [InlineData("json.decode('\"\\\\q\"')", "rapidjson.decode: invalid escape in string")]
    [InlineData("json.decode('01')", "rapidjson.decode: unexpected text after the value at offset 1")]
    [InlineData("json.decode('tru')", "rapidjson.decode: invalid literal at offset 0")]
    [InlineData("json.decode('')", "rapidjson.decode: unexpected end of text at offset 0")]
    [InlineData("json.decode(string.rep('[', 200))", "rapidjson.decode: objects and arrays nest too deep")]
    [InlineData("local t = {} t.self = t json.encode(t)", "rapidjson.encode: tables nest deeper than 128 levels")]
    [InlineData("json.encode(0/0)", "rapidjson.encode: NaN cannot be encoded")]
    [InlineData("json.encode({ print })", "rapidjson.encode: a function value cannot be encoded")]
    [InlineData("json.encode({ [true] = 1 })", "rapidjson.encode: a table key must be a string or a number, not a boolean")]
    public void Bad_input_gives_a_clear_Lua_error(string chunk, string message)
    {
        using var state = WithModules();

        var error = Assert.Throws<InvalidOperationException>(() => state.Run(chunk));

        Assert.Contains(message, error.Message);
    }

    [Fact]
    public void The_host_entry_points_convert_the_value_on_top_and_report_failures_in_place()
    {
        using var state = WithModules();
        IntPtr L = state.L;
        state.Run("return { 1, 2 }", 1);

        // Each call replaces the top value: the table becomes text, and the text a table again,
        // still at index 1. The lone bracket goes to index 2, where the failed call leaves its
        // message in place of the input, so the final height is 2.
        Assert.Equal(0, ZunarObj.zunarrapidjson_encode(L));
        Assert.Equal("[1,2]", ZunarObj.zunar_tostring(L, -1));
        Assert.Equal(0, ZunarObj.zunarrapidjson_decode(L));
        Assert.True(ZunarObj.zunar_istable(L, -1));
        ZunarObj.zunar_pushstring(L, "[");
        Assert.NotEqual(0, ZunarObj.zunarrapidjson_decode(L));
        Assert.Contains("unexpected end of text", ZunarObj.zunar_tostring(L, -1));
        Assert.Equal(2, ZunarObj.zunar_gettop(L));
    }

    /// <summary>
    /// A varint stores seven bits per byte, lowest first, with the high bit set while more follow:
    /// 300 is 2 * 128 + 44, giving ac 02. A plain -1 is written as 64 bits and takes ten bytes,
    /// while zigzag maps 0, -1, 1, -2 to 0, 1, 2, 3. A tag is the field number times 8 plus the
    /// wire type, so field 2 with type 2 gives 12 in hexadecimal. Fixed-width values are
    /// little-endian.
    /// </summary>
    [Theory]
    [InlineData("return pb.writer():varint(300):result()", "ac02")]
    [InlineData("return pb.writer():varint(0):varint(1):varint(127):varint(128):result()", "00017f8001")]
    [InlineData("return pb.writer():varint(-1):result()", "ffffffffffffffffff01")]
    [InlineData("return pb.writer():zigzag(0):zigzag(-1):zigzag(1):zigzag(-2):zigzag(2147483647):result()", "00010203feffffff0f")]
    [InlineData("return pb.writer():fixed32(1):fixed32(-1):result()", "01000000ffffffff")]
    [InlineData("return pb.writer():fixed64(0x0102030405060708):result()", "0807060504030201")]
    [InlineData("return pb.writer():float(1.5):double(-2):result()", "0000c03f00000000000000c0")]
    [InlineData("return pb.writer():tag(1, 0):varint(150):tag(2, 2):bytes('testing'):result()", "089601120774657374696e67")]
    public void The_writer_encodes_the_wire_format(string chunk, string hex)
    {
        using var state = WithModules();
        state.Run(chunk, 1);

        // The result is read as bytes because wire data holds zeros and sequences that are not
        // valid text.
        Assert.Equal(hex, Convert.ToHexString(ZunarObj.zunar_tobytes(state.L, -1)!).ToLowerInvariant());
    }

    [Fact]
    public void The_reader_decodes_what_the_writer_wrote()
    {
        using var state = WithModules();

        // Reading a tag returns field number and wire type, and put records both. The reads must
        // follow the order of the writes, as the data does not say whether a varint was
        // zigzag-encoded. The value 4000000000 comes back unsigned from fixed32, while fixed64
        // returns -7 with its sign. Field 8 is passed over by wire type alone, and eof then shows
        // that skip consumed exactly its value.
        Assert.Equal("1 0 -5 2 2 hello 3 5 4000000000 4 1 -7 5 5 0.25 6 1 1e+100 7 0 -1 8 0 skipped true", state.Eval(
            "local w = pb.writer() " +
            "w:tag(1, 0):zigzag(-5):tag(2, 2):bytes('hello'):tag(3, 5):fixed32(4000000000):tag(4, 1):fixed64(-7) " +
            "w:tag(5, 5):float(0.25):tag(6, 1):double(1e100):tag(7, 0):varint(-1):tag(8, 0):varint(99) " +
            "local r = pb.reader(w:result()) local out = {} " +
            "local function put(...) for _, v in ipairs({...}) do out[#out + 1] = tostring(v) end end " +
            "put(r:tag()) put(r:zigzag()) put(r:tag()) put(r:bytes()) put(r:tag()) put(r:fixed32()) " +
            "put(r:tag()) put(r:fixed64()) put(r:tag()) put(r:float()) put(r:tag()) put(r:double()) " +
            "put(r:tag()) put(r:varint()) local f, t = r:tag() put(f, t) r:skip(t) put('skipped', r:eof()) " +
            "return table.concat(out, ' ')"));
        // At the end of the data tag answers nil and raises no error, so a reading loop can stop
        // on it.
        Assert.Equal("nil", state.Eval("return tostring(pb.reader(''):tag())"));
    }

    /// <summary>
    /// The byte 80 announces another byte that is missing. Eleven ff bytes exceed the ten a 64-bit
    /// varint can take, so reading stops at offset 10. The length 5 is followed by only three bytes
    /// and fails at offset 1, after the length itself. The last case passes a reader as the
    /// writer's self, which the method must reject by checking the userdata's type.
    /// </summary>
    [Theory]
    [InlineData("pb.reader('\\x80'):varint()", "protobuf_c: truncated varint at offset 1")]
    [InlineData("pb.reader(string.rep('\\xff', 11)):varint()", "protobuf_c: malformed varint at offset 10")]
    [InlineData("pb.reader('\\x05abc'):bytes()", "protobuf_c: truncated length-delimited field at offset 1")]
    [InlineData("pb.reader('\\x01\\x02'):fixed32()", "protobuf_c: truncated fixed32 at offset 0")]
    [InlineData("pb.reader('\\x0b'):skip(3)", "protobuf_c: cannot skip wire type 3")]
    [InlineData("pb.reader('\\x00'):tag()", "protobuf_c: invalid field number")]
    [InlineData("pb.writer():tag(0, 0)", "field number out of range")]
    [InlineData("pb.writer():tag(1, 3)", "wire type must be 0, 1, 2 or 5")]
    [InlineData("pb.writer():varint(1.5)", "number has no integer representation")]
    [InlineData("pb.writer():fixed32(2^40)", "out of range for fixed32")]
    [InlineData("local r = pb.reader('') pb.writer().varint(r, 1)", "protobuf_c writer expected")]
    public void Bad_wire_data_and_arguments_give_a_clear_Lua_error(string chunk, string message)
    {
        using var state = WithModules();

        var error = Assert.Throws<InvalidOperationException>(() => state.Run(chunk));

        Assert.Contains(message, error.Message);
    }
}
