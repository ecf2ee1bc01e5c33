/*
 * Checks how host callbacks behave when Lua calls them: how their errors travel, how the shared
 * error handler treats them, how they read upvalues and how delegates map to native function
 * pointers. The static callbacks at the top are registered as globals through LuaState, and chunks
 * then call them directly, under pcall or inside a coroutine. A failing callback reports its error
 * through the library and returns the result of that call, so the error is raised once control is
 * back on the native side. Several tests end with a stack height check, because a leftover value
 * would shift the indexes of later calls.
 */
using Zunar;

namespace Client.Tests.Script.Native;

public class HostCallbackTests
{
    private static int Fails(IntPtr L)
    {
        // The exception is caught here so that it does not unwind through native frames. Its
        // message becomes the Lua error, and the value from zunarL_error has to be returned for
        // the failure to be seen.
        try
        {
            throw new InvalidOperationException("the host gave up");
        }
        catch (Exception e)
        {
            return ZunarObj.zunarL_error(L, "host: " + e.Message);
        }
    }

    private static int RaisesItsArgument(IntPtr L)
    {
        // The error value is taken from the top of the stack, so the argument is copied there
        // first. zunar_error comes back to the host code, and the string pushed afterwards must
        // not take the place of the reported value.
        ZunarObj.zunar_pushvalue(L, 1);
        int result = ZunarObj.zunar_error(L);
        ZunarObj.zunar_pushstring(L, "pushed after the report");
        return result;
    }

    private static int AddsUpvalues(IntPtr L)
    {
        int sum = ZunarObj.zezovo_tointeger(L, ZunarObj.zezovo_upvalueindex(1)) + ZunarObj.zezovo_tointeger(L, ZunarObj.zezovo_upvalueindex(2));
        ZunarObj.zezovo_pushinteger(L, sum + ZunarObj.zezovo_tointeger(L, 1));
        return 1;
    }

    /// <summary>Calls its Lua argument in a protected call and answers whether it failed, then succeeds itself.</summary>
    private static int CallsBack(IntPtr L)
    {
        // The call consumes the function, hence the copy. On failure an error value stays below
        // the boolean, but returning 1 hands only the top value to Lua.
        ZunarObj.zunar_pushvalue(L, 1);
        int status = ZunarObj.zunar_pcall(L, 0, 0, 0);
        ZunarObj.zunar_pushboolean(L, status != 0);
        return 1;
    }

    [Fact]
    public void A_host_exception_becomes_a_Lua_error_that_pcall_catches()
    {
        using var state = new LuaState();
        state.SetGlobal("fails", Fails);

        Assert.Equal("false host: the host gave up", state.Eval("local ok, err = pcall(fails) return tostring(ok) .. ' ' .. err"));
        Assert.Equal("after", state.Eval("pcall(fails) return 'after'"));
    }

    [Fact]
    public void A_host_error_raised_from_a_chunk_reaches_the_host_with_a_traceback()
    {
        using var state = new LuaState();
        state.SetGlobal("fails", Fails);

        var error = Assert.Throws<InvalidOperationException>(() => state.Run("local x = 1\nfails()"));

        // StartsWith shows that the handler adds the traceback after the message and puts nothing
        // before it. The zero height afterwards shows that a failed Run restores the stack.
        Assert.StartsWith("host: the host gave up", error.Message);
        Assert.Contains("stack traceback:", error.Message);
        Assert.Equal(0, ZunarObj.zunar_gettop(state.L));
    }

    [Fact]
    public void An_error_value_other_than_text_passes_the_handler_unchanged()
    {
        using var state = new LuaState();
        IntPtr L = state.L;
        state.SetGlobal("raise", RaisesItsArgument);
        state.Run("marker = {}");

        // The handler sits at index 1 and the chunk at 2. The failed call replaces the chunk with
        // the error value, and marker is pushed above it, so -1 and -2 must be the very same
        // table; text built from it would not pass.
        int handler = ZunarObj.load_error_func(L, ZunarObj.get_error_func_ref(L));
        Assert.Equal(0, ZunarObj.zunarL_loadbuffer(L, "raise(marker)", "chunk"));
        Assert.NotEqual(0, ZunarObj.zunar_pcall(L, 0, 0, handler));
        ZunarObj.zezovo_getglobal(L, "marker");

        Assert.Equal(1, ZunarObj.zunar_rawequal(L, -1, -2));
    }

    [Fact]
    public void The_error_handler_is_made_once_and_stands_in_for_a_reference_that_names_none()
    {
        using var state = new LuaState();
        IntPtr L = state.L;
        int reference = ZunarObj.get_error_func_ref(L);
        Assert.Equal(reference, ZunarObj.get_error_func_ref(L));

        // The reference -1 names no handler, so the default one is pushed. Index 1 also shows that
        // the two earlier reference lookups left nothing on the stack.
        int handler = ZunarObj.load_error_func(L, -1);
        Assert.Equal(1, handler);
        Assert.Equal(0, ZunarObj.zunarL_loadbuffer(L, "error('boom')", "chunk"));
        Assert.NotEqual(0, ZunarObj.zunar_pcall(L, 0, 0, handler));
        Assert.Contains("stack traceback:", ZunarObj.zunar_tostring(L, -1));
    }

    [Fact]
    public void A_host_function_reads_the_values_it_closes_over_as_its_first_upvalues()
    {
        using var state = new LuaState();
        IntPtr L = state.L;
        // Push order sets the upvalue index: 10 becomes upvalue 1 and 20 upvalue 2. The count of 2
        // makes the closure take both off the stack, and add(3) gives 10 + 20 + 3 = 33.
        ZunarObj.zezovo_pushinteger(L, 10);
        ZunarObj.zezovo_pushinteger(L, 20);
        ZunarObj.zunar_pushstdcallcfunction(L, AddsUpvalues, 2);
        Assert.Equal(0, ZunarObj.zezovo_setglobal(L, "add"));

        Assert.Equal("33", state.Eval("return add(3)"));
        Assert.Equal(0, ZunarObj.zunar_gettop(L));
    }

    [Fact]
    public void Nested_host_and_Lua_calls_each_raise_their_own_errors()
    {
        using var state = new LuaState();
        state.SetGlobal("fails", Fails);
        state.SetGlobal("callsBack", CallsBack);

        Assert.Equal("true", state.Eval("return tostring(callsBack(fails))"));
        Assert.Equal("false", state.Eval("return tostring(callsBack(function() end))"));
        // The inner callsBack catches the failure of fails, then error('inner') is caught by the
        // outer one. Reaching ' done' shows that neither failure leaks into the chunk after it was
        // caught.
        Assert.Equal("true done", state.Eval("return tostring(callsBack(function() callsBack(fails) error('inner') end)) .. ' done'"));
    }

    [Fact]
    public void A_host_error_inside_a_coroutine_ends_the_coroutine_only()
    {
        using var state = new LuaState();
        state.SetGlobal("fails", Fails);

        // The first resume stops at the yield, so the callback fails only in the second, on the
        // coroutine's own stack. The main chunk goes on and formats the result.
        Assert.Equal("false host: the host gave up", state.Eval(
            "local co = coroutine.create(function() coroutine.yield(1) fails() end) " +
            "coroutine.resume(co) local ok, err = coroutine.resume(co) return tostring(ok) .. ' ' .. err"));
    }

    [Fact]
    public void Equal_callbacks_share_one_native_entry()
    {
        Zunar_CSFunction first = Fails;
        Zunar_CSFunction second = Fails;

        Assert.Equal(ZunarObj.FunctionPointerOf(first), ZunarObj.FunctionPointerOf(second));
        Assert.NotEqual(ZunarObj.FunctionPointerOf(first), ZunarObj.FunctionPointerOf(CallsBack));
    }

    /// <summary>
    /// Instances compare equal and share a hash code, yet each answers its own number. A lookup
    /// that used the target's Equals would merge the two callbacks and return the wrong answer for
    /// one of them.
    /// </summary>
    private sealed class AlwaysEqual(int result)
    {
        public int Answer(IntPtr L) => result;
        public override bool Equals(object? obj) => obj is AlwaysEqual;
        public override int GetHashCode() => 0;
    }

    [Fact]
    public void Callbacks_on_different_targets_keep_their_own_entries_even_when_the_targets_compare_equal()
    {
        Zunar_CSFunction one = new AlwaysEqual(1).Answer, two = new AlwaysEqual(2).Answer;

        Assert.NotEqual(ZunarObj.FunctionPointerOf(one), ZunarObj.FunctionPointerOf(two));
    }
}
