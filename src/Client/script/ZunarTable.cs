/*
 * Reads, writes and enumerates a Lua table from C# by way of the state's stack. An operation notes
 * the stack top, pushes the table, adds keys or values above it, calls the native library with
 * indexes counted from the top, and then restores the noted top. Keyed and path access use
 * protected calls that may run metamethods and answer non-zero on error. Single reads end in
 * ReadTop, which converts the top value and resets the stack; enumeration keeps the table and
 * current key on the stack between steps.
 */
using System.Collections;

namespace Zunar;

/// <summary>Handle of a Lua table.</summary>
public class ZunarTable : ZunarBase
{
    public ZunarTable(int reference, ZunarEnv luaenv) : base(reference, luaenv)
    {
    }

    public void Get<TKey, TValue>(TKey key, out TValue value)
    {
        var env = Env;
        IntPtr L = env.L;
        var translator = env.translator!;
        int oldTop = ZunarObj.zunar_gettop(L);
        push(L);
        // With the key pushed, the table sits at -2; the lookup then replaces the key with the
        // value, which ReadTop expects on top.
        PushOrReset(L, oldTop, () => translator.PushByType(L, key));
        if (ZunarObj.zezovo_pgettable(L, -2) != 0)
        {
            // The message must be read before the reset, which drops it from the stack.
            string? err = ZunarObj.zunar_tostring(L, -1);
            ZunarObj.zunar_settop(L, oldTop);
            throw new Exception("get field [" + key + "] error:" + err);
        }
        ReadTop(L, translator, oldTop, out value);
    }

    public TValue Get<TKey, TValue>(TKey key)
    {
        Get(key, out TValue value);
        return value;
    }

    public bool ContainsKey<TKey>(TKey key)
    {
        var env = Env;
        IntPtr L = env.L;
        int oldTop = ZunarObj.zunar_gettop(L);
        push(L);
        PushOrReset(L, oldTop, () => env.translator!.PushByType(L, key));
        if (ZunarObj.zezovo_pgettable(L, -2) != 0)
        {
            string? err = ZunarObj.zunar_tostring(L, -1);
            ZunarObj.zunar_settop(L, oldTop);
            throw new Exception("get field [" + key + "] error:" + err);
        }
        // A key counts as present when its lookup gives anything but nil, so a value supplied by a
        // metamethod counts and a stored false does too.
        bool found = ZunarObj.zunar_type(L, -1) != LuaTypes.LUA_TNIL;
        ZunarObj.zunar_settop(L, oldTop);
        return found;
    }

    public void Set<TKey, TValue>(TKey key, TValue value)
    {
        var env = Env;
        IntPtr L = env.L;
        var translator = env.translator!;
        int oldTop = ZunarObj.zunar_gettop(L);
        push(L);
        // The key goes first and the value second, leaving the table at -3 for the set below.
        PushOrReset(L, oldTop, () =>
        {
            translator.PushByType(L, key);
            translator.PushByType(L, value);
        });
        if (ZunarObj.zezovo_psettable(L, -3) != 0)
            env.ThrowExceptionFromError(oldTop);
        ZunarObj.zunar_settop(L, oldTop);
    }

    public T GetInPath<T>(string path)
    {
        var env = Env;
        IntPtr L = env.L;
        int oldTop = ZunarObj.zunar_gettop(L);
        push(L);
        if (ZunarObj.zezovo_pgettable_bypath(L, -1, path) != 0)
            env.ThrowExceptionFromError(oldTop);
        ReadTop(L, env.translator!, oldTop, out T value);
        return value;
    }

    public void SetInPath<T>(string path, T val)
    {
        var env = Env;
        IntPtr L = env.L;
        int oldTop = ZunarObj.zunar_gettop(L);
        push(L);
        PushOrReset(L, oldTop, () => env.translator!.PushByType(L, val));
        if (ZunarObj.zezovo_psettable_bypath(L, -2, path) != 0)
            env.ThrowExceptionFromError(oldTop);
        ZunarObj.zunar_settop(L, oldTop);
    }

    /// <summary>
    /// The string is a dotted path: "a.b" reads or writes b inside the table held at a.
    /// </summary>
    public object? this[string field]
    {
        get => GetInPath<object>(field);
        set => SetInPath(field, value);
    }

    /// <summary>
    /// The key is used whole, so a string cast to object, such as "a.b", names one entry instead of
    /// a path.
    /// </summary>
    public object? this[object field]
    {
        get => Get<object, object>(field);
        set => Set(field, value);
    }

    /// <summary>
    /// Keys that do not fit TKey are skipped. The action must leave the Lua stack as it found it,
    /// because the next step takes the current key from the top.
    /// </summary>
    public void ForEach<TKey, TValue>(Action<TKey, TValue> action)
    {
        var env = Env;
        IntPtr L = env.L;
        var translator = env.translator!;
        int oldTop = ZunarObj.zunar_gettop(L);
        try
        {
            push(L);
            // A nil key starts the traversal.
            ZunarObj.zunar_pushnil(L);
            while (ZunarObj.zunar_next(L, -2) != 0)
            {
                if (translator.Assignable<TKey>(L, -2))
                {
                    translator.Get(L, -2, out TKey key);
                    translator.Get(L, -1, out TValue val);
                    action(key, val);
                }
                // Drops only the value; the key stays for zunar_next to pop and advance from.
                ZunarObj.zunar_pop(L, 1);
            }
        }
        finally
        {
            ZunarObj.zunar_settop(L, oldTop);
        }
    }

    public int Length
    {
        get
        {
            IntPtr L = Env.L;
            int oldTop = ZunarObj.zunar_gettop(L);
            push(L);
            int len = (int)ZunarObj.zezovo_objlen(L, -1);
            ZunarObj.zunar_settop(L, oldTop);
            return len;
        }
    }

    /// <summary>
    /// Runs lazily: the stack is untouched until the first step, and between steps the table, key
    /// and value remain on it, so the caller's own stack use must balance before it continues.
    /// </summary>
    public IEnumerable GetKeys()
    {
        var env = Env;
        IntPtr L = env.L;
        var translator = env.translator!;
        int oldTop = ZunarObj.zunar_gettop(L);
        // The stack is reset in the finally block, which also runs when the caller stops early.
        try
        {
            push(L);
            ZunarObj.zunar_pushnil(L);
            while (ZunarObj.zunar_next(L, -2) != 0)
            {
                yield return translator.GetObject(L, -2);
                ZunarObj.zunar_pop(L, 1);
            }
        }
        finally
        {
            ZunarObj.zunar_settop(L, oldTop);
        }
    }

    public IEnumerable<T> GetKeys<T>()
    {
        var env = Env;
        IntPtr L = env.L;
        var translator = env.translator!;
        int oldTop = ZunarObj.zunar_gettop(L);
        try
        {
            push(L);
            ZunarObj.zunar_pushnil(L);
            while (ZunarObj.zunar_next(L, -2) != 0)
            {
                if (translator.Assignable<T>(L, -2))
                {
                    translator.Get(L, -2, out T v);
                    yield return v;
                }
                ZunarObj.zunar_pop(L, 1);
            }
        }
        finally
        {
            ZunarObj.zunar_settop(L, oldTop);
        }
    }

    public void SetMetaTable(ZunarTable metaTable)
    {
        IntPtr L = Env.L;
        int oldTop = ZunarObj.zunar_gettop(L);
        push(L);
        metaTable.push(L);
        // Takes the metatable off the top and applies it to the table at -2.
        ZunarObj.zunar_setmetatable(L, -2);
        ZunarObj.zunar_settop(L, oldTop);
    }

    public override string ToString() => "table :" + luaReference;

    /// <summary>
    /// Expects the value on top and restores oldTop whether it returns or throws.
    /// </summary>
    static void ReadTop<TValue>(IntPtr L, ObjectTranslator translator, int oldTop, out TValue value)
    {
        // Nil cannot become a plain value type: reading a missing key as int throws, while int? or
        // string goes on to the translator.
        if (ZunarObj.zunar_type(L, -1) == LuaTypes.LUA_TNIL && typeof(TValue).IsValueType
            && Nullable.GetUnderlyingType(typeof(TValue)) == null)
        {
            ZunarObj.zunar_settop(L, oldTop);
            throw new InvalidCastException("can not assign nil to " + typeof(TValue).GetFriendlyName());
        }
        try
        {
            translator.Get(L, -1, out value);
        }
        finally
        {
            ZunarObj.zunar_settop(L, oldTop);
        }
    }
}
