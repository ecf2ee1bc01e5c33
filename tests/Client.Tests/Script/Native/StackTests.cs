/*
 * Exercises the ZunarObj calls that push, move, convert and read single values on the Lua stack.
 * Positive indexes count from the bottom and negative ones from the top, so the expected slot
 * follows from the order of pushes. Two tests also depend on InternalGlobals.strBuff, a static
 * buffer that outlives a single state and is used when text is encoded. Conversions are checked at
 * their limits: text longer than the buffer, fractions, NaN, and values beyond 32 or 63 bits.
 */
using Zunar;

namespace Client.Tests.Script.Native;

public class StackTests
{
    [Fact]
    public void Stack_operations_move_values_as_their_names_say()
    {
        using var state = new LuaState();
        IntPtr L = state.L;
        for (int i = 1; i <= 4; i++) ZunarObj.zezovo_pushinteger(L, i);

        ZunarObj.zunar_remove(L, 1);        // 2 3 4
        ZunarObj.zunar_insert(L, 1);        // 4 2 3
        ZunarObj.zunar_pushvalue(L, 2);     // 4 2 3 2
        ZunarObj.zunar_replace(L, 1);       // 2 2 3
        ZunarObj.zunar_pop(L, 1);           // 2 2

        Assert.Equal(2, ZunarObj.zunar_gettop(L));
        Assert.Equal(new[] { 2, 2 }, new[] { ZunarObj.zezovo_tointeger(L, 1), ZunarObj.zezovo_tointeger(L, 2) });
        // Only reserves room for 100 more values; the top stays where it was.
        Assert.True(ZunarObj.zunar_checkstack(L, 100));
        ZunarObj.zunar_settop(L, 0);
        // With the stack empty, index 1 lies above the top, which reads as "none", a different
        // type from a stored nil.
        Assert.Equal(LuaTypes.LUA_TNONE, ZunarObj.zunar_type(L, 1));
    }

    [Fact]
    public void Text_round_trips_as_UTF8_whether_or_not_it_fits_the_shared_buffer()
    {
        using var state = new LuaState();
        IntPtr L = state.L;
        // The short text takes 9 bytes in UTF-8 and fits. The long one takes 10 bytes times 100,
        // so 1000 bytes against 256, and has to go another way; Assert.Same at the end proves the
        // buffer was not swapped for a larger one.
        byte[] buffer = InternalGlobals.strBuff = new byte[256];
        string shortText = "名字 ok";
        string longText = string.Concat(Enumerable.Repeat("长文本-", 100));

        ZunarObj.zunar_pushstring(L, shortText);
        ZunarObj.zunar_pushstring(L, longText);
        // The cast selects the string overload over the byte[] one. A null string becomes a Lua
        // nil and still takes a slot.
        ZunarObj.zunar_pushstring(L, (string?)null);

        Assert.Equal(shortText, ZunarObj.zunar_tostring(L, 1));
        Assert.Equal(longText, ZunarObj.zunar_tostring(L, 2));
        Assert.Equal(LuaTypes.LUA_TNIL, ZunarObj.zunar_type(L, 3));
        Assert.Same(buffer, InternalGlobals.strBuff);
    }

    [Fact]
    public void Ascii_text_grows_the_shared_buffer_to_fit()
    {
        using var state = new LuaState();
        string text = new('a', 1000);

        // Unlike zunar_pushstring, this call replaces a buffer that is too small. The check is "at
        // least 1000" because the static buffer may already be larger.
        ZunarObj.zezovo_pushasciistring(state.L, text);

        Assert.Equal(text, ZunarObj.zunar_tostring(state.L, -1));
        Assert.True(InternalGlobals.strBuff.Length >= 1000);
    }

    [Fact]
    public void Bytes_are_copied_only_from_strings_and_numbers_turn_into_text_in_place()
    {
        using var state = new LuaState();
        IntPtr L = state.L;
        // The zero byte shows that the length is passed explicitly, and 255 cannot occur in valid
        // UTF-8, so a text conversion would damage it.
        ZunarObj.zunar_pushstring(L, new byte[] { 0, 255, 10 });
        ZunarObj.zezovo_pushinteger(L, 42);

        Assert.Equal(new byte[] { 0, 255, 10 }, ZunarObj.zunar_tobytes(L, 1));
        // Must come before zunar_tostring on the same slot: that call rewrites the number 42 as
        // the string "42" in place, after which the slot would count as a string.
        Assert.Null(ZunarObj.zunar_tobytes(L, 2));
        Assert.Equal("42", ZunarObj.zunar_tostring(L, 2));
        Assert.Equal(LuaTypes.LUA_TSTRING, ZunarObj.zunar_type(L, 2));
        Assert.True(ZunarObj.zezovo_is_eq_str(L, 2, "42"));
        Assert.False(ZunarObj.zezovo_is_eq_str(L, 2, "4"));
    }

    /// <summary>
    /// An integral number counts as integer even when written as 5.0, and as int64 only when it
    /// does not fit in 32 bits. Reading as int keeps the low 32 bits of the 64-bit result:
    /// -2147483649 gives 2147483647 and 2^40 gives 0. A float that is too large saturates, so 1e300
    /// becomes long.MaxValue, whose low half is -1. A numeric string converts, though it does not
    /// count as an integer.
    /// </summary>
    [Theory]
    [InlineData("return 5", true, false, 5, 5L)]
    [InlineData("return 5.0", true, false, 5, 5L)]
    [InlineData("return 1.5", false, false, 1, 1L)]
    [InlineData("return -1.9", false, false, -1, -1L)]
    [InlineData("return 2^40", true, true, 0, 1099511627776L)]
    [InlineData("return 1 << 40", true, true, 0, 1099511627776L)]
    [InlineData("return -2147483649", true, true, 2147483647, -2147483649L)]
    [InlineData("return 1e300", false, false, -1, long.MaxValue)]
    [InlineData("return 0/0", false, false, 0, 0L)]
    [InlineData("return '12'", false, false, 12, 12L)]
    [InlineData("return {}", false, false, 0, 0L)]
    public void Numbers_read_as_integers_truncate_and_wrap_as_the_host_expects(string chunk, bool isInteger, bool isInt64, int asInt32, long asInt64)
    {
        using var state = new LuaState();
        state.Run(chunk, 1);

        Assert.Equal(isInteger, ZunarObj.zunar_isinteger(state.L, -1));
        Assert.Equal(isInt64, ZunarObj.zunar_isint64(state.L, -1));
        Assert.Equal(isInt64, ZunarObj.zunar_isuint64(state.L, -1));
        Assert.Equal(asInt64, ZunarObj.zunar_toint64(state.L, -1));
        Assert.Equal(asInt32, ZunarObj.zezovo_tointeger(state.L, -1));
    }

    [Fact]
    public void Sixty_four_bit_values_keep_every_bit()
    {
        using var state = new LuaState();
        IntPtr L = state.L;
        ZunarObj.zunaropen_i64lib(L);

        ZunarObj.zunar_pushint64(L, long.MaxValue);
        ZunarObj.zunar_pushuint64(L, ulong.MaxValue);
        ZunarObj.zezovo_pushuint(L, uint.MaxValue);
        // Each call pops the top value, so the names are assigned in the reverse order of the
        // pushes.
        Assert.Equal(0, ZunarObj.zezovo_setglobal(L, "u32"));
        Assert.Equal(0, ZunarObj.zezovo_setglobal(L, "u64"));
        Assert.Equal(0, ZunarObj.zezovo_setglobal(L, "i64"));

        Assert.Equal("9223372036854775807", state.Eval("return tostring(i64)"));
        // Lua integer addition wraps, so one past the maximum becomes the minimum.
        Assert.Equal("-9223372036854775808", state.Eval("return tostring(i64 + 1)"));
        Assert.Equal("18446744073709551615", state.Eval("return uint64.tostring(u64)"));
        Assert.Equal("4294967295", state.Eval("return tostring(u32)"));
        // Read as signed, the bits of u64 would be -1 and smaller than i64. The answer 1 therefore
        // shows an unsigned comparison; the division and remainder below rest on the same reading.
        Assert.Equal("1", state.Eval("return uint64.compare(u64, i64)"));
        Assert.Equal("true", state.Eval("return uint64.parse('18446744073709551615') == u64"));
        // One above the largest 64-bit value is refused with nil instead of wrapping to 0.
        Assert.Equal("nil", state.Eval("return tostring(uint64.parse('18446744073709551616'))"));
        Assert.Equal("9223372036854775807", state.Eval("return uint64.tostring(uint64.divide(u64, 2))"));
        Assert.Equal("1", state.Eval("return uint64.remainder(u64, 2)"));

        ZunarObj.zezovo_getglobal(L, "u64");
        Assert.Equal(ulong.MaxValue, ZunarObj.zunar_touint64(L, -1));
        // The ^ operator yields a float, and 2^63 is one more than long.MaxValue, so this covers a
        // float that only the unsigned range can hold.
        state.Run("return 2^63", 1);
        Assert.Equal(9223372036854775808UL, ZunarObj.zunar_touint64(L, -1));
    }

    [Fact]
    public void Threads_and_light_userdata_come_back_as_they_were_pushed()
    {
        using var state = new LuaState();
        IntPtr L = state.L;

        // The result 1 means that L is the main thread of its state; the thread pushed is L
        // itself, which is why reading slot 1 gives L back.
        Assert.Equal(1, ZunarObj.zunar_pushthread(L));
        ZunarObj.zunar_pushlightuserdata(L, new IntPtr(1234));
        ZunarObj.zunar_pushboolean(L, true);
        ZunarObj.zunar_pushnumber(L, 2.5);

        Assert.Equal(L, ZunarObj.zunar_tothread(L, 1));
        Assert.Equal(new IntPtr(1234), ZunarObj.zunar_touserdata(L, 2));
        Assert.True(ZunarObj.zunar_toboolean(L, 3));
        Assert.Equal(2.5, ZunarObj.zunar_tonumber(L, 4));
        Assert.True(ZunarObj.zunar_isthread(L, 1) && ZunarObj.zunar_islightuserdata(L, 2) && ZunarObj.zunar_isboolean(L, 3));
    }
}
