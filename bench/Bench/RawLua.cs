/*
 * Binds Lua C functions directly, so that a benchmark can drive a Lua state without the bridge's
 * own call path. Reference compiles a chunk and stores its result under an integer key, which
 * lua_rawgeti on the registry can push again later. Callers keep the stack balanced themselves.
 */
using System.Runtime.InteropServices;

namespace Bench;

/// <summary>The few entry points of the system's Lua library that the raw-call benchmarks use, called directly.</summary>
static unsafe partial class RawLua
{
    /// <summary>
    /// A Linux shared object name with its version, so the loader needs a library of exactly this
    /// name.
    /// </summary>
    const string Library = "liblua5.4.so.0";
    [LibraryImport(Library)] public static partial int lua_gettop(IntPtr L);
    [LibraryImport(Library)] public static partial void lua_settop(IntPtr L, int index);
    [LibraryImport(Library)] public static partial int lua_rawgeti(IntPtr L, int index, long n);
    [LibraryImport(Library)] public static partial void lua_pushinteger(IntPtr L, long n);
    [LibraryImport(Library)] public static partial long lua_tointegerx(IntPtr L, int index, IntPtr isnum);
    /// <summary>
    /// In Lua 5.4 lua_pcall is a macro over this function; zero for both ctx and k gives the same
    /// plain protected call.
    /// </summary>
    [LibraryImport(Library)] public static partial int lua_pcallk(IntPtr L, int nargs, int nresults, int errfunc, IntPtr ctx, IntPtr k);
    [LibraryImport(Library)] public static partial double lua_tonumberx(IntPtr L, int index, IntPtr isnum);
    [LibraryImport(Library)] public static partial void lua_pushboolean(IntPtr L, int b);
    [LibraryImport(Library)] public static partial int luaL_ref(IntPtr L, int t);
    [LibraryImport(Library, StringMarshalling = StringMarshalling.Utf8)] public static partial int luaL_loadstring(IntPtr L, string s);
    [LibraryImport(Library)] public static partial void lua_pushcclosure(IntPtr L, delegate* unmanaged<IntPtr, int> fn, int n);
    [LibraryImport(Library, StringMarshalling = StringMarshalling.Utf8)] public static partial void lua_setglobal(IntPtr L, string name);

    /// <summary>Runs the chunk and keeps its first result in the registry; returns the reference.</summary>
    public static int Reference(IntPtr L, string chunk)
    {
        // Loading leaves the compiled chunk on the stack, and the call replaces it with exactly
        // one result, nil if the chunk returns nothing. A failed load skips the call.
        if (luaL_loadstring(L, chunk) != 0 || lua_pcallk(L, 0, 1, 0, IntPtr.Zero, IntPtr.Zero) != 0)
            throw new InvalidOperationException("the benchmark chunk failed");
        // luaL_ref pops the result, so on success the stack is as high as before.
        return luaL_ref(L, Zunar.LuaIndexes.LUA_REGISTRYINDEX);
    }
}
