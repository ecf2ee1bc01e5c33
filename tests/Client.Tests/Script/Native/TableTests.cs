/*
 * Covers the ZunarObj calls that work on Lua tables, globals, the registry, upvalues and function
 * environments. Protected calls return 0 on success; on failure they return another value, consume
 * their operands and leave one error message on the stack. Many tests therefore check zunar_gettop
 * as well as the result, since a leftover or lost slot would shift the indexes used by later
 * calls. Lua code run through LuaState sets up the tables and functions, and the native calls then
 * act on them.
 */
using Zunar;

namespace Client.Tests.Script.Native;

public class TableTests
{
    [Fact]
    public void Protected_table_access_reports_a_failing_metamethod_with_the_stack_where_it_was()
    {
        using var state = new LuaState();
        IntPtr L = state.L;
        // The error function puts a source position before its text, so the assertions look for a
        // part of the message.
        state.Run("return setmetatable({}, { __index = function(t, k) error('no ' .. k) end, __newindex = function() error('read only') end })", 1);
        int top = ZunarObj.zunar_gettop(L);

        ZunarObj.zunar_pushstring(L, "hp");
        Assert.NotEqual(0, ZunarObj.zezovo_pgettable(L, 1));
        Assert.Contains("no hp", ZunarObj.zunar_tostring(L, -1));
        // The key was consumed and the message took its place, so the stack is exactly one higher
        // than before.
        Assert.Equal(top + 1, ZunarObj.zunar_gettop(L));
        ZunarObj.zunar_pop(L, 1);

        ZunarObj.zunar_pushstring(L, "hp");
        ZunarObj.zezovo_pushinteger(L, 1);
        Assert.NotEqual(0, ZunarObj.zezovo_psettable(L, 1));
        Assert.Contains("read only", ZunarObj.zunar_tostring(L, -1));
        // Both key and value are consumed, so one message remains here too, not two or three
        // slots.
        Assert.Equal(top + 1, ZunarObj.zunar_gettop(L));
    }

    [Fact]
    public void Table_access_goes_through_metamethods_and_along_dotted_paths()
    {
        using var state = new LuaState();
        IntPtr L = state.L;
        // Lua consults __index only for absent keys: "a" is found directly, while "x" goes to the
        // function and comes back as "x!".
        state.Run("t = setmetatable({ a = { b = {} } }, { __index = function(_, k) return k .. '!' end }) return t", 1);

        ZunarObj.zunar_pushstring(L, "x");
        Assert.Equal(0, ZunarObj.zezovo_pgettable(L, 1));
        Assert.Equal("x!", ZunarObj.zunar_tostring(L, -1));
        ZunarObj.zunar_pop(L, 1);

        ZunarObj.zunar_pushstring(L, "v");
        // Walks t.a.b and stores the value from the top of the stack under "c", popping it; only
        // the table itself remains.
        Assert.Equal(0, ZunarObj.zezovo_psettable_bypath(L, 1, "a.b.c"));
        Assert.Equal(1, ZunarObj.zunar_gettop(L));
        Assert.Equal(0, ZunarObj.zezovo_pgettable_bypath(L, 1, "a.b.c"));
        Assert.Equal("v", ZunarObj.zunar_tostring(L, -1));
        ZunarObj.zunar_pop(L, 1);

        // The inner table a has no metatable, so "missing" gives a plain nil and the next step of
        // the path fails when it indexes that nil.
        Assert.NotEqual(0, ZunarObj.zezovo_pgettable_bypath(L, 1, "a.missing.c"));
        Assert.Contains("attempt to index a nil value", ZunarObj.zunar_tostring(L, -1));
        ZunarObj.zunar_pop(L, 1);

        ZunarObj.zunar_pushstring(L, "key");
        ZunarObj.zunar_pushstring(L, "raw");
        ZunarObj.zunar_rawset(L, 1);
        Assert.Equal("raw", state.Eval("return rawget(t, 'key')"));
    }

    [Fact]
    public void A_nil_key_in_a_raw_set_is_dropped_instead_of_raising()
    {
        using var state = new LuaState();
        IntPtr L = state.L;
        ZunarObj.zunar_newtable(L);
        ZunarObj.zunar_pushnil(L);
        ZunarObj.zezovo_pushinteger(L, 1);

        // Stock lua_rawset raises an error for a nil key, which outside a protected call would end
        // the process. Here both key and value are popped and the table stays as it was.
        ZunarObj.zunar_rawset(L, 1);

        Assert.Equal(1, ZunarObj.zunar_gettop(L));
    }

    [Fact]
    public void Globals_are_set_and_read_in_protected_calls()
    {
        using var state = new LuaState();
        IntPtr L = state.L;
        ZunarObj.zezovo_pushinteger(L, 7);
        Assert.Equal(0, ZunarObj.zezovo_setglobal(L, "seven"));
        Assert.Equal(0, ZunarObj.zunar_gettop(L));
        Assert.Equal(0, ZunarObj.zezovo_getglobal(L, "seven"));
        Assert.Equal(7, ZunarObj.zezovo_tointeger(L, -1));

        // Lua calls __newindex only for keys that do not exist yet, so the test needs the new name
        // "eight"; assigning "seven" again would succeed.
        state.Run("setmetatable(_G, { __newindex = function() error('globals are locked') end })");
        ZunarObj.zezovo_pushinteger(L, 8);
        Assert.NotEqual(0, ZunarObj.zezovo_setglobal(L, "eight"));
        Assert.Contains("globals are locked", ZunarObj.zunar_tostring(L, -1));
        // The two slots are the 7 read earlier and the error message; the 8 was consumed.
        Assert.Equal(2, ZunarObj.zunar_gettop(L));
    }

    [Fact]
    public void Traversal_visits_every_pair_and_stops_on_a_key_the_table_does_not_hold()
    {
        using var state = new LuaState();
        IntPtr L = state.L;
        state.Run("return { 10, 20, x = 30 }", 1);
        var seen = new List<string>();

        // A nil key starts the traversal. Each step pops a key and pushes the next key with its
        // value; at the end the key is popped and nothing is pushed.
        ZunarObj.zunar_pushnil(L);
        while (ZunarObj.zunar_next(L, 1) != 0)
        {
            // the key stays a number: turning it into text in place would break the traversal
            string key = ZunarObj.zunar_type(L, -2) == LuaTypes.LUA_TNUMBER ? ZunarObj.zezovo_tointeger(L, -2).ToString() : ZunarObj.zunar_tostring(L, -2)!;
            seen.Add(key + "=" + ZunarObj.zezovo_tointeger(L, -1));
            // Removes the value only, because the key must stay on top for the next step.
            ZunarObj.zunar_pop(L, 1);
        }
        // Lua promises no traversal order, so the pairs are sorted before comparison.
        Assert.Equal(new[] { "1=10", "2=20", "x=30" }, seen.Order());
        Assert.Equal(1, ZunarObj.zunar_gettop(L));
        Assert.Equal(2u, ZunarObj.zezovo_objlen(L, 1));

        // Stock lua_next raises an error for a key that the table lacks. This call answers 0 as at
        // a normal end, and still pops the key.
        ZunarObj.zunar_pushstring(L, "never there");
        Assert.Equal(0, ZunarObj.zunar_next(L, 1));
        Assert.Equal(1, ZunarObj.zunar_gettop(L));
    }

    [Fact]
    public void Registry_references_hold_values_until_released()
    {
        using var state = new LuaState();
        IntPtr L = state.L;
        ZunarObj.zunar_pushstring(L, "kept");
        int reference = ZunarObj.zunarL_ref(L);

        Assert.True(reference > 0);
        Assert.Equal(0, ZunarObj.zunar_gettop(L));
        ZunarObj.zunar_getref(L, reference);
        Assert.Equal("kept", ZunarObj.zunar_tostring(L, -1));

        ZunarObj.zunar_unref(L, reference);
        ZunarObj.zunar_pushstring(L, "next");
        // A released number is handed out again, here to "next". A caller that kept using the old
        // number after the release would read somebody else's value.
        Assert.Equal(reference, ZunarObj.zunarL_ref(L));
    }

    [Fact]
    public void Named_metatables_are_created_once_and_read_from_the_registry()
    {
        using var state = new LuaState();
        IntPtr L = state.L;

        // Both calls push the metatable, whether it was created or found, so they fill slots 1 and
        // 2 and the lookup by name lands in slot 3.
        Assert.NotEqual(0, ZunarObj.zunarL_newmetatable(L, "KGui.KGuiRect"));
        Assert.Equal(0, ZunarObj.zunarL_newmetatable(L, "KGui.KGuiRect"));
        ZunarObj.zunarL_getmetatable(L, "KGui.KGuiRect");

        Assert.Equal(1, ZunarObj.zunar_rawequal(L, 1, 3));
        Assert.True(ZunarObj.zunar_istable(L, 3));
    }

    [Fact]
    public void Upvalues_are_read_and_written_by_number()
    {
        using var state = new LuaState();
        IntPtr L = state.L;
        state.Run("local count = 1 return function() return count end", 1);

        Assert.Equal("count", System.Runtime.InteropServices.Marshal.PtrToStringUTF8(ZunarObj.zunar_getupvalue(L, 1, 1)));
        Assert.Equal(1, ZunarObj.zezovo_tointeger(L, -1));
        ZunarObj.zezovo_pushinteger(L, 5);
        Assert.NotEqual(IntPtr.Zero, ZunarObj.zunar_setupvalue(L, 1, 1));
        // A number beyond the function's upvalues gives a null name and pushes nothing.
        Assert.Equal(IntPtr.Zero, ZunarObj.zunar_getupvalue(L, 1, 9));
        // Drops the value left by the first read so that the function is on top again for the
        // call.
        ZunarObj.zunar_settop(L, 1);

        Assert.Equal(0, ZunarObj.zunar_pcall(L, 0, 1, 0));
        Assert.Equal(5, ZunarObj.zezovo_tointeger(L, -1));
    }

    [Fact]
    public void A_new_environment_belongs_to_its_function_only()
    {
        using var state = new LuaState();
        IntPtr L = state.L;
        // Functions made in one chunk share a single _ENV upvalue. Writing through it would change
        // both, so the call has to give the first function an upvalue of its own.
        state.Run("name = 'global' return function() return name end, function() return name end", 2);
        state.Run("return { name = 'own' }", 1);

        Assert.Equal(1, ZunarObj.zunar_setfenv(L, 1));
        Assert.Equal(2, ZunarObj.zunar_gettop(L));
        // Runs the second function, which is on top, and its result takes its slot. After the pop
        // the first function is on top and runs with the new table.
        Assert.Equal(0, ZunarObj.zunar_pcall(L, 0, 1, 0));
        Assert.Equal("global", ZunarObj.zunar_tostring(L, -1));
        ZunarObj.zunar_pop(L, 1);
        Assert.Equal(0, ZunarObj.zunar_pcall(L, 0, 1, 0));
        Assert.Equal("own", ZunarObj.zunar_tostring(L, -1));
    }

    [Fact]
    public void A_chunk_runs_in_the_environment_set_before_it_runs()
    {
        using var state = new LuaState();
        IntPtr L = state.L;
        Assert.Equal(0, ZunarObj.zunarL_loadbuffer(L, "x = 1 return y", "chunk"));
        state.Run("return { y = 'from env' }", 1);

        Assert.Equal(1, ZunarObj.zunar_setfenv(L, -2));
        Assert.Equal(0, ZunarObj.zunar_pcall(L, 0, 1, 0));

        Assert.Equal("from env", ZunarObj.zunar_tostring(L, -1));
        // The chunk's assignment x = 1 went into the environment table, so the real globals have
        // no x.
        Assert.Null(state.Eval("return x"));
    }

    [Fact]
    public void A_native_function_has_no_environment_to_set()
    {
        using var state = new LuaState();
        IntPtr L = state.L;
        state.Run("return print", 1);
        ZunarObj.zunar_newtable(L);

        Assert.Equal(0, ZunarObj.zunar_setfenv(L, 1));
        // The table is popped even though the call reports 0, so a caller must not pop it again.
        Assert.Equal(1, ZunarObj.zunar_gettop(L));
    }

    [Fact]
    public void Registry_access_of_the_host_ignores_a_metatable_a_script_put_on_the_registry()
    {
        using var state = new LuaState();
        IntPtr L = state.L;
        // Any ordinary read or write of an absent registry key would now raise "trapped". The
        // calls below succeed only if they use raw access.
        state.Run("local trap = function() error('trapped') end debug.setmetatable(debug.getregistry(), { __index = trap, __newindex = trap })");

        Assert.NotEqual(0, ZunarObj.zunarL_newmetatable(L, "Some.Type"));
        Assert.Equal(0, ZunarObj.zunarL_newmetatable(L, "Some.Type"));
        ZunarObj.zezovo_getloaders(L);
        Assert.True(ZunarObj.zunar_istable(L, -1));
        Assert.True(ZunarObj.get_error_func_ref(L) > 0);
    }
}
