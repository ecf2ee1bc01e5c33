/*
 * Answers, for a host type, whether the Lua value at a stack index can become it, without
 * converting anything. The constructor fills a map with tests for the basic types. GetChecker
 * looks a type up there and, on a miss, has Generate build a test from the type's traits and
 * stores it, so later calls skip that reflection. Tests that need the object behind a userdata ask
 * the translator for it.
 */
namespace Zunar;

public delegate bool ObjectCheck(IntPtr L, int idx);

/// <summary>Per-type tests of whether a Lua value can become a host value of that type (overload resolution).</summary>
public class ObjectCheckers
{
    readonly Dictionary<Type, ObjectCheck> checkersMap = new();
    readonly ObjectTranslator translator;

    public ObjectCheckers(ObjectTranslator translator)
    {
        this.translator = translator;
        // Looks only at the Lua type, not at range or fraction: 300 and 1.5 both pass for byte.
        ObjectCheck number = (L, idx) => ZunarObj.zunar_type(L, idx) == LuaTypes.LUA_TNUMBER;
        foreach (var t in new[]
                 {
                     typeof(sbyte), typeof(byte), typeof(short), typeof(ushort), typeof(int), typeof(uint),
                     typeof(long), typeof(ulong), typeof(char), typeof(float), typeof(double),
                 })
            checkersMap[t] = number;
        checkersMap[typeof(decimal)] = DecimalCheck;
        checkersMap[typeof(bool)] = (L, idx) => ZunarObj.zunar_type(L, idx) == LuaTypes.LUA_TBOOLEAN;
        // A number is refused, so a string overload does not match a numeric argument.
        checkersMap[typeof(string)] = (L, idx) =>
        {
            var t = ZunarObj.zunar_type(L, idx);
            return t == LuaTypes.LUA_TSTRING || t == LuaTypes.LUA_TNIL;
        };
        checkersMap[typeof(byte[])] = (L, idx) =>
        {
            var t = ZunarObj.zunar_type(L, idx);
            return t == LuaTypes.LUA_TSTRING || t == LuaTypes.LUA_TNIL || translator.SafeGetCSObj(L, idx) is byte[];
        };
        checkersMap[typeof(IntPtr)] = (L, idx) => ZunarObj.zunar_type(L, idx) == LuaTypes.LUA_TLIGHTUSERDATA;
        checkersMap[typeof(object)] = (L, idx) => true;
        checkersMap[typeof(ZunarTable)] = (L, idx) =>
        {
            var t = ZunarObj.zunar_type(L, idx);
            return t == LuaTypes.LUA_TNIL || t == LuaTypes.LUA_TTABLE || translator.SafeGetCSObj(L, idx) is ZunarTable;
        };
        checkersMap[typeof(ZunarFunction)] = (L, idx) =>
        {
            var t = ZunarObj.zunar_type(L, idx);
            return t == LuaTypes.LUA_TNIL || t == LuaTypes.LUA_TFUNCTION || translator.SafeGetCSObj(L, idx) is ZunarFunction;
        };
    }

    bool DecimalCheck(IntPtr L, int idx) =>
        ZunarObj.zunar_type(L, idx) == LuaTypes.LUA_TNUMBER || translator.IsDecimal(L, idx);

    public ObjectCheck GetChecker(Type type)
    {
        // A ref or out parameter has a by-ref type, which is tested as its element type: int&
        // shares the entry of int.
        if (type.IsByRef)
            type = type.GetElementType()!;
        if (!checkersMap.TryGetValue(type, out var checker))
        {
            checker = Generate(type);
            checkersMap[type] = checker;
        }
        return checker;
    }

    ObjectCheck Generate(Type type)
    {
        Type? nullableOf = Nullable.GetUnderlyingType(type);
        if (nullableOf != null)
        {
            // The inner test goes through GetChecker, so it is stored as well. For int?, nil and 5
            // pass while the string "5" fails.
            var inner = GetChecker(nullableOf);
            return (L, idx) => ZunarObj.zunar_type(L, idx) == LuaTypes.LUA_TNIL || inner(L, idx);
        }
        bool acceptsNilOrFunction = typeof(Delegate).IsAssignableFrom(type);
        // A table needs something to be filled into or bridged to: an interface, an array, or a
        // class with a public parameterless constructor.
        bool acceptsNilOrTable = type.IsInterface || type.IsArray
                                 || (type.IsClass && type.GetConstructor(Type.EmptyTypes) != null);
        // A struct takes a table but not nil, since acceptsNil is false for value types.
        bool acceptsTable = type.IsValueType && !type.IsEnum;
        bool acceptsNil = !type.IsValueType;
        return (L, idx) =>
        {
            var luaType = ZunarObj.zunar_type(L, idx);
            switch (luaType)
            {
                case LuaTypes.LUA_TUSERDATA:
                    object? obj = translator.SafeGetCSObj(L, idx);
                    // The stored object's runtime type decides. Null means there is no object to
                    // ask, so the userdata may be a by-value block, judged by its type id below.
                    if (obj != null)
                        return type.IsInstanceOfType(obj);
                    Type? byValue = translator.GetTypeOf(L, idx);
                    return byValue != null && type.IsAssignableFrom(byValue);
                case LuaTypes.LUA_TNIL:
                    return acceptsNil;
                case LuaTypes.LUA_TFUNCTION:
                    return acceptsNilOrFunction;
                case LuaTypes.LUA_TTABLE:
                    return acceptsNilOrTable || acceptsTable;
                case LuaTypes.LUA_TNUMBER:
                case LuaTypes.LUA_TSTRING:
                    // An enum also accepts its number or a member name.
                    return type.IsEnum;
                default:
                    return false;
            }
        };
    }
}
