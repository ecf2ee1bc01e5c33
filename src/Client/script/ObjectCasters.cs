/*
 * Turns the value at a Lua stack index into a host object of a requested type. The constructor
 * enters fixed casters for basic types; GetCaster returns those, or has Generate choose one by the
 * shape of the type and stores it. Arrays, lists, dictionaries and nullables get the casters of
 * their parts from GetCaster, while the fields of other types go back through the translator.
 * Table walks leave the Lua stack as high as they found it, even when a part fails.
 */
using System.Collections;
using System.Reflection;

namespace Zunar;

/// <summary>
/// A null result stands for nil or for a value that does not fit. None of the casters built here
/// reads target; the nullable one only passes it on.
/// </summary>
public delegate object? ObjectCast(IntPtr L, int idx, object? target);

/// <summary>Per-type conversions of a Lua value into a host value.</summary>
public class ObjectCasters
{
    readonly Dictionary<Type, ObjectCast> castersMap = new();
    readonly ObjectTranslator translator;

    public ObjectCasters(ObjectTranslator translator)
    {
        this.translator = translator;
        // Small integers are cast down from the wider one that was read, which in an unchecked
        // context keeps the low bits: 300 becomes 44 as a byte.
        castersMap[typeof(char)] = (L, idx, _) => (char)ZunarObj.zezovo_tointeger(L, idx);
        castersMap[typeof(sbyte)] = (L, idx, _) => (sbyte)ZunarObj.zezovo_tointeger(L, idx);
        castersMap[typeof(byte)] = (L, idx, _) => (byte)ZunarObj.zezovo_tointeger(L, idx);
        castersMap[typeof(short)] = (L, idx, _) => (short)ZunarObj.zezovo_tointeger(L, idx);
        castersMap[typeof(ushort)] = (L, idx, _) => (ushort)ZunarObj.zezovo_tointeger(L, idx);
        castersMap[typeof(int)] = (L, idx, _) => ZunarObj.zezovo_tointeger(L, idx);
        castersMap[typeof(uint)] = (L, idx, _) => ZunarObj.zezovo_touint(L, idx);
        castersMap[typeof(long)] = (L, idx, _) => ZunarObj.zunar_toint64(L, idx);
        castersMap[typeof(ulong)] = (L, idx, _) => ZunarObj.zunar_touint64(L, idx);
        castersMap[typeof(double)] = (L, idx, _) => ZunarObj.zunar_tonumber(L, idx);
        castersMap[typeof(float)] = (L, idx, _) => (float)ZunarObj.zunar_tonumber(L, idx);
        castersMap[typeof(decimal)] = (L, idx, _) => translator.GetDecimal(L, idx);
        castersMap[typeof(bool)] = (L, idx, _) => ZunarObj.zunar_toboolean(L, idx);
        castersMap[typeof(string)] = GetString;
        castersMap[typeof(byte[])] = GetBytes;
        castersMap[typeof(IntPtr)] = (L, idx, _) => ZunarObj.zunar_touserdata(L, idx);
        castersMap[typeof(object)] = GetObject;
        castersMap[typeof(ZunarTable)] = GetTable;
        castersMap[typeof(ZunarFunction)] = GetFunction;
    }

    public ObjectCast GetCaster(Type type)
    {
        if (type.IsByRef)
            type = type.GetElementType()!;
        if (!castersMap.TryGetValue(type, out var caster))
        {
            caster = Generate(type);
            castersMap[type] = caster;
        }
        return caster;
    }

    object? GetString(IntPtr L, int idx, object? target)
    {
        var t = ZunarObj.zunar_type(L, idx);
        if (t == LuaTypes.LUA_TSTRING || t == LuaTypes.LUA_TNUMBER)
            return ZunarObj.zunar_tostring(L, idx);
        return translator.SafeGetCSObj(L, idx) is string s ? s : null;
    }

    object? GetBytes(IntPtr L, int idx, object? target)
    {
        if (ZunarObj.zunar_type(L, idx) == LuaTypes.LUA_TSTRING)
            return ZunarObj.zunar_tobytes(L, idx);
        return translator.SafeGetCSObj(L, idx) as byte[];
    }

    object? GetObject(IntPtr L, int idx, object? target)
    {
        switch (ZunarObj.zunar_type(L, idx))
        {
            case LuaTypes.LUA_TBOOLEAN:
                return ZunarObj.zunar_toboolean(L, idx);
            case LuaTypes.LUA_TNUMBER:
                // The 64-bit test comes first so that such a value is not narrowed, then plain
                // integers, and what is left, such as 1.5, becomes a double.
                if (ZunarObj.zunar_isint64(L, idx))
                    return ZunarObj.zunar_toint64(L, idx);
                if (ZunarObj.zunar_isinteger(L, idx))
                    return ZunarObj.zezovo_tointeger(L, idx);
                return ZunarObj.zunar_tonumber(L, idx);
            case LuaTypes.LUA_TSTRING:
                return ZunarObj.zunar_tostring(L, idx);
            case LuaTypes.LUA_TTABLE:
                return GetTable(L, idx, null);
            case LuaTypes.LUA_TFUNCTION:
                return GetFunction(L, idx, null);
            case LuaTypes.LUA_TUSERDATA:
                if (translator.SafeGetCSObj(L, idx) is { } obj)
                    return obj is RawObject raw ? raw.Target : obj;
                return translator.GetByValue(L, idx, typeof(object));
            case LuaTypes.LUA_TLIGHTUSERDATA:
                return ZunarObj.zunar_touserdata(L, idx);
            default:
                return null;
        }
    }

    object? GetTable(IntPtr L, int idx, object? target)
    {
        var t = ZunarObj.zunar_type(L, idx);
        if (t == LuaTypes.LUA_TTABLE)
            return new ZunarTable(NewReference(L, idx), translator.luaEnv);
        return translator.SafeGetCSObj(L, idx) as ZunarTable;
    }

    object? GetFunction(IntPtr L, int idx, object? target)
    {
        var t = ZunarObj.zunar_type(L, idx);
        if (t == LuaTypes.LUA_TFUNCTION)
            return new ZunarFunction(NewReference(L, idx), translator.luaEnv);
        return translator.SafeGetCSObj(L, idx) as ZunarFunction;
    }

    static int NewReference(IntPtr L, int idx)
    {
        // zunarL_ref pops the value it stores, so a copy is pushed first and the original stays at
        // idx. Each call makes a new reference, held by the ZunarTable or ZunarFunction built from
        // it.
        ZunarObj.zunar_pushvalue(L, idx);
        return ZunarObj.zunarL_ref(L);
    }

    /// <summary>
    /// The order of the tests matters. An enum is also a non-primitive value type, and a List or
    /// Dictionary also a class with a parameterless constructor, so each must be caught before the
    /// general case that fills public fields from a table. Casters for elements are looked up at
    /// conversion time, not here, so a type that contains a list of itself can be generated without
    /// endless recursion.
    /// </summary>
    ObjectCast Generate(Type type)
    {
        Type? nullableOf = Nullable.GetUnderlyingType(type);
        if (nullableOf != null)
        {
            var inner = GetCaster(nullableOf);
            return (L, idx, target) => ZunarObj.zunar_type(L, idx) == LuaTypes.LUA_TNIL ? null : inner(L, idx, target);
        }
        if (typeof(Delegate).IsAssignableFrom(type))
            return (L, idx, _) => ZunarObj.zunar_type(L, idx) == LuaTypes.LUA_TFUNCTION
                ? translator.CreateDelegateBridge(L, type, idx)
                : FromUserdata(L, idx, type);
        if (type.IsEnum)
            return (L, idx, _) => GetEnum(L, idx, type);
        if (type.IsArray)
            return (L, idx, _) => GetArray(L, idx, type);
        if (type.IsInterface && translator.HasInterfaceBridge(type))
            return (L, idx, _) => ZunarObj.zunar_type(L, idx) == LuaTypes.LUA_TTABLE
                ? translator.CreateInterfaceBridge(L, type, idx)
                : FromUserdata(L, idx, type);
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
            return (L, idx, _) => GetList(L, idx, type);
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(Dictionary<,>))
            return (L, idx, _) => GetDictionary(L, idx, type);
        if ((type.IsClass && type.GetConstructor(Type.EmptyTypes) != null) || (type.IsValueType && !type.IsPrimitive))
            return (L, idx, _) => ZunarObj.zunar_type(L, idx) == LuaTypes.LUA_TTABLE
                ? FillFromTable(L, idx, type)
                : FromUserdata(L, idx, type);
        return (L, idx, _) => FromUserdata(L, idx, type);
    }

    /// <summary>
    /// Without a host object the value may still be of a by-value type, which GetByValue reads. An
    /// object of another type gives null, not an exception, so callers that need a value must test
    /// for it, as GetEnum does.
    /// </summary>
    object? FromUserdata(IntPtr L, int idx, Type type)
    {
        object? obj = translator.SafeGetCSObj(L, idx);
        if (obj is RawObject raw)
            obj = raw.Target;
        if (obj == null)
            return translator.GetByValue(L, idx, type);
        return type.IsInstanceOfType(obj) ? obj : null;
    }

    object? GetEnum(IntPtr L, int idx, Type type)
    {
        switch (ZunarObj.zunar_type(L, idx))
        {
            case LuaTypes.LUA_TNUMBER:
                return Enum.ToObject(type, ZunarObj.zunar_toint64(L, idx));
            case LuaTypes.LUA_TSTRING:
                string? name = ZunarObj.zunar_tostring(L, idx);
                // IsDefined matches one exact, case-sensitive member name, so neither a list such
                // as "A, B" nor a digit string such as "1" gets to Enum.Parse.
                if (name != null && Enum.IsDefined(type, name))
                    return Enum.Parse(type, name);
                throw new InvalidCastException("invalid value for enum " + name);
            case LuaTypes.LUA_TUSERDATA:
                if (FromUserdata(L, idx, type) is { } e)
                    return e;
                break;
        }
        throw new InvalidCastException("invalid value for enum " + ZunarObj.zunar_tostring(L, idx));
    }

    object? GetArray(IntPtr L, int idx, Type type)
    {
        if (ZunarObj.zunar_type(L, idx) != LuaTypes.LUA_TTABLE)
            return FromUserdata(L, idx, type);
        Type elementType = type.GetElementType()!;
        var caster = GetCaster(elementType);
        // The length of a table with holes is not well defined in Lua, so elements after a nil may
        // be left out; an empty table gives an empty array.
        int n = (int)ZunarObj.zezovo_objlen(L, idx);
        var array = Array.CreateInstance(elementType, n);
        if (!ZunarObj.zunar_checkstack(L, 1))
            throw new Exception("stack overflow while cast to Array");
        // A negative idx would shift with each push: with 5 values on the stack, -1 means slot 5,
        // but after the raw read it means the element. It is therefore made absolute before the
        // loop.
        int table = Utils.abs_idx(ZunarObj.zunar_gettop(L), idx);
        for (int i = 0; i < n; i++)
        {
            ZunarObj.zezovo_rawgeti(L, table, i + 1);
            try
            {
                // Lua counts from 1, the array from 0. A null from the caster leaves the default
                // value in an array of value types.
                array.SetValue(caster(L, -1, null), i);
            }
            finally
            {
                ZunarObj.zunar_pop(L, 1);
            }
        }
        return array;
    }

    object? GetList(IntPtr L, int idx, Type type)
    {
        if (ZunarObj.zunar_type(L, idx) != LuaTypes.LUA_TTABLE)
            return FromUserdata(L, idx, type);
        var caster = GetCaster(type.GetGenericArguments()[0]);
        var list = (IList)Activator.CreateInstance(type)!;
        int n = (int)ZunarObj.zezovo_objlen(L, idx);
        if (!ZunarObj.zunar_checkstack(L, 1))
            throw new Exception("stack overflow while cast to IList");
        int table = Utils.abs_idx(ZunarObj.zunar_gettop(L), idx);
        for (int i = 1; i <= n; i++)
        {
            ZunarObj.zezovo_rawgeti(L, table, i);
            try
            {
                list.Add(caster(L, -1, null));
            }
            finally
            {
                ZunarObj.zunar_pop(L, 1);
            }
        }
        return list;
    }

    object? GetDictionary(IntPtr L, int idx, Type type)
    {
        if (ZunarObj.zunar_type(L, idx) != LuaTypes.LUA_TTABLE)
            return FromUserdata(L, idx, type);
        Type[] args = type.GetGenericArguments();
        var keyChecker = translator.objectCheckers.GetChecker(args[0]);
        var keyCaster = GetCaster(args[0]);
        var valueCaster = GetCaster(args[1]);
        var dict = (IDictionary)Activator.CreateInstance(type)!;
        if (!ZunarObj.zunar_checkstack(L, 2))
            throw new Exception("stack overflow while cast to IDictionary");
        int top = ZunarObj.zunar_gettop(L);
        int table = Utils.abs_idx(top, idx);
        try
        {
            // A nil key starts the walk. zunar_next replaces the key on top with the next key and
            // its value, so popping just the value leaves the key it needs for the following step.
            ZunarObj.zunar_pushnil(L);
            while (ZunarObj.zunar_next(L, table) != 0)
            {
                // Entries whose key does not fit the key type are skipped silently; values are
                // cast without a check.
                if (keyChecker(L, -2))
                {
                    object? key = keyCaster(L, -2, null);
                    if (key != null)
                        dict[key] = valueCaster(L, -1, null);
                }
                ZunarObj.zunar_pop(L, 1);
            }
        }
        finally
        {
            ZunarObj.zunar_settop(L, top);
        }
        return dict;
    }

    object? FillFromTable(IntPtr L, int idx, Type type)
    {
        ScriptAccess.EnsureVisible(type);
        // Typed as object, so a struct stays in one box and SetValue changes the instance that is
        // returned.
        object obj = Activator.CreateInstance(type)!;
        if (!ZunarObj.zunar_checkstack(L, 1))
            throw new Exception("stack overflow while cast to " + type.GetFriendlyName());
        int table = Utils.abs_idx(ZunarObj.zunar_gettop(L), idx);
        foreach (FieldInfo field in type.GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            ZunarObj.zunar_pushstring(L, field.Name);
            // The raw read replaces the pushed name with the value, so one slot is enough, and no
            // __index metamethod runs.
            ZunarObj.zunar_rawget(L, table);
            try
            {
                // A field missing from the table keeps the value it had after construction. A
                // nested table is converted through the translator by the field's own type.
                if (ZunarObj.zunar_type(L, -1) != LuaTypes.LUA_TNIL)
                    field.SetValue(obj, translator.GetObject(L, -1, field.FieldType));
            }
            catch (Exception e)
            {
                throw new Exception("exception in tran " + field.Name + ", msg=" + e.Message, e);
            }
            finally
            {
                ZunarObj.zunar_pop(L, 1);
            }
        }
        return obj;
    }
}
