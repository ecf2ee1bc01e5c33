namespace Zunar;

/// <summary>Status codes of a Lua thread or call, as the native library reports them.</summary>
public enum LuaThreadStatus
{
    LUA_RESUME_ERROR = -1,
    LUA_OK = 0,
    LUA_YIELD = 1,
    LUA_ERRRUN = 2,
    LUA_ERRSYNTAX = 3,
    LUA_ERRMEM = 4,
    LUA_ERRERR = 5,
}
