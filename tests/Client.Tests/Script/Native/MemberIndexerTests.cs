/*
 * Checks the native closures that serve as __index and __newindex for objects and classes. Build
 * runs a chunk that returns the lookup tables and functions, lets a generator turn them into one
 * closure and stores it as a global. The tests then attach that closure to a plain table through
 * setmetatable and read or write fields from Lua. The order of the returned values is a contract
 * with each generator, and nil has to fill the place of a part that is absent.
 */
using Zunar;

namespace Client.Tests.Script.Native;

public class MemberIndexerTests
{
    /// <summary>
    /// The base type is a global so that separate chunks see the same table; it serves as a key,
    /// and tables compare by identity.
    /// </summary>
    private const string BaseType = "baseType = {} ";

    /// <summary>Pushes the values the chunk returns as upvalues, builds the closure and stores it as a global.</summary>
    private static void Build(LuaState state, string upvalues, Func<IntPtr, int> builder, string name)
    {
        // Run keeps all results, so they lie on the stack in return order and the generator takes
        // them as upvalues. A height of 1 afterwards shows that they were consumed and only the
        // closure is left, which requires an empty stack at the start.
        int count = state.Run(upvalues);
        Assert.Equal(0, builder(state.L));
        Assert.Equal(1, ZunarObj.zunar_gettop(state.L));
        Assert.True(count > 1);
        Assert.Equal(0, ZunarObj.zezovo_setglobal(state.L, name));
    }

    [Fact]
    public void The_object_index_looks_up_methods_getters_indexer_array_and_base_in_that_order()
    {
        using var state = new LuaState();
        state.Run(BaseType);
        // The key 'both' exists as method and getter to show that methods win. The indexer returns
        // a flag first, so with false its second value is dropped and the search goes on. The
        // loads table starts empty and creates its function on first access through __index, so
        // the closure has to read it with metamethods; a raw read would find no base lookup.
        Build(state, """
            local methods = { hello = function() return 'method' end, both = function() return 'method wins' end }
            local getters = { hp = function(self, extra) return rawget(self, '_hp') + (extra or 0) end, both = function() return 'getter' end }
            local indexer = function(self, key) if key == 'dyn' or key == 1 then return true, 'indexer' end return false, 'ignored' end
            local loads = setmetatable({}, { __index = function(t, k)
                if k ~= baseType then return nil end
                local f = function(self, key) return 'base:' .. tostring(key) .. ':' .. rawget(self, '_hp') end
                rawset(t, k, f) return f end })
            local array = function(self, i) return i * 10 end
            return methods, getters, indexer, baseType, loads, array
            """, ZunarObj.gen_obj_indexer, "index");
        state.Run("obj = setmetatable({ _hp = 5 }, { __index = index })");

        // The getter receives only the object: were the key passed as extra, 5 + 'hp' would raise
        // an error.
        Assert.Equal("method method wins 5", state.Eval("return obj.hello() .. ' ' .. obj.both() .. ' ' .. obj.hp"));
        // obj[1] is claimed by the indexer, while the indexer declines obj[3], which reaches the
        // array function and gives 3 * 10 = 30.
        Assert.Equal("indexer indexer 30", state.Eval("return obj.dyn .. ' ' .. obj[1] .. ' ' .. obj[3]"));
        Assert.Equal("base:other:5", state.Eval("return obj.other"));
    }

    [Fact]
    public void The_object_index_answers_nil_when_nothing_holds_the_key()
    {
        using var state = new LuaState();
        // No method, getter, indexer, base or array function is available, so both a text key and
        // a number key run through all steps and end as nil.
        Build(state, "return {}, {}, nil, nil, {}, nil", ZunarObj.gen_obj_indexer, "index");
        state.Run("obj = setmetatable({}, { __index = index })");

        Assert.Equal("true true", state.Eval("return tostring(obj.missing == nil) .. ' ' .. tostring(obj[1] == nil)"));
    }

    [Fact]
    public void The_object_new_index_tries_setter_new_indexer_array_and_base_and_refuses_the_rest()
    {
        using var state = new LuaState();
        state.Run(BaseType);
        // The new indexer reports with true that it stored the value, and false passes the write
        // on. Key 2 is declined and goes to the array function, which stores '_2'; 'other' goes on
        // to the base function, which stores 'base_other'. The functions use rawset because a
        // normal assignment to a missing field would enter __newindex again.
        Build(state, """
            local setters = { hp = function(self, v) rawset(self, '_hp', v) end }
            local newIndexer = function(self, key, v) if key == 'dyn' then rawset(self, '_dyn', v) return true end return false end
            local bases = { [baseType] = function(self, key, v) if key == 'bad' then error('no such field bad') end rawset(self, 'base_' .. key, v) end }
            local array = function(self, i, v) rawset(self, '_' .. i, v) end
            return setters, newIndexer, baseType, bases, array
            """, ZunarObj.gen_obj_newindexer, "newindex");
        Build(state, "return {}, nil, nil, {}, nil", ZunarObj.gen_obj_newindexer, "plainNewindex");
        state.Run("obj = setmetatable({}, { __newindex = newindex }) plain = setmetatable({}, { __newindex = plainNewindex })");

        Assert.Equal("7 1 x 3", state.Eval("obj.hp = 7 obj.dyn = 1 obj[2] = 'x' obj.other = 3 return obj._hp .. ' ' .. obj._dyn .. ' ' .. obj._2 .. ' ' .. obj.base_other"));
        Assert.Contains("no such field bad", Assert.Throws<InvalidOperationException>(() => state.Run("obj.bad = 1")).Message);
        // With nothing to take the write, the closure raises an error naming the field and does
        // not store the value in the table.
        Assert.Contains("cannot set missing, no such field", Assert.Throws<InvalidOperationException>(() => state.Run("plain.missing = 1")).Message);
    }

    [Fact]
    public void The_class_index_and_new_index_use_static_accessors_then_the_base_type()
    {
        using var state = new LuaState();
        state.Run(BaseType);
        // The class closures take three values: accessors, base type and the table of base
        // functions. Inst is computed from the class itself, where name is a raw field, and Other
        // falls through to the function stored under the base type.
        Build(state, """
            local getters = { Inst = function(cls) return 'instance of ' .. cls.name end }
            return getters, baseType, { [baseType] = function(cls, key) return 'base ' .. key end }
            """, ZunarObj.gen_cls_indexer, "clsIndex");
        // The nil base type ends the search after the setters, so Missing raises an error, with
        // wording that speaks of a static field.
        Build(state, """
            local setters = { Volume = function(cls, v) rawset(cls, '_volume', v) end }
            return setters, nil, {}
            """, ZunarObj.gen_cls_newindexer, "clsNewindex");
        state.Run("cls = setmetatable({ name = 'Audio' }, { __index = clsIndex, __newindex = clsNewindex })");

        Assert.Equal("instance of Audio|base Other", state.Eval("return cls.Inst .. '|' .. cls.Other"));
        Assert.Equal("3", state.Eval("cls.Volume = 3 return cls._volume"));
        Assert.Contains("cannot set Missing, no such static field", Assert.Throws<InvalidOperationException>(() => state.Run("cls.Missing = 1")).Message);
    }
}
