/*
 * Tests value blocks: userdata made by zezovo_pushstruct with a size in bytes, filled and read
 * field by field through pack and unpack calls at byte offsets. These calls return false instead
 * of touching memory when a field would leave the block or the pointer is not such a block. The
 * pointer is used while the block is still on the stack or in a global, which keeps Lua from
 * collecting it. The last test joins type check and unpacking in a callback that scripts can call.
 */
using Zunar;

namespace Client.Tests.Script.Native;

public class ValueBlockTests
{
    [Fact]
    public void Fields_round_trip_through_a_block_and_the_block_comes_back_from_the_stack()
    {
        using var state = new LuaState();
        IntPtr L = state.L;
        ZunarObj.zunar_newtable(L);
        int meta = ZunarObj.zunarL_ref(L);

        IntPtr block = ZunarObj.zezovo_pushstruct(L, 24, meta);
        Assert.Equal(block, ZunarObj.zunar_touserdata(L, -1));
        Assert.True(ZunarObj.zezovo_pack_float3(block, 0, 1f, 2f, 3f));
        // A float3 takes 12 bytes, so offsets 0 and 12 fill the 24-byte block exactly.
        Assert.True(ZunarObj.zezovo_pack_float3(block, 12, 4f, 5f, 6f));
        Assert.True(ZunarObj.zezovo_unpack_float6(block, 0, out float a, out float b, out float c, out float d, out float e, out float f));
        Assert.Equal(new[] { 1f, 2f, 3f, 4f, 5f, 6f }, new[] { a, b, c, d, e, f });

        Assert.True(ZunarObj.zezovo_pack_int64_t(block, 16, long.MinValue));
        Assert.True(ZunarObj.zezovo_unpack_int64_t(block, 16, out long big));
        Assert.Equal(long.MinValue, big);
        // Offset 3 is not a multiple of eight, so this shows that fields need no alignment. It
        // overwrites earlier fields, which is harmless because each was already read back.
        Assert.True(ZunarObj.zezovo_pack_double(block, 3, Math.PI));
        Assert.True(ZunarObj.zezovo_unpack_double(block, 3, out double pi));
        Assert.Equal(Math.PI, pi);
        // Offset 23 is the last byte of the block.
        Assert.True(ZunarObj.zezovo_pack_int8_t(block, 23, -5) && ZunarObj.zezovo_unpack_int8_t(block, 23, out sbyte small) && small == -5);
        Assert.True(ZunarObj.zezovo_pack_int16_t(block, 21, -300) && ZunarObj.zezovo_unpack_int16_t(block, 21, out short mid) && mid == -300);
    }

    [Fact]
    public void A_decimal_keeps_its_scale_sign_and_digits()
    {
        using var state = new LuaState();
        decimal value = -12345678901234567890.123456789m;
        IntPtr block = ZunarObj.zezovo_pushstruct(state.L, 16, -1);

        Assert.True(ZunarObj.zezovo_pack_decimal(block, 0, ref value));
        Assert.True(ZunarObj.zezovo_unpack_decimal(block, 0, out byte scale, out byte sign, out int hi32, out ulong lo64));

        // The low 64 bits hold two parts of the decimal's 96-bit number: the lower half is the
        // constructor's first argument and the upper half its second. The casts keep the bit
        // patterns.
        var back = new decimal((int)(uint)lo64, (int)(uint)(lo64 >> 32), hi32, sign != 0, scale);
        Assert.Equal(value, back);
        // A decimal needs 16 bytes, so starting at 1 would end at 17 in a 16-byte block.
        Assert.False(ZunarObj.zezovo_pack_decimal(block, 1, ref value));
    }

    /// <summary>
    /// Cases for a 12-byte block, each paired with the label shown on failure. A float2 at offset 8
    /// starts inside but ends at 16. With int.MaxValue, offset plus size overflows 32 bits and
    /// turns negative, so a plain signed sum would pass for a small number.
    /// </summary>
    public static TheoryData<string, Func<IntPtr, bool>> OutOfBounds => new()
    {
        { "float past the end", b => ZunarObj.zezovo_pack_float(b, 12, 1f) },
        { "float2 across the end", b => ZunarObj.zezovo_pack_float2(b, 8, 1f, 2f) },
        { "float4 into 12 bytes", b => ZunarObj.zezovo_pack_float4(b, 0, 1f, 2f, 3f, 4f) },
        { "negative offset", b => ZunarObj.zezovo_pack_int32_t(b, -4, 1) },
        { "huge offset", b => ZunarObj.zezovo_pack_int8_t(b, int.MaxValue, 1) },
        { "read past the end", b => ZunarObj.zezovo_unpack_int64_t(b, 8, out _) },
        { "read float5", b => ZunarObj.zezovo_unpack_float5(b, 0, out _, out _, out _, out _, out _) },
        { "decimal into 12 bytes", b => ZunarObj.zezovo_unpack_decimal(b, 0, out _, out _, out _, out _) },
    };

    [Theory]
    [MemberData(nameof(OutOfBounds))]
    public void Reads_and_writes_outside_the_block_fail(string what, Func<IntPtr, bool> access)
    {
        using var state = new LuaState();
        IntPtr block = ZunarObj.zezovo_pushstruct(state.L, 12, -1);

        Assert.False(access(block), what);
        // The block still takes a write that fits it exactly, so the refusal concerned the bounds
        // and not the block.
        Assert.True(ZunarObj.zezovo_pack_float3(block, 0, 1f, 2f, 3f));
    }

    [Fact]
    public void Blocks_of_other_kinds_are_refused()
    {
        using var state = new LuaState();
        IntPtr L = state.L;
        ZunarObj.zunar_newtable(L);
        int cache = ZunarObj.zunarL_ref(L);
        // This userdata refers to a host object by its number, here 1, and is not a value block.
        ZunarObj.zezovo_pushcsobj(L, 1, -1, false, cache);
        IntPtr objectBlock = ZunarObj.zunar_touserdata(L, -1);

        Assert.False(ZunarObj.zezovo_pack_float(objectBlock, 0, 1f));
        Assert.False(ZunarObj.zezovo_unpack_int32_t(objectBlock, 0, out _));
        Assert.False(ZunarObj.zezovo_pack_float(IntPtr.Zero, 0, 1f));
        Assert.False(ZunarObj.zezovo_unpack_float(ZunarObj.zezovo_tag(), 0, out _));
        // The number is still 1, so the refused write left the block's content alone.
        Assert.Equal(1, ZunarObj.zezovo_tocsobj_safe(L, -1));
    }

    [Fact]
    public void A_table_with_fields_and_a_metatable_is_pushed_in_one_call()
    {
        using var state = new LuaState();
        IntPtr L = state.L;
        state.Run("return { kind = 'meta' }", 1);
        int meta = ZunarObj.zunarL_ref(L);

        ZunarObj.zezovo_pushcstable(L, 4, meta);

        Assert.Equal(0, ZunarObj.zezovo_setglobal(L, "t"));
        Assert.Equal("meta", state.Eval("return getmetatable(t).kind"));
    }

    /// <summary>
    /// Static because the callback is a static method that receives only the Lua state; the test
    /// must set it before a script calls length.
    /// </summary>
    private static int vector3Type;

    /// <summary>Reads argument 1 as a 3-vector block the way the bridge does, and answers its length.</summary>
    private static int Vector3Length(IntPtr L)
    {
        // The type id alone is not enough, since a script can give another userdata the same
        // metatable; the unpack below checks the block itself.
        if (ZunarObj.zezovo_gettypeid(L, 1) != vector3Type) return ZunarObj.zunarL_error(L, "invalid userdata for Vector3");
        if (!ZunarObj.zezovo_unpack_float3(ZunarObj.zunar_touserdata(L, 1), 0, out float x, out float y, out float z))
            return ZunarObj.zunarL_error(L, "unpack fail for Vector3");
        ZunarObj.zunar_pushnumber(L, Math.Sqrt(x * x + y * y + z * z));
        return 1;
    }

    [Fact]
    public void A_userdata_that_a_script_casts_to_a_value_type_gives_a_Lua_error_instead_of_a_stray_read()
    {
        using var state = new LuaState();
        IntPtr L = state.L;
        ZunarObj.zunar_newtable(L);
        // zunarL_ref pops what it stores, so a second copy is kept on the stack for the next
        // steps.
        ZunarObj.zunar_pushvalue(L, -1);
        int meta = vector3Type = ZunarObj.zunarL_ref(L);
        ZunarObj.zezovo_pushinteger(L, meta);
        // Stores the reference number at index 1 of the metatable, where the type id is read from;
        // with it, Vector3Length recognises the block.
        ZunarObj.zezovo_rawseti(L, -2, 1);
        Assert.Equal(0, ZunarObj.zezovo_setglobal(L, "Vector3Meta"));
        IntPtr block = ZunarObj.zezovo_pushstruct(L, 12, meta);
        ZunarObj.zezovo_pack_float3(block, 0, 3f, 4f, 0f);
        Assert.Equal(0, ZunarObj.zezovo_setglobal(L, "vector"));
        ZunarObj.zunar_newtable(L);
        int cache = ZunarObj.zunarL_ref(L);
        ZunarObj.zezovo_pushcsobj(L, 1, -1, false, cache);
        Assert.Equal(0, ZunarObj.zezovo_setglobal(L, "object"));
        state.SetGlobal("length", Vector3Length);

        Assert.Equal("5.0", state.Eval("return length(vector)"));
        // With the borrowed metatable the object passes the type check, so the error must come
        // from the unpack step; "invalid userdata" would mean the second check was not reached.
        Assert.Equal("unpack fail for Vector3", state.Eval(
            "debug.setmetatable(object, Vector3Meta) return select(2, pcall(length, object))"));
    }
}
