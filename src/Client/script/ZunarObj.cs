using System.Runtime.InteropServices;

namespace Zunar;

/// <summary>
/// The entry points of the native Lua library. Each binds on its first call; one that the library lacks fails at
/// that call with an <see cref="EntryPointNotFoundException"/> naming it. None of them raises a Lua error into
/// the caller: the protected ones answer non-zero with the error value on top of the stack.
/// </summary>
public static partial class ZunarObj
{
    public const string ZUNARDLL = "zezovo";

    // State and libraries

    [DllImport(ZUNARDLL)] public static extern int zezovo_get_lib_version();
    [DllImport(ZUNARDLL)] public static extern int zezovo_get_registry_index();
    /// <summary>A new state with the standard libraries, in their sandboxed form.</summary>
    [DllImport(ZUNARDLL)] public static extern IntPtr zunarL_newstate();
    [DllImport(ZUNARDLL)] public static extern void zunar_close(IntPtr L);
    /// <summary>Installs a panic function; see the overload taking a <see cref="Zunar_CSFunction"/>.</summary>
    [DllImport(ZUNARDLL)] public static extern void zunar_atpanic(IntPtr L, IntPtr panicf);
    [DllImport(ZUNARDLL)] public static extern void zunarL_openlibs(IntPtr L);
    /// <summary>Opens the support library and creates the global table "zezovo".</summary>
    [DllImport(ZUNARDLL)] public static extern void zunaropen_zezovo(IntPtr L);
    [DllImport(ZUNARDLL)] public static extern int zunaropen_i64lib(IntPtr L);
    [DllImport(ZUNARDLL)] public static extern int zunaropen_perflib(IntPtr L);
    /// <summary>Module opener of "socket.core" and "socket": pushes the module table, returns 1.</summary>
    [DllImport(ZUNARDLL)] public static extern int zunaropen_socket_core(IntPtr L);
    /// <summary>Module opener of "rapidjson": pushes the module table, returns 1.</summary>
    [DllImport(ZUNARDLL)] public static extern int zunaropen_rapidjson(IntPtr L);
    /// <summary>Module opener of "protobuf_c": pushes the module table, returns 1.</summary>
    [DllImport(ZUNARDLL)] public static extern int zunaropen_protobuf_c(IntPtr L);
    /// <summary>Replaces the value on top with its JSON text; 0 on success, else non-zero with the message in its place.</summary>
    [DllImport(ZUNARDLL)] public static extern int zunarrapidjson_encode(IntPtr L);
    /// <summary>Replaces the JSON text on top with its value; 0 on success, else non-zero with the message in its place.</summary>
    [DllImport(ZUNARDLL)] public static extern int zunarrapidjson_decode(IntPtr L);
    [DllImport(ZUNARDLL)] public static extern int zunar_gc(IntPtr L, ZunarGCOptions what, int data);

    // Stack
    // Entries marked SuppressGCTransition only read or push plain values: they neither allocate in Lua, run
    // metamethods or callbacks, nor block, so they may skip the runtime's transition on every call.

    [DllImport(ZUNARDLL), SuppressGCTransition] public static extern int zunar_gettop(IntPtr L);
    [DllImport(ZUNARDLL)] public static extern void zunar_settop(IntPtr L, int newTop);
    [DllImport(ZUNARDLL)] public static extern void zunar_pushvalue(IntPtr L, int index);
    [DllImport(ZUNARDLL)] public static extern void zunar_remove(IntPtr L, int index);
    [DllImport(ZUNARDLL)] public static extern void zunar_insert(IntPtr L, int index);
    [DllImport(ZUNARDLL)] public static extern void zunar_replace(IntPtr L, int index);
    [DllImport(ZUNARDLL)] [return: MarshalAs(UnmanagedType.U1)] public static extern bool zunar_checkstack(IntPtr L, int extra);
    [DllImport(ZUNARDLL)] public static extern int zezovo_upvalueindex(int n);

    // Type queries

    [DllImport(ZUNARDLL), SuppressGCTransition] public static extern LuaTypes zunar_type(IntPtr L, int index);
    /// <summary>A number with an integer representation (an integer, or a float with an integral value).</summary>
    [DllImport(ZUNARDLL)] [return: MarshalAs(UnmanagedType.U1)] public static extern bool zunar_isinteger(IntPtr L, int index);
    /// <summary>A number with an integer representation outside the 32-bit range.</summary>
    [DllImport(ZUNARDLL)] [return: MarshalAs(UnmanagedType.U1)] public static extern bool zunar_isint64(IntPtr L, int index);
    [DllImport(ZUNARDLL)] [return: MarshalAs(UnmanagedType.U1)] public static extern bool zunar_isuint64(IntPtr L, int index);
    [DllImport(ZUNARDLL)] [return: MarshalAs(UnmanagedType.U1)] public static extern bool zunar_isnumber(IntPtr L, int index);
    [DllImport(ZUNARDLL)] [return: MarshalAs(UnmanagedType.U1)] public static extern bool zunar_isstring(IntPtr L, int index);

    // Pushing values

    [DllImport(ZUNARDLL)] public static extern void zunar_pushnil(IntPtr L);
    [DllImport(ZUNARDLL), SuppressGCTransition] public static extern void zunar_pushnumber(IntPtr L, double number);
    [DllImport(ZUNARDLL), SuppressGCTransition] public static extern void zezovo_pushinteger(IntPtr L, int value);
    [DllImport(ZUNARDLL)] public static extern void zezovo_pushuint(IntPtr L, uint value);
    [DllImport(ZUNARDLL)] public static extern void zunar_pushint64(IntPtr L, long value);
    /// <summary>Pushes the bits of the value as a Lua integer (values from 2^63 up read as negative in Lua).</summary>
    [DllImport(ZUNARDLL)] public static extern void zunar_pushuint64(IntPtr L, ulong value);
    [DllImport(ZUNARDLL)] public static extern void zunar_pushboolean(IntPtr L, [MarshalAs(UnmanagedType.U1)] bool value);
    [DllImport(ZUNARDLL)] public static extern void zezovo_pushlstring(IntPtr L, byte[] str, int size);
    [DllImport(ZUNARDLL)] public static extern void zunar_pushlightuserdata(IntPtr L, IntPtr pointer);
    [DllImport(ZUNARDLL)] public static extern int zunar_pushthread(IntPtr L);
    /// <summary>
    /// Pops <paramref name="n"/> values and pushes a native closure over them (upvalues 1..n) that calls
    /// <paramref name="fn"/>; an error reported by the callback becomes a Lua error once it has returned.
    /// </summary>
    [DllImport(ZUNARDLL)] public static extern void zezovo_push_host_function(IntPtr L, IntPtr fn, int n);
    /// <summary>The same closure as <see cref="zezovo_push_host_function"/>.</summary>
    [DllImport(ZUNARDLL)] public static extern void zunar_pushcclosure(IntPtr L, IntPtr fn, int n);

    // Reading values

    [DllImport(ZUNARDLL), SuppressGCTransition] public static extern double zunar_tonumber(IntPtr L, int index);
    /// <summary>The value as int32: floats truncate toward zero, integers wrap to 32 bits; 0 for a non-number.</summary>
    [DllImport(ZUNARDLL), SuppressGCTransition] public static extern int zezovo_tointeger(IntPtr L, int index);
    [DllImport(ZUNARDLL)] public static extern uint zezovo_touint(IntPtr L, int index);
    [DllImport(ZUNARDLL)] public static extern long zunar_toint64(IntPtr L, int index);
    [DllImport(ZUNARDLL)] public static extern ulong zunar_touint64(IntPtr L, int index);
    [DllImport(ZUNARDLL)] [return: MarshalAs(UnmanagedType.U1)] public static extern bool zunar_toboolean(IntPtr L, int index);
    /// <summary>The bytes of the value's string form (a number is converted in place), or zero.</summary>
    [DllImport(ZUNARDLL)] public static extern IntPtr zunar_tolstring(IntPtr L, int index, out IntPtr strLen);
    /// <summary>
    /// The memory block of a userdata. A value-type block is opaque: read and write it only through the pack and
    /// unpack entry points, which check its kind and size.
    /// </summary>
    [DllImport(ZUNARDLL)] public static extern IntPtr zunar_touserdata(IntPtr L, int index);
    [DllImport(ZUNARDLL)] public static extern IntPtr zunar_tothread(IntPtr L, int index);

    // Tables, globals, metatables

    [DllImport(ZUNARDLL)] public static extern void zunar_createtable(IntPtr L, int narr, int nrec);
    [DllImport(ZUNARDLL)] public static extern void zunar_rawget(IntPtr L, int index);
    /// <summary>Raw set with key and value from the top; a nil or NaN key sets nothing (both are popped).</summary>
    [DllImport(ZUNARDLL)] public static extern void zunar_rawset(IntPtr L, int index);
    [DllImport(ZUNARDLL), SuppressGCTransition] public static extern void zezovo_rawgeti(IntPtr L, int tableIndex, long n);
    [DllImport(ZUNARDLL)] public static extern void zezovo_rawseti(IntPtr L, int tableIndex, long n);
    /// <summary>
    /// Pops a key and, while the traversal goes on, pushes the next key and value and answers non-zero. A table
    /// changed under the traversal ends it (answer 0) instead of raising.
    /// </summary>
    [DllImport(ZUNARDLL)] public static extern int zunar_next(IntPtr L, int index);
    [DllImport(ZUNARDLL)] public static extern uint zezovo_objlen(IntPtr L, int index);
    /// <summary>Replaces the key on top with table[key] (through metamethods); non-zero with the error on top.</summary>
    [DllImport(ZUNARDLL)] public static extern int zezovo_pgettable(IntPtr L, int index);
    /// <summary>table[key] = value with key and value from the top (through metamethods); non-zero with the error on top.</summary>
    [DllImport(ZUNARDLL)] public static extern int zezovo_psettable(IntPtr L, int index);
    /// <summary>Pushes the value at a dotted path of keys; non-zero with the error on top.</summary>
    [DllImport(ZUNARDLL)] public static extern int zezovo_pgettable_bypath(IntPtr L, int index, [MarshalAs(UnmanagedType.LPUTF8Str)] string path);
    /// <summary>Pops the value on top into a dotted path of keys; non-zero with the error on top.</summary>
    [DllImport(ZUNARDLL)] public static extern int zezovo_psettable_bypath(IntPtr L, int index, [MarshalAs(UnmanagedType.LPUTF8Str)] string path);
    [DllImport(ZUNARDLL)] public static extern int zezovo_getglobal(IntPtr L, [MarshalAs(UnmanagedType.LPUTF8Str)] string name);
    [DllImport(ZUNARDLL)] public static extern int zezovo_setglobal(IntPtr L, [MarshalAs(UnmanagedType.LPUTF8Str)] string name);
    [DllImport(ZUNARDLL)] public static extern void zunar_setmetatable(IntPtr L, int objIndex);
    [DllImport(ZUNARDLL)] public static extern int zunarL_newmetatable(IntPtr L, [MarshalAs(UnmanagedType.LPUTF8Str)] string meta);
    [DllImport(ZUNARDLL)] public static extern int zunar_rawequal(IntPtr L, int index1, int index2);
    [DllImport(ZUNARDLL)] [return: MarshalAs(UnmanagedType.U1)] public static extern bool zezovo_is_eq_str(IntPtr L, int index, byte[] str, int str_len);
    [DllImport(ZUNARDLL)] public static extern IntPtr zunar_getupvalue(IntPtr L, int funcindex, int n);
    [DllImport(ZUNARDLL)] public static extern IntPtr zunar_setupvalue(IntPtr L, int funcindex, int n);
    /// <summary>Pushes the state's list of module searchers.</summary>
    [DllImport(ZUNARDLL)] public static extern void zezovo_getloaders(IntPtr L);
    /// <summary>
    /// Pops the table on top and makes it the environment of the Lua function at <paramref name="index"/>, without
    /// touching other functions that shared its old one; 1 when set, 0 for a function without one.
    /// </summary>
    [DllImport(ZUNARDLL)] public static extern int zunar_setfenv(IntPtr L, int index);

    // References, chunks, calls and errors

    [DllImport(ZUNARDLL)] public static extern int zunarL_ref(IntPtr L, int registryIndex);
    [DllImport(ZUNARDLL)] public static extern void zunarL_unref(IntPtr L, int registryIndex, int reference);
    /// <summary>Compiles a text chunk (never a precompiled one); non-zero with the error message pushed.</summary>
    [DllImport(ZUNARDLL)] public static extern int zezovoL_loadbuffer(IntPtr L, byte[] buff, int size, [MarshalAs(UnmanagedType.LPUTF8Str)] string name);
    [DllImport(ZUNARDLL)] public static extern int zunar_pcall(IntPtr L, int nArgs, int nResults, int errfunc);
    /// <summary>Registry reference of the error handler: it adds a traceback to text errors and keeps other values.</summary>
    [DllImport(ZUNARDLL)] public static extern int get_error_func_ref(IntPtr L);
    /// <summary>Pushes the error handler of that reference (the library's own when it names none) and returns its index.</summary>
    [DllImport(ZUNARDLL), SuppressGCTransition] public static extern int load_error_func(IntPtr L, int reference);
    /// <summary>Reports a Lua error with the message, raised when the running host callback returns.</summary>
    [DllImport(ZUNARDLL)] public static extern int zezovo_host_str_error(IntPtr L, [MarshalAs(UnmanagedType.LPUTF8Str)] string msg);
    /// <summary>Reports the value on top as the Lua error, raised when the running host callback returns.</summary>
    [DllImport(ZUNARDLL)] public static extern int zezovo_host_error(IntPtr L);
    [DllImport(ZUNARDLL)] public static extern void zunarL_where(IntPtr L, int level);
    [DllImport(ZUNARDLL)] public static extern int zunarL_Dump([MarshalAs(UnmanagedType.LPUTF8Str)] string fileName, [MarshalAs(UnmanagedType.LPUTF8Str)] string outFile, [MarshalAs(UnmanagedType.U1)] bool strip);

    // Host objects as userdata

    [DllImport(ZUNARDLL)] public static extern void zezovo_pushcsobj(IntPtr L, int key, int meta_ref, [MarshalAs(UnmanagedType.U1)] bool need_cache, int cache_ref);
    [DllImport(ZUNARDLL)] public static extern int zezovo_tryget_cachedud(IntPtr L, int key, int cache_ref);
    [DllImport(ZUNARDLL)] public static extern int zezovo_tocsobj_safe(IntPtr L, int index);
    /// <summary>As <see cref="zezovo_tocsobj_safe"/>; -1 as well for any value that is not an object userdata.</summary>
    [DllImport(ZUNARDLL)] public static extern int zezovo_tocsobj_fast(IntPtr L, int index);
    [DllImport(ZUNARDLL)] public static extern int zezovo_gettypeid(IntPtr L, int index);
    [DllImport(ZUNARDLL)] public static extern IntPtr zezovo_tag();
    /// <summary>
    /// Pops, in push order, the method table, the getter table, the indexer (or nil), the base type (or nil), the
    /// base index table and the array indexer (or nil), and pushes the object <c>__index(self, key)</c> closure.
    /// It answers, in this order: a raw method; <c>getter(self)</c>; <c>indexer(self, key)</c> returning
    /// (found, value); for a number key <c>arrayIndexer(self, key)</c>; the base type's index function
    /// <c>(self, key)</c>; nil.
    /// </summary>
    [DllImport(ZUNARDLL)] public static extern int gen_obj_indexer(IntPtr L);
    /// <summary>
    /// Pops, in push order, the setter table, the new-indexer (or nil), the base type (or nil), the base new-index
    /// table and the array new-indexer (or nil), and pushes the object <c>__newindex(self, key, value)</c>
    /// closure: <c>setter(self, value)</c>; <c>newIndexer(self, key, value)</c> returning true when it stored
    /// it; for a number key <c>arrayNewIndexer(self, key, value)</c>; the base type's function; else a Lua error.
    /// </summary>
    [DllImport(ZUNARDLL)] public static extern int gen_obj_newindexer(IntPtr L);
    /// <summary>
    /// Pops the static getter table, the base type (or nil) and the base class-index table, and pushes the class
    /// <c>__index(cls, key)</c> closure: <c>getter(cls)</c>, then the base type's function <c>(cls, key)</c>, else nil.
    /// </summary>
    [DllImport(ZUNARDLL)] public static extern int gen_cls_indexer(IntPtr L);
    /// <summary>
    /// Pops the static setter table, the base type (or nil) and the base class-new-index table, and pushes the
    /// class <c>__newindex(cls, key, value)</c> closure: <c>setter(cls, value)</c>, then the base type's
    /// function <c>(cls, key, value)</c>, else a Lua error.
    /// </summary>
    [DllImport(ZUNARDLL)] public static extern int gen_cls_newindexer(IntPtr L);

    // Value types copied by value. A block is the pointer zezovo_pushstruct returns; offsets count from its data.

    [DllImport(ZUNARDLL)] public static extern IntPtr zezovo_pushstruct(IntPtr L, uint size, int meta_ref);
    [DllImport(ZUNARDLL)] public static extern void zezovo_pushcstable(IntPtr L, uint field_count, int meta_ref);

    [DllImport(ZUNARDLL)] [return: MarshalAs(UnmanagedType.U1)] public static extern bool zezovo_pack_int8_t(IntPtr buff, int offset, sbyte field);
    [DllImport(ZUNARDLL)] [return: MarshalAs(UnmanagedType.U1)] public static extern bool zezovo_pack_int16_t(IntPtr buff, int offset, short field);
    [DllImport(ZUNARDLL)] [return: MarshalAs(UnmanagedType.U1)] public static extern bool zezovo_pack_int32_t(IntPtr buff, int offset, int field);
    [DllImport(ZUNARDLL)] [return: MarshalAs(UnmanagedType.U1)] public static extern bool zezovo_pack_int64_t(IntPtr buff, int offset, long field);
    [DllImport(ZUNARDLL)] [return: MarshalAs(UnmanagedType.U1)] public static extern bool zezovo_pack_float(IntPtr buff, int offset, float field);
    [DllImport(ZUNARDLL)] [return: MarshalAs(UnmanagedType.U1)] public static extern bool zezovo_pack_double(IntPtr buff, int offset, double field);

    [DllImport(ZUNARDLL)] [return: MarshalAs(UnmanagedType.U1)] public static extern bool zezovo_unpack_int8_t(IntPtr buff, int offset, out sbyte field);
    [DllImport(ZUNARDLL)] [return: MarshalAs(UnmanagedType.U1)] public static extern bool zezovo_unpack_int16_t(IntPtr buff, int offset, out short field);
    [DllImport(ZUNARDLL)] [return: MarshalAs(UnmanagedType.U1)] public static extern bool zezovo_unpack_int32_t(IntPtr buff, int offset, out int field);
    [DllImport(ZUNARDLL)] [return: MarshalAs(UnmanagedType.U1)] public static extern bool zezovo_unpack_int64_t(IntPtr buff, int offset, out long field);
    [DllImport(ZUNARDLL)] [return: MarshalAs(UnmanagedType.U1)] public static extern bool zezovo_unpack_float(IntPtr buff, int offset, out float field);
    [DllImport(ZUNARDLL)] [return: MarshalAs(UnmanagedType.U1)] public static extern bool zezovo_unpack_double(IntPtr buff, int offset, out double field);

    [DllImport(ZUNARDLL)] [return: MarshalAs(UnmanagedType.U1)] public static extern bool zezovo_pack_float2(IntPtr buff, int offset, float f1, float f2);
    [DllImport(ZUNARDLL)] [return: MarshalAs(UnmanagedType.U1)] public static extern bool zezovo_pack_float3(IntPtr buff, int offset, float f1, float f2, float f3);
    [DllImport(ZUNARDLL)] [return: MarshalAs(UnmanagedType.U1)] public static extern bool zezovo_pack_float4(IntPtr buff, int offset, float f1, float f2, float f3, float f4);
    [DllImport(ZUNARDLL)] [return: MarshalAs(UnmanagedType.U1)] public static extern bool zezovo_pack_float5(IntPtr buff, int offset, float f1, float f2, float f3, float f4, float f5);
    [DllImport(ZUNARDLL)] [return: MarshalAs(UnmanagedType.U1)] public static extern bool zezovo_pack_float6(IntPtr buff, int offset, float f1, float f2, float f3, float f4, float f5, float f6);

    [DllImport(ZUNARDLL)] [return: MarshalAs(UnmanagedType.U1)] public static extern bool zezovo_unpack_float2(IntPtr buff, int offset, out float f1, out float f2);
    [DllImport(ZUNARDLL)] [return: MarshalAs(UnmanagedType.U1)] public static extern bool zezovo_unpack_float3(IntPtr buff, int offset, out float f1, out float f2, out float f3);
    [DllImport(ZUNARDLL)] [return: MarshalAs(UnmanagedType.U1)] public static extern bool zezovo_unpack_float4(IntPtr buff, int offset, out float f1, out float f2, out float f3, out float f4);
    [DllImport(ZUNARDLL)] [return: MarshalAs(UnmanagedType.U1)] public static extern bool zezovo_unpack_float5(IntPtr buff, int offset, out float f1, out float f2, out float f3, out float f4, out float f5);
    [DllImport(ZUNARDLL)] [return: MarshalAs(UnmanagedType.U1)] public static extern bool zezovo_unpack_float6(IntPtr buff, int offset, out float f1, out float f2, out float f3, out float f4, out float f5, out float f6);

    [DllImport(ZUNARDLL)] [return: MarshalAs(UnmanagedType.U1)] public static extern bool zezovo_pack_decimal(IntPtr buff, int offset, ref decimal dec);
    [DllImport(ZUNARDLL)] [return: MarshalAs(UnmanagedType.U1)] public static extern bool zezovo_unpack_decimal(IntPtr buff, int offset, out byte scale, out byte sign, out int hi32, out ulong lo64);
}
