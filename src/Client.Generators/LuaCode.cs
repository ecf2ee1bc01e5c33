/*
 * Builds pieces of C# source text for the wrapper generator; nothing here touches a Lua stack
 * itself. Check, Read and Push choose a snippet by the type's symbol: primitives get a direct
 * ZunarObj call, while other types mostly go through the translator. The snippets expect variables
 * named L and translator in the generated method around them. IsSupported and CallbackType decide
 * which types qualify and should be asked first, since the snippet builders refuse nothing.
 */
using Microsoft.CodeAnalysis;

namespace Client.Generators;

/// <summary>The C# snippets that check, read and push one value of a host type on the Lua stack.</summary>
internal static class LuaCode
{
    /// <summary>
    /// The global:: prefix keeps the name unambiguous wherever the generated code stands, and
    /// built-in types come out as keywords such as int.
    /// </summary>
    public static string Name(ITypeSymbol type) => type.ToDisplayString(SymbolDisplayFormat.FullyQualifiedFormat);

    /// <summary>The name of a type in error texts: namespace, outer types and name joined by dots.</summary>
    public static string MessageName(ITypeSymbol type) => type.ToDisplayString(MessageFormat);

    /// <summary>
    /// Dropping the nullable modifier makes string? read as string in error texts.
    /// </summary>
    static readonly SymbolDisplayFormat MessageFormat = SymbolDisplayFormat.CSharpErrorMessageFormat
        .RemoveMiscellaneousOptions(SymbolDisplayMiscellaneousOptions.IncludeNullableReferenceTypeModifier);

    /// <summary>
    /// An enum's SpecialType is None and decimal is not listed, so both are left to the translator.
    /// </summary>
    static bool IsNumber(SpecialType t) => t is SpecialType.System_SByte or SpecialType.System_Byte or SpecialType.System_Int16
        or SpecialType.System_UInt16 or SpecialType.System_Int32 or SpecialType.System_UInt32 or SpecialType.System_Int64
        or SpecialType.System_UInt64 or SpecialType.System_Char or SpecialType.System_Single or SpecialType.System_Double;

    /// <summary>A test that the Lua value at <paramref name="index"/> can become the type.</summary>
    public static string Check(ITypeSymbol type, string index)
    {
        // Only the Lua type is tested, not the range: 300 passes the check for a byte.
        if (IsNumber(type.SpecialType))
            return $"ZunarObj.zunar_type(L, {index}) == LuaTypes.LUA_TNUMBER";
        switch (type.SpecialType)
        {
            case SpecialType.System_Boolean:
                return $"ZunarObj.zunar_type(L, {index}) == LuaTypes.LUA_TBOOLEAN";
            // Nil passes as well, since a C# string may be null.
            case SpecialType.System_String:
                return $"(ZunarObj.zunar_type(L, {index}) == LuaTypes.LUA_TSTRING || ZunarObj.zunar_type(L, {index}) == LuaTypes.LUA_TNIL)";
            case SpecialType.System_Object:
                return "true";
        }
        return $"translator.Assignable<{Name(type)}>(L, {index})";
    }

    /// <summary>A statement declaring <paramref name="variable"/> with the Lua value at <paramref name="index"/>.</summary>
    public static string Read(ITypeSymbol type, string index, string variable)
    {
        // The narrow types are cast from the integer read, so in an unchecked context 300 read as
        // a byte becomes 44. Types without a direct reader yield null and fall to the translator
        // below.
        string? direct = type.SpecialType switch
        {
            SpecialType.System_Boolean => $"ZunarObj.zunar_toboolean(L, {index})",
            SpecialType.System_String => $"ZunarObj.zunar_tostring(L, {index})",
            SpecialType.System_Int32 => $"ZunarObj.zezovo_tointeger(L, {index})",
            SpecialType.System_SByte => $"(sbyte)ZunarObj.zezovo_tointeger(L, {index})",
            SpecialType.System_Byte => $"(byte)ZunarObj.zezovo_tointeger(L, {index})",
            SpecialType.System_Int16 => $"(short)ZunarObj.zezovo_tointeger(L, {index})",
            SpecialType.System_UInt16 => $"(ushort)ZunarObj.zezovo_tointeger(L, {index})",
            SpecialType.System_Char => $"(char)ZunarObj.zezovo_tointeger(L, {index})",
            SpecialType.System_UInt32 => $"ZunarObj.zezovo_touint(L, {index})",
            SpecialType.System_Int64 => $"ZunarObj.zunar_toint64(L, {index})",
            SpecialType.System_UInt64 => $"ZunarObj.zunar_touint64(L, {index})",
            SpecialType.System_Single => $"(float)ZunarObj.zunar_tonumber(L, {index})",
            SpecialType.System_Double => $"ZunarObj.zunar_tonumber(L, {index})",
            _ => null,
        };
        // Either form leaves the variable declared in the enclosing scope. For an int at index 2
        // named a, the text is "int a = ZunarObj.zezovo_tointeger(L, 2);".
        return direct != null
            ? $"{Name(type)} {variable} = {direct};"
            : $"translator.Get(L, {index}, out {Name(type)} {variable});";
    }

    /// <summary>A statement pushing the value of <paramref name="expression"/>.</summary>
    public static string Push(ITypeSymbol type, string expression)
    {
        switch (type.SpecialType)
        {
            case SpecialType.System_Boolean:
                return $"ZunarObj.zunar_pushboolean(L, {expression});";
            case SpecialType.System_String:
                return $"ZunarObj.zunar_pushstring(L, {expression});";
            // Smaller integers and char widen to int implicitly, so the generated call needs no
            // cast.
            case SpecialType.System_SByte:
            case SpecialType.System_Byte:
            case SpecialType.System_Int16:
            case SpecialType.System_UInt16:
            case SpecialType.System_Char:
            case SpecialType.System_Int32:
                return $"ZunarObj.zezovo_pushinteger(L, {expression});";
            case SpecialType.System_UInt32:
                return $"ZunarObj.zezovo_pushuint(L, {expression});";
            case SpecialType.System_Int64:
                return $"ZunarObj.zunar_pushint64(L, {expression});";
            case SpecialType.System_UInt64:
                return $"ZunarObj.zunar_pushuint64(L, {expression});";
            case SpecialType.System_Single:
            case SpecialType.System_Double:
                return $"ZunarObj.zunar_pushnumber(L, {expression});";
        }
        // An array's SpecialType is None, so the switch lets byte[] through to here; it is pushed
        // with the string call, not as an object.
        if (type is IArrayTypeSymbol { ElementType.SpecialType: SpecialType.System_Byte })
            return $"ZunarObj.zunar_pushstring(L, {expression});";
        // Structs and enums take the by-type push; classes, interfaces, other arrays and object
        // take the general one.
        return type.IsValueType
            ? $"translator.PushByType(L, {expression});"
            : $"translator.PushAny(L, {expression});";
    }

    /// <summary>Whether values of the type can cross to Lua: public, no pointers, no stack-only types, no open generics.</summary>
    public static bool IsSupported(ITypeSymbol type)
    {
        switch (type)
        {
            case IPointerTypeSymbol:
            case IFunctionPointerTypeSymbol:
            // A bare T is refused here, and List<T> through its type argument further down.
            case ITypeParameterSymbol:
            case IErrorTypeSymbol:
                return false;
            case IArrayTypeSymbol array:
                return IsSupported(array.ElementType);
            case INamedTypeSymbol named:
                if (named.IsRefLikeType || named.IsUnboundGenericType || !IsPublic(named))
                    return false;
                foreach (var argument in named.TypeArguments)
                    if (!IsSupported(argument))
                        return false;
                return true;
            default:
                return type.SpecialType == SpecialType.System_Object;
        }
    }

    /// <summary>
    /// Walks outwards because each outer type limits access: a public class inside an internal one
    /// is not public in effect.
    /// </summary>
    static bool IsPublic(INamedTypeSymbol type)
    {
        for (INamedTypeSymbol? t = type; t != null; t = t.ContainingType)
            if (t.DeclaredAccessibility != Accessibility.Public)
                return false;
        return true;
    }

    /// <summary>The delegate type, when the type is one whose every parameter goes by value and can cross to Lua.</summary>
    public static INamedTypeSymbol? CallbackType(ITypeSymbol type)
    {
        // IsSupported covers the delegate's own accessibility and type arguments but not its
        // signature, which the checks below look at.
        if (type is not INamedTypeSymbol { TypeKind: TypeKind.Delegate, DelegateInvokeMethod: { } invoke } named || !IsSupported(named))
            return null;
        if (invoke.ReturnsByRef || invoke.ReturnsByRefReadonly || (!invoke.ReturnsVoid && !IsSupported(invoke.ReturnType)))
            return null;
        // A ref, out or in parameter disqualifies the delegate: Func<int, string> passes, while a
        // delegate taking ref int gives null.
        foreach (var p in invoke.Parameters)
            if (p.RefKind != RefKind.None || !IsSupported(p.Type))
                return null;
        return named;
    }
}
