/*
 * Gives the translator a push, a get and an update delegate per registered type, closing over
 * facts worked out once at registration, such as the float count. Push creates a userdata block
 * under the type's id and packs the value into it. Get and update compare a userdata's type before
 * touching its block, since packing works on bare offsets. Enum pushes first try a cache keyed by
 * number. A pack or unpack that returns false becomes an exception.
 */
using System.Reflection;
using System.Runtime.InteropServices;

namespace Zunar;

/// <summary>
/// Registers value types that travel to Lua by value: structs made of float32 fields (nested structs of floats
/// included) as consecutive floats in declaration order, and enums as one 4-byte block per value, kept in the
/// enum's class table so that every value has one userdata.
/// </summary>
public static class CopyByValue
{
    public static void RegisterFloatStruct<T>(ObjectTranslator translator) where T : unmanaged
    {
        Type type = typeof(T);
        int count = CountFloats(type);
        int size = count * sizeof(float);
        // Three floats give count 3 and size 12, which must equal the marshalled size. Two floats
        // overlaid at one offset count as 8 bytes but marshal as 4, so they are refused.
        if (count == 0 || Marshal.SizeOf<T>() != size)
            throw new ArgumentException(type.GetFriendlyName() + " is not made of float fields only");
        string name = type.GetFriendlyName();
        translator.RegisterPushAndGetAndUpdate<T>(
            (L, value) =>
            {
                IntPtr block = ZunarObj.zezovo_pushstruct(L, (uint)size, translator.GetTypeId(L, type));
                if (!PackFloats(block, value, count))
                    throw new Exception("pack fail fail for " + name + " ,value=" + value);
            },
            (IntPtr L, int idx, out T value) =>
            {
                // Without userdata there is no block to unpack, so the translator converts the
                // value; the unboxing cast then needs a non-null T.
                if (ZunarObj.zunar_type(L, idx) != LuaTypes.LUA_TUSERDATA)
                {
                    value = (T)translator.GetObject(L, idx, typeof(T))!;
                    return;
                }
                if (translator.GetTypeOf(L, idx) != type)
                    throw new InvalidCastException("invalid userdata for " + name);
                if (!UnpackFloats(ZunarObj.zunar_touserdata(L, idx), count, out value))
                    throw new Exception("unpack fail for " + name);
            },
            (L, idx, value) => UpdateBlock(translator, L, idx, type, name, () => PackFloats(ZunarObj.zunar_touserdata(L, idx), value, count), value));
    }

    public static void RegisterEnum<T>(ObjectTranslator translator) where T : struct, Enum
    {
        Type type = typeof(T);
        // The block holds one int32, so enums over byte (1) or long (8) are refused at
        // registration.
        if (Marshal.SizeOf(Enum.GetUnderlyingType(type)) != sizeof(int))
            throw new ArgumentException(type.GetFriendlyName() + " is not a 4-byte enum");
        string name = type.GetFriendlyName();
        translator.RegisterPushAndGetAndUpdate<T>(
            (L, value) => PushEnum(translator, L, type, name, value),
            (IntPtr L, int idx, out T value) =>
            {
                if (ZunarObj.zunar_type(L, idx) != LuaTypes.LUA_TUSERDATA)
                {
                    value = (T)translator.GetObject(L, idx, type)!;
                    return;
                }
                if (translator.GetTypeOf(L, idx) != type)
                    throw new InvalidCastException("invalid userdata for " + name);
                if (!ZunarObj.zezovo_unpack_int32_t(ZunarObj.zunar_touserdata(L, idx), 0, out int bits))
                    throw new Exception("unpack fail for " + name);
                value = (T)Enum.ToObject(type, bits);
            },
            (L, idx, value) => UpdateBlock(translator, L, idx, type, name,
                () => ZunarObj.zezovo_pack_int32_t(ZunarObj.zunar_touserdata(L, idx), 0, Convert.ToInt32(value)), value));
    }

    static void PushEnum<T>(ObjectTranslator translator, IntPtr L, Type type, string name, T value) where T : struct, Enum
    {
        int bits = Convert.ToInt32(value);
        int classRef = translator.GetEnumRef(L, type);
        // Names sharing a number share one userdata. On a hit the lookup has already supplied the
        // result, so nothing more is pushed.
        if (ZunarObj.zezovo_tryget_cachedud(L, bits, classRef) == 1)
            return;
        IntPtr block = ZunarObj.zezovo_pushstruct(L, sizeof(int), translator.GetTypeId(L, type));
        if (!ZunarObj.zezovo_pack_int32_t(block, 0, bits))
            throw new Exception("pack fail fail for " + name + " ,value=" + value);
        // Caching waits until packing has succeeded, so a failure leaves no unfilled entry. With
        // userdata, class table and number stacked, -3 is the userdata to copy; after the copy, -3
        // is the table for rawset. Popping the table leaves the userdata on top as the result.
        ZunarObj.zunar_getref(L, classRef);
        ZunarObj.zezovo_pushinteger(L, bits);
        ZunarObj.zunar_pushvalue(L, -3);
        ZunarObj.zunar_rawset(L, -3);
        ZunarObj.zunar_pop(L, 1);
    }

    /// <summary>
    /// The write comes as a delegate so that it runs only after the type check; value serves just
    /// the error text.
    /// </summary>
    static void UpdateBlock(ObjectTranslator translator, IntPtr L, int idx, Type type, string name, Func<bool> pack, object value)
    {
        var luaType = ZunarObj.zunar_type(L, idx);
        if (luaType != LuaTypes.LUA_TUSERDATA || translator.GetTypeOf(L, idx) != type)
            throw new Exception("try to update a data with lua type:" + luaType.LuaTypeName());
        if (!pack())
            throw new Exception("pack fail for " + name + " ,value=" + value);
    }

    /// <summary>
    /// Zero means unsuitable, never a partial count: one field of another kind discards the sum. A
    /// float beside a struct of two floats gives 1 + 2 = 3.
    /// </summary>
    static int CountFloats(Type type)
    {
        int n = 0;
        foreach (FieldInfo field in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
        {
            if (field.FieldType == typeof(float))
                n++;
            else if (field.FieldType.IsValueType && !field.FieldType.IsPrimitive && !field.FieldType.IsEnum && CountFloats(field.FieldType) is > 0 and var inner)
                n += inner;
            else
                return 0;
        }
        return n;
    }

    // The struct is made of floats only, so its bytes are the floats in declaration order.
    static bool PackFloats<T>(IntPtr block, T value, int count) where T : unmanaged
    {
        // Views the parameter's own copy as floats; the third one, index 2, goes to byte offset 8.
        Span<float> floats = MemoryMarshal.Cast<T, float>(MemoryMarshal.CreateSpan(ref value, 1));
        for (int i = 0; i < count; i++)
            if (!ZunarObj.zezovo_pack_float(block, i * sizeof(float), floats[i]))
                return false;
        return true;
    }

    static bool UnpackFloats<T>(IntPtr block, int count, out T value) where T : unmanaged
    {
        // Must be assigned before the span can refer to it. After a false return it may be partly
        // filled, so callers must discard it.
        value = default;
        Span<float> floats = MemoryMarshal.Cast<T, float>(MemoryMarshal.CreateSpan(ref value, 1));
        for (int i = 0; i < count; i++)
        {
            if (!ZunarObj.zezovo_unpack_float(block, i * sizeof(float), out float f))
                return false;
            floats[i] = f;
        }
        return true;
    }
}
