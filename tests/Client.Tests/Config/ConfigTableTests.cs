/*
 * Writes small config tables into a test package, opens it as the world's package and reads them
 * back through CsvUnserialize from Lua chunks. The usual path is Table to store and publish a
 * file, then Lua to run a chunk that calls rows, which loads a table and lists its keys, and line,
 * which fetches one row. Results come back mostly as one joined text, so a single comparison
 * covers many cells. Loaded tables are kept by name behind static calls, so a name must be removed
 * before its new file is read. Errors logged by the world are collected for the damage cases.
 */
using Client.Tests.Host;
using Client.Tests.Script;
using Engine;
using Packager;
using Zunar;

namespace Client.Tests.Config;

/// <summary>
/// Test classes that name this collection do not run in parallel with each other, which matters
/// because tables are loaded and removed through static calls on CsvUnserialize.
/// </summary>
[CollectionDefinition(Name)]
public sealed class ConfigTablesCollection
{
    public const string Name = "Config tables";
}

/// <summary>Binary config tables read into Lua from files built byte by byte, as the scripts use them.</summary>
[Collection(ConfigTablesCollection.Name)]
public sealed class ConfigTableTests : IDisposable
{
    readonly TestPackage package = new();
    readonly World world = new();
    readonly List<(LogLevel Level, string Text)> logs = [];
    readonly ZunarEnv env;

    public ConfigTableTests()
    {
        // Subscribed before the environment is made, so errors logged in this world while it is
        // being set up are recorded too.
        world.Log.MessageReceived += (text, _, level) => logs.Add((level, text));
        using (World.Enter(world))
            env = ScriptFixture.NewEnv();
        // rows returns two values, the key table and the metatable given to its entries. line
        // returns a fresh table, which stays empty when no row is delivered.
        env.DoString("""
            Csv = CS.CsvUnserialize
            function rows(name)
                local keys, mt = {}, {}
                Csv.GetKeys(name, keys, mt)
                return keys, mt
            end
            function line(name, key)
                local row = {}
                Csv.GetLine(name, key, row)
                return row
            end
            """);
    }

    ConfigTableTests Table(string name, ConfigTableWriter table) => Table(name, table.ToArray());

    /// <summary>
    /// Stores the file, then reopens the package so the world sees it, then drops a table already
    /// loaded under that name. Files from earlier calls stay in the package, so a test can call
    /// this several times and read all its tables afterwards.
    /// </summary>
    ConfigTableTests Table(string name, byte[] table)
    {
        package.Bytes("Dev/Config/" + name, table);
        world.Package = package.Open();
        CsvUnserialize.Remove(name);
        return this;
    }

    /// <summary>
    /// Runs the chunk with the test's world entered and gives back just its first result, or null
    /// if there is none. Further Lua results, such as the count from gsub, are dropped.
    /// </summary>
    object? Lua(string chunk)
    {
        using (World.Enter(world))
            return env.DoString(chunk).FirstOrDefault();
    }

    /// <summary>
    /// The query runs anew at each use, so it must be read after the Lua call whose errors are
    /// wanted.
    /// </summary>
    IEnumerable<string> Errors => logs.Where(l => l.Level == LogLevel.Error).Select(l => l.Text);

    public void Dispose()
    {
        env.Dispose();
        package.Dispose();
    }

    [Fact]
    public void Every_field_type_reaches_Lua_with_its_value_and_unknown_types_store_nothing()
    {
        // Each column is a field type number and a name. Type 9 is the unknown one: its cell is
        // written as 0 but must reach Lua as nil, like the null in the last column.
        Table("AllTypes", new ConfigTableWriter((2, "id"), (1, "s"), (3, "f"), (4, "name"), (5, "d"), (6, "j"), (7, "big"), (9, "odd"), (2, "gone"))
            .Row(7, (short)-3, 1.5, "剑", 2.25, "[1,2]", 1L << 40, 0, null));

        // The inner parentheses cut rows to its first result, so that next is not handed the
        // metatable as a starting key. The long value 1 << 40 is 1099511627776 and must arrive as
        // a Lua integer, not a float.
        Assert.Equal("7|-3|1.5|剑|2.25|2|1099511627776|integer|nil|nil|0", Lua("""
            local r = line('AllTypes', select(2, next((rows('AllTypes'))))._tmp_str_id)
            return table.concat({ r.id, r.s, r.f, r.name, r.d, #r.j, r.big, math.type(r.big), tostring(r.odd), tostring(r.gone),
                                  #line('AllTypes', '7') }, '|')
            """));
    }

    [Fact]
    public void A_table_written_as_CSV_reads_as_its_rows_with_absent_cells_arrays_and_quoted_texts()
    {
        // The first line holds names, the second types, and rows follow. Inside a quoted cell a
        // comma is text and a doubled quote is one quote. The text ends with a line break, which
        // must not count as another row.
        Table("Heroes", CsvTable.Convert("""
            id,name,a_cost,a_cost,tags,power
            INT,STRING,INT,INT,JSON,DOUBLE
            1,"Ash, the first",3,,"[""fire"",""sword""]",2.5
            2,Birch,1,2,,

            """, "Heroes.csv"));

        Lua("rows('Heroes')");
        // The two a_cost columns gather into cost. The empty second cell leaves cost[2] nil
        // instead of 0.
        Assert.Equal("Ash, the first 3 nil fire 2.5", Lua("local r = line('Heroes', '1') return r.name .. ' ' .. r.cost[1] .. ' ' .. tostring(r.cost[2]) .. ' ' .. r.tags[1] .. ' ' .. r.power"));
        Assert.Equal("Birch 2 nil", Lua("local r = line('Heroes', '2') return r.name .. ' ' .. r.cost[2] .. ' ' .. tostring(r.power)"));
    }

    [Theory]
    [InlineData("id\n", "a table needs a line of column names and a line of field types")]
    [InlineData("id,name\nINT\n", "2 column names but 1 field types")]
    [InlineData("id\nNUMBER\n", "column id has the unknown field type 'NUMBER'")]
    [InlineData("id\nINT\nseven\n", "line 3, column id: 'seven' is not a INT value")]
    [InlineData("id\nSHORT\n40000\n", "line 3, column id: '40000' is not a SHORT value")]
    [InlineData("id\nINT\n1,2\n", "line 3 has 2 cells for 1 columns")]
    [InlineData("id\nSTRING\n\"open\n", "a quoted cell is not closed")]
    public void A_CSV_table_that_cannot_be_written_names_the_file_and_the_place(string csv, string error)
    {
        var refused = Assert.Throws<FormatException>(() => CsvTable.Convert(csv, "Bad.csv"));
        Assert.Equal("Bad.csv: " + error, refused.Message);
    }

    [Fact]
    public void Tables_of_more_than_eight_fields_have_a_presence_byte_before_fields_0_and_8()
    {
        // Fields 0, 2, 7 and 8 have values. Bits count from the lowest, so fields 0, 2 and 7 give
        // 1 + 4 + 128 = 0b1000_0101, and field 8 is bit 0 of the second byte.
        var columns = Enumerable.Range(0, 10).Select(i => (2, "c" + i)).ToArray();
        // The row takes 18 bytes: a presence byte, three four-byte integers, a second presence
        // byte and one more integer. Absent fields take no space, which is why the slices below
        // count from the end.
        byte[] file = new ConfigTableWriter(columns).Row(1, null, 3, null, null, null, null, 8, 9, null).ToArray();
        // id, then presence 0b1000_0101 for fields 0-7 and 0b0000_0001 for fields 8-9.
        Assert.Equal(new byte[] { 0b1000_0101, 1, 0, 0, 0 }, file[^18..^13]);
        Assert.Equal(new byte[] { 1, 9, 0, 0, 0 }, file[^5..]);
        package.Bytes("Dev/Config/Wide", [.. file, 0xEE, 0xEE]);
        world.Package = package.Open();
        CsvUnserialize.Remove("Wide");

        // The two 0xEE bytes added after the last row must be left unread: the values still match
        // and no error is logged.
        Assert.Equal("1,nil,3,8,9,nil", Lua("""
            rows('Wide')
            local r = line('Wide', '1')
            return table.concat({ r.c0, tostring(r.c1), r.c2, r.c7, r.c8, tostring(r.c9) }, ',')
            """));
        Assert.Empty(Errors);
    }

    [Fact]
    public void Keys_are_listed_under_their_typed_value_with_the_key_text_and_the_scripts_metatable()
    {
        // The row with a null id is not listed among the keys, yet its row can still be fetched
        // with an empty key text.
        Table("IntKeys", new ConfigTableWriter((2, "id"), (4, "v")).Row(42, "a").Row(null, "b").Row(-5, "c"));
        // The typed key keeps its full value while the key text is rounded: 0.1 + 0.2 is found
        // under that exact number, but its text is 0.3. Scripts therefore have to pass _tmp_str_id
        // to GetLine, not the key turned into text.
        Table("NumKeys", new ConfigTableWriter((5, "id")).Row(1234.5).Row(0.1 + 0.2).Row(1e20));
        Table("TextKeys", new ConfigTableWriter((4, "id")).Row("sword"));

        Assert.Equal("42:integer:true|-5|b", Lua("""
            local keys, mt = rows('IntKeys')
            local n = 0
            for _ in pairs(keys) do n = n + 1 end
            assert(n == 2, 'the row without a key is not listed')
            return keys[42]._tmp_str_id .. ':' .. math.type(next(keys)) .. ':' .. tostring(getmetatable(keys[42]) == mt)
                .. '|' .. keys[-5]._tmp_str_id .. '|' .. line('IntKeys', '').v
            """));
        Assert.Equal("1234.5|0.3|1E+20", Lua("""
            local keys = rows('NumKeys')
            return keys[1234.5]._tmp_str_id .. '|' .. keys[0.1 + 0.2]._tmp_str_id .. '|' .. keys[1e20]._tmp_str_id
            """));
        Assert.Equal("sword", Lua("return rows('TextKeys').sword._tmp_str_id"));
    }

    [Fact]
    public void A_row_is_delivered_once_per_load_and_removing_the_table_loads_it_again()
    {
        Table("Once", new ConfigTableWriter((2, "id"), (4, "v")).Row(42, "x"));

        // Before loading, line gives nil. After rows, the first fetch gives x and the second nil,
        // and listing again finds no key because the row was handed out. Remove makes the file
        // load afresh. The gsub strips the leading nil, so any other value there would fail the
        // comparison.
        Assert.Equal("x|nil|nil|x", Lua("""
            local first = line('Once', '42').v
            rows('Once')
            local a = line('Once', '42').v
            local b = line('Once', '42').v
            local keys = rows('Once')
            local listed = next(keys)
            Csv.Remove('Once')
            rows('Once')
            return table.concat({ tostring(first), a, tostring(b), tostring(listed), line('Once', '42').v }, '|'):gsub('^nil|', '')
            """));
    }

    /// <summary>
    /// A leading backslash is dropped and keeps the rest as text, so \5 is the string 5. A
    /// backslash followed by n becomes a line break. Group separators, leading spaces, NaN and
    /// Infinity do not count as numbers.
    /// </summary>
    [Theory]
    [InlineData("5", "5:number")]
    [InlineData("\\5", "5:string")]
    [InlineData("-12", "-12:number")]
    [InlineData("1.5e2", "150.0:number")]
    [InlineData("a\\nb", "a\nb:string")]
    [InlineData("\\\\n", "\n:string")]
    [InlineData("1,000", "1,000:string")]
    [InlineData(" 7", " 7:string")]
    [InlineData("NaN", "NaN:string")]
    [InlineData("Infinity", "Infinity:string")]
    [InlineData("", ":string")]
    public void Text_cells_that_look_like_numbers_become_numbers_and_others_keep_their_text(string cell, string expected)
    {
        Table("Texts", new ConfigTableWriter((2, "id"), (4, "v")).Row(1, cell));

        Assert.Equal(expected, Lua("rows('Texts') local v = line('Texts', '1').v return tostring(v) .. ':' .. type(v)"));
    }

    [Fact]
    public void Array_columns_gather_by_name_in_order_and_absent_values_leave_their_index_empty()
    {
        // Columns of one name fill indexes in column order, and a null uses up its index: cost
        // becomes 1, nil, 0.5. The column a_tag_x gathers under tag, while a_x stays a field of
        // its own. The #note column is not stored.
        Table("Arrays", new ConfigTableWriter((2, "id"), (2, "a_cost"), (2, "a_cost"), (5, "a_cost"), (4, "a_tag_x"), (4, "#note"), (2, "a_x"))
            .Row(1, 1, null, 0.5, "[3]", "skipped", 7));

        Assert.Equal("1,nil,0.5,3|nil|7|nil", Lua("""
            rows('Arrays')
            local r = line('Arrays', '1')
            return table.concat({ r.cost[1], tostring(r.cost[2]), r.cost[3], r.tag[1][1] }, ',')
                .. '|' .. tostring(r['#note']) .. '|' .. r.a_x .. '|' .. tostring(r.note)
            """));
    }

    [Fact]
    public void Dictionary_columns_pair_keys_with_values_of_the_same_name()
    {
        // Keys and values pair up by name and position: 101 with "5", 102 with "7". The third
        // k_attr is null, so its value "9" is left out without an error and attr has two entries.
        // Text values are converted as in plain text cells.
        Table("Dicts", new ConfigTableWriter((2, "id"), (2, "k_attr"), (4, "v_attr"), (2, "k_attr"), (4, "v_attr"), (4, "k_name"), (4, "v_name"), (2, "k_attr"), (4, "v_attr"))
            .Row(1, 101, "5", 102, "7", "hp", "\\x", null, "9"));

        Assert.Equal("5:number|7|x|2", Lua("""
            rows('Dicts')
            local r = line('Dicts', '1')
            local n = 0
            for _ in pairs(r.attr) do n = n + 1 end
            return r.attr[101] .. ':' .. type(r.attr[101]) .. '|' .. r.attr[102] .. '|' .. r.name.hp .. '|' .. n
            """));
        Assert.Empty(Errors);
    }

    [Fact]
    public void Unequal_dictionary_names_are_logged_with_the_table_row_and_counts_and_store_no_dictionary()
    {
        // One key name faces two value names here, so even attr, which has both of its columns, is
        // not stored. In OddDict the counts agree but left has no value column, which gives the
        // other message.
        Table("BadDict", new ConfigTableWriter((2, "id"), (2, "k_attr"), (4, "v_attr"), (4, "v_more")).Row(3, 101, "5", "6"));
        Table("OddDict", new ConfigTableWriter((2, "id"), (4, "k_left"), (4, "v_right")).Row(4, "a", "b"));

        Assert.Equal("nil|nil", Lua("rows('BadDict') rows('OddDict') return tostring(line('BadDict', '3').attr) .. '|' .. tostring(line('OddDict', '4').left)"));
        Assert.Contains(Errors, e => e.EndsWith("BadDict id:3----Dict not Eq:1 / 2", StringComparison.Ordinal));
        Assert.Contains(Errors, e => e.EndsWith("OddDict id:4----Dict has no value column:left", StringComparison.Ordinal));
    }

    [Fact]
    public void Json_cells_become_nested_tables_and_bad_json_is_a_Lua_error_naming_the_table()
    {
        // The member name "1" becomes the number key 1, and a null member is absent. The text
        // column s holds a JSON array and becomes a table too. Rows 2 to 4 hold broken syntax, a
        // repeated name and a lone surrogate.
        Table("Json", new ConfigTableWriter((2, "id"), (6, "j"), (4, "s")).Row(1, """{"1":"x","b":{"c":2},"n":null,"l":[1.5,10]}""", "[1,2,3]")
            .Row(2, "{broken", null).Row(3, """{"a":1,"a":2}""", null).Row(4, """["\udc00"]""", null));

        Assert.Equal("x|2|nil|1.5|10|3", Lua("""
            rows('Json')
            local r = line('Json', '1')
            return table.concat({ r.j[1], r.j.b.c, tostring(r.j.n), r.j.l[1], r.j.l[2], #r.s }, '|')
            """));
        // The same table has already loaded without failing, so bad JSON shows up when its row is
        // fetched and does not block the good row.
        foreach (string row in new[] { "2", "3", "4" })
            Assert.Contains("bad JSON in Json row " + row, env.LuaErrorOf($"line('Json', '{row}')"));
    }

    /// <summary>
    /// A positive number is how many leading bytes to keep, a negative one how many to drop from
    /// the end. Dropping 3 removes just the text "two" and leaves its length in place.
    /// </summary>
    public static TheoryData<string, int> Truncations => new()
    {
        { "header", 3 },
        { "column text", 9 },
        { "second row", -3 },
    };

    [Theory]
    [MemberData(nameof(Truncations))]
    public void A_truncated_table_is_logged_by_name_and_keeps_the_rows_before_the_damage(string where, int cut)
    {
        byte[] whole = new ConfigTableWriter((2, "id"), (4, "name")).Row(1, "one").Row(2, "two").ToArray();
        byte[] cutFile = whole[..(cut > 0 ? cut : whole.Length + cut)];
        package.Bytes("Dev/Config/Cut", cutFile);
        // Opening the package here also publishes Cut, which was added before. Table removes just
        // the name Fine, so Cut is removed separately.
        Table("Fine", new ConfigTableWriter((2, "id")).Row(5));
        CsvUnserialize.Remove("Cut");

        object? firstRow = Lua("rows('Cut') return line('Cut', '1').name");

        // Damage in the header or column names leaves no rows at all, while damage in the second
        // row keeps the first.
        Assert.Equal(where == "second row" ? "one" : null, firstRow);
        Assert.Contains(Errors, e => e.StartsWith("Error Reading Csv: Cut\n", StringComparison.Ordinal));
        Assert.Equal("5", Lua("return rows('Fine')[5]._tmp_str_id"));
    }

    [Fact]
    public void A_text_claiming_more_bytes_than_the_file_holds_is_refused_before_it_is_read()
    {
        // In Huge the length ends at its fifth byte and a single byte follows it. In Long the
        // fifth length byte still has its top bit set, so the length would run on into a sixth.
        byte[] header = [0, 0, 1, 0, 1, 4, 0xFF, 0xFF, 0xFF, 0xFF, 0x07, (byte)'x'];
        byte[] longLength = [0, 0, 1, 0, 1, 4, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0x01];
        package.Bytes("Dev/Config/Huge", header).Bytes("Dev/Config/Long", longLength);
        world.Package = package.Open();
        CsvUnserialize.Remove("Huge");
        CsvUnserialize.Remove("Long");

        Lua("rows('Huge') rows('Long')");

        Assert.Contains(Errors, e => e.StartsWith("Error Reading Csv: Huge\n", StringComparison.Ordinal) && e.Contains("more bytes are needed"));
        Assert.Contains(Errors, e => e.StartsWith("Error Reading Csv: Long\n", StringComparison.Ordinal) && e.Contains("over five bytes"));
    }

    [Fact]
    public void A_repeated_row_key_is_an_error_and_the_rows_before_it_stay()
    {
        // Reading stops at the third row, so key 1 keeps "a" and is not overwritten by "c".
        Table("Twice", new ConfigTableWriter((2, "id"), (4, "v")).Row(1, "a").Row(2, "b").Row(1, "c"));

        Assert.Equal("a|b", Lua("rows('Twice') return line('Twice', '1').v .. '|' .. line('Twice', '2').v"));
        Assert.Contains(Errors, e => e.StartsWith("Error Reading Csv: Twice\n", StringComparison.Ordinal) && e.Contains("repeats the row key \"1\""));
    }

    [Fact]
    public void A_missing_table_is_empty_and_a_table_never_loaded_gives_no_row()
    {
        // The package is opened with no table in it. A missing file counts as an empty table, not
        // a read error, so the log must hold no such message.
        world.Package = package.Open();

        Assert.Equal(true, Lua("return next((rows('NoSuchTable'))) == nil and next(line('NeverLoaded', '1')) == nil"));
        Assert.DoesNotContain(Errors, e => e.Contains("Error Reading Csv"));
    }

    [Fact]
    public void Clearing_forgets_every_table()
    {
        Table("ClearA", new ConfigTableWriter((2, "id")).Row(1));

        // Fetching the row first takes it off the list, so key 1 can be listed again only if Clear
        // really dropped the table and rows loaded it anew.
        Assert.Equal(true, Lua("""
            rows('ClearA')
            line('ClearA', '1')
            Csv.Clear()
            return rows('ClearA')[1] ~= nil
            """));
    }
}
