namespace Zunar;

/// <summary>Type queries used by the bridge, and the names it writes in its messages.</summary>
public static class TypeExtensions
{
    public static bool IsValueType(this Type type) => type.IsValueType;
    public static bool IsEnum(this Type type) => type.IsEnum;
    public static bool IsPrimitive(this Type type) => type.IsPrimitive;
    public static bool IsAbstract(this Type type) => type.IsAbstract;
    public static bool IsSealed(this Type type) => type.IsSealed;
    public static bool IsInterface(this Type type) => type.IsInterface;
    public static bool IsClass(this Type type) => type.IsClass;
    public static Type? BaseType(this Type type) => type.BaseType;
    public static bool IsGenericType(this Type type) => type.IsGenericType;
    public static bool IsGenericTypeDefinition(this Type type) => type.IsGenericTypeDefinition;

    /// <summary>The full name with nested types joined by dots, as scripts write it ("KGui.KGuiManager.AnchorType").</summary>
    public static string GetFriendlyName(this Type type) => (type.FullName ?? type.Name).Replace('+', '.');

    /// <summary>The Lua name of a type code.</summary>
    public static string LuaTypeName(this LuaTypes t) => t switch
    {
        LuaTypes.LUA_TNIL => "nil",
        LuaTypes.LUA_TBOOLEAN => "boolean",
        LuaTypes.LUA_TLIGHTUSERDATA => "userdata",
        LuaTypes.LUA_TNUMBER => "number",
        LuaTypes.LUA_TSTRING => "string",
        LuaTypes.LUA_TTABLE => "table",
        LuaTypes.LUA_TFUNCTION => "function",
        LuaTypes.LUA_TUSERDATA => "userdata",
        LuaTypes.LUA_TTHREAD => "thread",
        _ => "no value",
    };
}
