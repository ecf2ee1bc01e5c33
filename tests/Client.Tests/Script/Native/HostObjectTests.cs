/*
 * Checks how host objects and value blocks are represented as Lua userdata, and what the library
 * answers for values that are neither. Register prepares the two registry references the tests
 * need, a type metatable and a weak cache, and leaves the stack empty so that the first pushed
 * value has index 1. Tests then push objects or blocks with those references and read back slot,
 * type id and cache entries. A lookup that finds nothing answers -1 for slots and types and 0 for
 * the cache, without raising a Lua error.
 */
using Zunar;

namespace Client.Tests.Script.Native;

public class HostObjectTests
{
    /// <summary>A type metatable whose index 1 holds its own reference (the type id), and a weak-valued cache.</summary>
    private static (int typeId, int cacheRef) Register(LuaState state)
    {
        IntPtr L = state.L;
        ZunarObj.zunar_newtable(L);
        // Taking a reference pops the value, so a copy is pushed first and the metatable itself
        // stays available for storing its id at index 1.
        ZunarObj.zunar_pushvalue(L, -1);
        int typeId = ZunarObj.zunarL_ref(L);
        ZunarObj.zezovo_pushinteger(L, typeId);
        ZunarObj.zezovo_rawseti(L, -2, 1);
        ZunarObj.zunar_pop(L, 1);
        // The single result stays on top for the zunarL_ref call in the return statement, which
        // pops it into the registry.
        state.Run("return setmetatable({}, { __mode = 'v' })", 1);
        return (typeId, ZunarObj.zunarL_ref(L));
    }

    [Fact]
    public void An_object_userdata_carries_its_slot_and_type_and_is_served_from_the_cache_while_alive()
    {
        using var state = new LuaState();
        IntPtr L = state.L;
        var (typeId, cacheRef) = Register(state);

        ZunarObj.zezovo_pushcsobj(L, 7, typeId, true, cacheRef);
        Assert.Equal(7, ZunarObj.zezovo_tocsobj_safe(L, 1));
        Assert.Equal(7, ZunarObj.zezovo_tocsobj_fast(L, 1));
        Assert.Equal(typeId, ZunarObj.zezovo_gettypeid(L, 1));

        // A hit returns 1 and pushes the cached userdata, here at index 2, where it must be
        // identical to the first. A miss for slot 8 pushes nothing, so the height stays at 2.
        Assert.Equal(1, ZunarObj.zezovo_tryget_cachedud(L, 7, cacheRef));
        Assert.Equal(1, ZunarObj.zunar_rawequal(L, 1, 2));
        Assert.Equal(0, ZunarObj.zezovo_tryget_cachedud(L, 8, cacheRef));
        Assert.Equal(2, ZunarObj.zunar_gettop(L));
    }

    [Fact]
    public void The_cache_lets_go_of_a_userdata_that_Lua_no_longer_holds()
    {
        using var state = new LuaState();
        IntPtr L = state.L;
        var (typeId, cacheRef) = Register(state);
        ZunarObj.zezovo_pushcsobj(L, 3, typeId, true, cacheRef);
        ZunarObj.zezovo_pushcsobj(L, 4, typeId, false, cacheRef);
        // Clearing the stack drops the last strong references. The cache holds its values weakly,
        // so the full collection that follows may remove them; without it the entry for slot 3
        // could still be found.
        ZunarObj.zunar_settop(L, 0);

        ZunarObj.zunar_gc(L, ZunarGCOptions.LUA_GCCOLLECT, 0);

        Assert.Equal(0, ZunarObj.zezovo_tryget_cachedud(L, 3, cacheRef));
        Assert.Equal(0, ZunarObj.zezovo_tryget_cachedud(L, 4, cacheRef));
        Assert.Equal(0, ZunarObj.zunar_gettop(L));
    }

    [Theory]
    [InlineData("return {}")]
    [InlineData("return 5")]
    [InlineData("return 'text'")]
    [InlineData("return print")]
    [InlineData("return nil")]
    public void Values_that_are_no_object_userdata_have_no_slot_and_no_type(string chunk)
    {
        using var state = new LuaState();
        state.Run(chunk, 1);

        Assert.Equal(-1, ZunarObj.zezovo_tocsobj_safe(state.L, 1));
        Assert.Equal(-1, ZunarObj.zezovo_tocsobj_fast(state.L, 1));
        Assert.Equal(-1, ZunarObj.zezovo_gettypeid(state.L, 1));
    }

    [Fact]
    public void A_value_block_is_no_object_even_with_an_object_metatable()
    {
        using var state = new LuaState();
        IntPtr L = state.L;
        var (typeId, _) = Register(state);

        // The 12-byte block shares the object metatable, so its type id can be read, but it holds
        // no slot. A slot lookup that went by the metatable alone would take the block's bytes for
        // a slot number.
        ZunarObj.zezovo_pushstruct(L, 12, typeId);

        Assert.Equal(-1, ZunarObj.zezovo_tocsobj_safe(L, 1));
        Assert.Equal(-1, ZunarObj.zezovo_tocsobj_fast(L, 1));
        Assert.Equal(typeId, ZunarObj.zezovo_gettypeid(L, 1));
        Assert.NotEqual(IntPtr.Zero, ZunarObj.zezovo_tag());
    }

    [Fact]
    public void A_light_userdata_given_a_metatable_by_a_script_has_no_type()
    {
        using var state = new LuaState();
        IntPtr L = state.L;
        var (typeId, _) = Register(state);
        // The pointer is the library's own tag and the metatable carries a valid type id, so this
        // value resembles an object as closely as a light userdata can. The type lookup must still
        // answer -1.
        ZunarObj.zunar_pushlightuserdata(L, ZunarObj.zezovo_tag());
        ZunarObj.zunar_getref(L, typeId);
        ZunarObj.zunar_setmetatable(L, -2);

        Assert.Equal(-1, ZunarObj.zezovo_gettypeid(L, -1));
    }

    [Fact]
    public void A_reference_that_holds_no_table_gives_no_metatable_and_no_cache_entry()
    {
        using var state = new LuaState();
        IntPtr L = state.L;
        ZunarObj.zezovo_pushinteger(L, 5);
        int notATable = ZunarObj.zunarL_ref(L);

        // The reference resolves to the number 5 and serves as both type and cache. Both pushes
        // still leave one value each, only without a metatable, and the failed cache lookup adds
        // none, which gives the final height of 2.
        ZunarObj.zezovo_pushcsobj(L, 1, notATable, true, notATable);
        ZunarObj.zezovo_pushstruct(L, 8, notATable);

        Assert.Equal(-1, ZunarObj.zezovo_gettypeid(L, 1));
        Assert.Equal(-1, ZunarObj.zezovo_gettypeid(L, 2));
        Assert.Equal(0, ZunarObj.zezovo_tryget_cachedud(L, 1, notATable));
        Assert.Equal(2, ZunarObj.zunar_gettop(L));
    }
}
