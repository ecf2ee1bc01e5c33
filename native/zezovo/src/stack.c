/* The stack, type queries, and pushing and reading values. */
#include <math.h>
#include "internal.h"

ZEZOVO_API int zunar_gettop(lua_State *L) { return lua_gettop(L); }
ZEZOVO_API void zunar_settop(lua_State *L, int idx) { lua_settop(L, idx); }
ZEZOVO_API void zunar_pushvalue(lua_State *L, int idx) { lua_pushvalue(L, idx); }
ZEZOVO_API void zunar_remove(lua_State *L, int idx) { lua_remove(L, idx); }
ZEZOVO_API void zunar_insert(lua_State *L, int idx) { lua_insert(L, idx); }
ZEZOVO_API void zunar_replace(lua_State *L, int idx) { lua_replace(L, idx); }
ZEZOVO_API bool zunar_checkstack(lua_State *L, int extra) { return lua_checkstack(L, extra) != 0; }
ZEZOVO_API int zezovo_upvalueindex(int n) { return lua_upvalueindex(n); }

ZEZOVO_API int zunar_type(lua_State *L, int idx) { return lua_type(L, idx); }

/* An integer, or a float with an integral value in the 64-bit range. */
static bool integral_number(lua_State *L, int idx, lua_Integer *value) {
    int ok = 0;
    *value = 0;
    if (lua_type(L, idx) == LUA_TNUMBER) *value = lua_tointegerx(L, idx, &ok);
    return ok != 0;
}

ZEZOVO_API bool zunar_isinteger(lua_State *L, int idx) {
    lua_Integer value;
    return integral_number(L, idx, &value);
}

ZEZOVO_API bool zunar_isint64(lua_State *L, int idx) {
    lua_Integer value;
    return integral_number(L, idx, &value) && (value < INT32_MIN || value > INT32_MAX);
}

/* Unsigned values travel as the bits of a Lua integer, so the test is the same. */
ZEZOVO_API bool zunar_isuint64(lua_State *L, int idx) { return zunar_isint64(L, idx); }

ZEZOVO_API bool zunar_isnumber(lua_State *L, int idx) { return lua_isnumber(L, idx) != 0; }
ZEZOVO_API bool zunar_isstring(lua_State *L, int idx) { return lua_isstring(L, idx) != 0; }

ZEZOVO_API void zunar_pushnil(lua_State *L) { lua_pushnil(L); }
ZEZOVO_API void zunar_pushnumber(lua_State *L, double n) { lua_pushnumber(L, n); }
ZEZOVO_API void zezovo_pushinteger(lua_State *L, int32_t n) { lua_pushinteger(L, n); }
ZEZOVO_API void zezovo_pushuint(lua_State *L, uint32_t n) { lua_pushinteger(L, (lua_Integer)n); }
ZEZOVO_API void zunar_pushint64(lua_State *L, int64_t n) { lua_pushinteger(L, n); }
ZEZOVO_API void zunar_pushuint64(lua_State *L, uint64_t n) { lua_pushinteger(L, (lua_Integer)n); }
ZEZOVO_API void zunar_pushboolean(lua_State *L, bool b) { lua_pushboolean(L, b); }
ZEZOVO_API void zezovo_pushlstring(lua_State *L, const char *s, int len) { lua_pushlstring(L, s, len > 0 ? (size_t)len : 0); }
ZEZOVO_API void zunar_pushlightuserdata(lua_State *L, void *p) { lua_pushlightuserdata(L, p); }
ZEZOVO_API int zunar_pushthread(lua_State *L) { return lua_pushthread(L); }

ZEZOVO_API double zunar_tonumber(lua_State *L, int idx) { return lua_tonumberx(L, idx, NULL); }

/* Truncates toward zero and clamps to the 64-bit range before converting: an out-of-range conversion is
   undefined in C. NaN gives 0. */
static lua_Integer truncate_number(lua_Number d) {
    if (isnan(d)) return 0;
    if (d >= 9223372036854775808.0) return LUA_MAXINTEGER;
    if (d <= -9223372036854775808.0) return LUA_MININTEGER;
    return (lua_Integer)d;
}

/* The value as a 64-bit integer: integers as they are, other numbers (and numeric strings) truncated, 0 else. */
static lua_Integer to_integer(lua_State *L, int idx) {
    int ok;
    lua_Integer i = lua_tointegerx(L, idx, &ok);
    if (ok) return i;
    lua_Number d = lua_tonumberx(L, idx, &ok);
    return ok ? truncate_number(d) : 0;
}

ZEZOVO_API int32_t zezovo_tointeger(lua_State *L, int idx) { return (int32_t)(uint32_t)to_integer(L, idx); }
ZEZOVO_API uint32_t zezovo_touint(lua_State *L, int idx) { return (uint32_t)to_integer(L, idx); }
ZEZOVO_API int64_t zunar_toint64(lua_State *L, int idx) { return to_integer(L, idx); }

ZEZOVO_API uint64_t zunar_touint64(lua_State *L, int idx) {
    int ok;
    lua_Integer i = lua_tointegerx(L, idx, &ok);
    if (ok) return (uint64_t)i;
    lua_Number d = lua_tonumberx(L, idx, &ok);
    if (!ok) return 0;
    if (d >= 18446744073709551616.0) return UINT64_MAX;
    if (d >= 9223372036854775808.0) return (uint64_t)d;
    return (uint64_t)truncate_number(d);
}

ZEZOVO_API bool zunar_toboolean(lua_State *L, int idx) { return lua_toboolean(L, idx) != 0; }
ZEZOVO_API const char *zunar_tolstring(lua_State *L, int idx, size_t *len) { return lua_tolstring(L, idx, len); }
ZEZOVO_API void *zunar_touserdata(lua_State *L, int idx) { return lua_touserdata(L, idx); }
ZEZOVO_API lua_State *zunar_tothread(lua_State *L, int idx) { return lua_tothread(L, idx); }
