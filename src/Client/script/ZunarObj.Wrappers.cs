using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;

namespace Zunar;

// The managed wrappers the bridge builds on the entry points.
public static partial class ZunarObj
{
    // Native closures may call a callback at any later time, so every callback handed over stays rooted here,
    // keyed by its method and the identity of its target (delegates of static methods all share one hash code,
    // and a target's own Equals must not make two callbacks one).
    private static readonly ConcurrentDictionary<(MethodInfo, object?), (Zunar_CSFunction, IntPtr)> rootedCallbacks =
        new(new CallbackIdentity());

    private sealed class CallbackIdentity : IEqualityComparer<(MethodInfo Method, object? Target)>
    {
        public bool Equals((MethodInfo Method, object? Target) a, (MethodInfo Method, object? Target) b)
            => a.Method == b.Method && ReferenceEquals(a.Target, b.Target);

        public int GetHashCode((MethodInfo Method, object? Target) key)
            => HashCode.Combine(key.Method, RuntimeHelpers.GetHashCode(key.Target));
    }

    /// <summary>The native entry of a callback, kept alive for the life of the process.</summary>
    public static IntPtr FunctionPointerOf(Zunar_CSFunction function)
    {
        ArgumentNullException.ThrowIfNull(function);
        return rootedCallbacks.GetOrAdd((function.Method, function.Target),
            static (_, f) => (f, Marshal.GetFunctionPointerForDelegate(f)), function).Item2;
    }

    /// <summary>Installs the panic function (which must not throw: the library ends the process after it returns).</summary>
    public static void zunar_atpanic(IntPtr L, Zunar_CSFunction panicf) => zunar_atpanic(L, FunctionPointerOf(panicf));

    public static string? zunar_tostring(IntPtr L, int index)
    {
        IntPtr str = zunar_tolstring(L, index, out IntPtr strLen);
        return str == IntPtr.Zero ? null : Marshal.PtrToStringUTF8(str, checked((int)strLen));
    }

    public static byte[]? zunar_tobytes(IntPtr L, int index)
    {
        if (zunar_type(L, index) != LuaTypes.LUA_TSTRING) return null;
        IntPtr str = zunar_tolstring(L, index, out IntPtr strLen);
        byte[] bytes = new byte[checked((int)strLen)];
        Marshal.Copy(str, bytes, 0, bytes.Length);
        return bytes;
    }

    public static void zunar_pushstring(IntPtr L, string? str)
    {
        if (str == null) { zunar_pushnil(L); return; }
        byte[] buffer = InternalGlobals.strBuff;
        if (Encoding.UTF8.GetMaxByteCount(str.Length) > buffer.Length && Encoding.UTF8.GetByteCount(str) > buffer.Length)
        {
            byte[] bytes = Encoding.UTF8.GetBytes(str);
            zezovo_pushlstring(L, bytes, bytes.Length);
            return;
        }
        int size = Encoding.UTF8.GetBytes(str, 0, str.Length, buffer, 0);
        zezovo_pushlstring(L, buffer, size);
    }

    public static void zunar_pushstring(IntPtr L, byte[]? str)
    {
        if (str == null) zunar_pushnil(L);
        else zezovo_pushlstring(L, str, str.Length);
    }

    /// <summary>Pushes ASCII text through the shared buffer, growing it to fit.</summary>
    public static void zezovo_pushasciistring(IntPtr L, string? str)
    {
        if (str == null) { zunar_pushnil(L); return; }
        if (InternalGlobals.strBuff.Length < str.Length) InternalGlobals.strBuff = new byte[str.Length];
        int size = Encoding.ASCII.GetBytes(str, 0, str.Length, InternalGlobals.strBuff, 0);
        zezovo_pushlstring(L, InternalGlobals.strBuff, size);
    }

    /// <summary>Pops <paramref name="n"/> values and pushes a native closure over them that calls the callback.</summary>
    public static void zunar_pushstdcallcfunction(IntPtr L, Zunar_CSFunction function, int n = 0)
        => zezovo_push_host_function(L, FunctionPointerOf(function), n);

    public static int zunarL_loadbuffer(IntPtr L, string chunk, string name)
    {
        byte[] bytes = Encoding.UTF8.GetBytes(chunk);
        return zezovoL_loadbuffer(L, bytes, bytes.Length, name);
    }

    /// <summary>Reports the message as the callback's Lua error; return what this returns from the callback.</summary>
    public static int zunarL_error(IntPtr L, string message)
    {
        zezovo_host_str_error(L, message);
        return 0;
    }

    /// <summary>Reports the value on top as the callback's Lua error; return what this returns from the callback.</summary>
    public static int zunar_error(IntPtr L)
    {
        zezovo_host_error(L);
        return 0;
    }

    public static bool zunar_isnil(IntPtr L, int index) => zunar_type(L, index) == LuaTypes.LUA_TNIL;
    public static bool zunar_isboolean(IntPtr L, int index) => zunar_type(L, index) == LuaTypes.LUA_TBOOLEAN;
    public static bool zunar_istable(IntPtr L, int index) => zunar_type(L, index) == LuaTypes.LUA_TTABLE;
    public static bool zunar_isfunction(IntPtr L, int index) => zunar_type(L, index) == LuaTypes.LUA_TFUNCTION;
    public static bool zunar_isthread(IntPtr L, int index) => zunar_type(L, index) == LuaTypes.LUA_TTHREAD;
    public static bool zunar_islightuserdata(IntPtr L, int index) => zunar_type(L, index) == LuaTypes.LUA_TLIGHTUSERDATA;

    public static void zunar_newtable(IntPtr L) => zunar_createtable(L, 0, 0);

    public static void zunar_pop(IntPtr L, int amount) => zunar_settop(L, -amount - 1);

    public static void zunarL_getmetatable(IntPtr L, string meta)
    {
        zezovo_pushasciistring(L, meta);
        zunar_rawget(L, LuaIndexes.LUA_REGISTRYINDEX);
    }

    public static int zunarL_ref(IntPtr L) => zunarL_ref(L, LuaIndexes.LUA_REGISTRYINDEX);

    public static void zunar_unref(IntPtr L, int reference) => zunarL_unref(L, LuaIndexes.LUA_REGISTRYINDEX, reference);

    public static void zunar_getref(IntPtr L, int reference) => zezovo_rawgeti(L, LuaIndexes.LUA_REGISTRYINDEX, reference);

    public static bool zezovo_is_eq_str(IntPtr L, int index, string str)
    {
        byte[] bytes = Encoding.UTF8.GetBytes(str);
        return zezovo_is_eq_str(L, index, bytes, bytes.Length);
    }
}
