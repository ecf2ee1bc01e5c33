/* Tables, globals, metatables, the searcher list and function environments. The protected forms run their
   access inside lua_pcall, because a metamethod may raise and no error may unwind into the host. */
#include <stdio.h>
#include <string.h>
#include <lualib.h>
#include "internal.h"

ZEZOVO_API void zunar_createtable(lua_State *L, int narr, int nrec) { lua_createtable(L, narr, nrec); }
ZEZOVO_API void zunar_rawget(lua_State *L, int idx) { lua_rawget(L, idx); }

ZEZOVO_API void zunar_rawset(lua_State *L, int idx) {
    /* Lua raises on a nil or NaN key; here such a pair is dropped instead. */
    int key_type = lua_type(L, -2);
    if (key_type == LUA_TNIL ||
        (key_type == LUA_TNUMBER && !lua_isinteger(L, -2) && lua_tonumber(L, -2) != lua_tonumber(L, -2))) {
        lua_pop(L, 2);
        return;
    }
    lua_rawset(L, idx);
}

ZEZOVO_API void zezovo_rawgeti(lua_State *L, int idx, int64_t n) { lua_rawgeti(L, idx, n); }
ZEZOVO_API void zezovo_rawseti(lua_State *L, int idx, int64_t n) { lua_rawseti(L, idx, n); }
ZEZOVO_API uint32_t zezovo_objlen(lua_State *L, int idx) { return (uint32_t)lua_rawlen(L, idx); }

static int next_step(lua_State *L) { return lua_next(L, 1) ? 2 : 0; }

ZEZOVO_API int zunar_next(lua_State *L, int idx) {
    idx = lua_absindex(L, idx);
    int key = lua_gettop(L);
    lua_pushcfunction(L, next_step);
    lua_pushvalue(L, idx);
    lua_pushvalue(L, key);
    int status = lua_pcall(L, 2, LUA_MULTRET, 0);
    int pushed = lua_gettop(L) - key;
    lua_remove(L, key);
    if (status == LUA_OK) return pushed == 2;
    /* a key that is no longer in the table: the traversal ends here */
    fprintf(stderr, "zezovo: table traversal stopped: %s\n", lua_tostring(L, -1));
    lua_pop(L, 1);
    return 0;
}

static int get_step(lua_State *L) {
    lua_gettable(L, 1);
    return 1;
}

ZEZOVO_API int zezovo_pgettable(lua_State *L, int idx) {
    idx = lua_absindex(L, idx);
    lua_pushcfunction(L, get_step);
    lua_pushvalue(L, idx);
    lua_pushvalue(L, -3);
    int status = lua_pcall(L, 2, 1, 0);
    lua_remove(L, -2);  /* the key */
    return status;
}

static int set_step(lua_State *L) {
    lua_settable(L, 1);
    return 0;
}

ZEZOVO_API int zezovo_psettable(lua_State *L, int idx) {
    idx = lua_absindex(L, idx);
    lua_pushcfunction(L, set_step);
    lua_pushvalue(L, idx);
    lua_pushvalue(L, -4);
    lua_pushvalue(L, -4);
    int status = lua_pcall(L, 3, 0, 0);
    if (status == LUA_OK) {
        lua_pop(L, 2);
    } else {
        lua_remove(L, -2);
        lua_remove(L, -2);
    }
    return status;
}

/* Walks arguments 1 (the table) and 2 (the dotted path) up to the last key; leaves the holder of the last key
   on top and returns that key's text. */
static const char *walk_path(lua_State *L, size_t *last_len) {
    size_t len;
    const char *path = luaL_checklstring(L, 2, &len);
    lua_pushvalue(L, 1);
    const char *segment = path;
    const char *dot;
    while ((dot = memchr(segment, '.', len - (size_t)(segment - path))) != NULL) {
        lua_pushlstring(L, segment, (size_t)(dot - segment));
        lua_gettable(L, -2);
        lua_remove(L, -2);
        segment = dot + 1;
    }
    *last_len = len - (size_t)(segment - path);
    return segment;
}

static int get_path_step(lua_State *L) {
    size_t len;
    const char *last = walk_path(L, &len);
    lua_pushlstring(L, last, len);
    lua_gettable(L, -2);
    return 1;
}

static int set_path_step(lua_State *L) {
    size_t len;
    const char *last = walk_path(L, &len);
    lua_pushlstring(L, last, len);
    lua_pushvalue(L, 3);
    lua_settable(L, -3);
    return 0;
}

ZEZOVO_API int zezovo_pgettable_bypath(lua_State *L, int idx, const char *path) {
    idx = lua_absindex(L, idx);
    lua_pushcfunction(L, get_path_step);
    lua_pushvalue(L, idx);
    lua_pushstring(L, path);
    return lua_pcall(L, 2, 1, 0);
}

ZEZOVO_API int zezovo_psettable_bypath(lua_State *L, int idx, const char *path) {
    idx = lua_absindex(L, idx);
    lua_pushcfunction(L, set_path_step);
    lua_pushvalue(L, idx);
    lua_pushstring(L, path);
    lua_pushvalue(L, -4);
    int status = lua_pcall(L, 3, 0, 0);
    lua_remove(L, status == LUA_OK ? -1 : -2);  /* the value */
    return status;
}

static int getglobal_step(lua_State *L) {
    lua_getglobal(L, lua_tostring(L, 1));
    return 1;
}

static int setglobal_step(lua_State *L) {
    lua_setglobal(L, lua_tostring(L, 1));
    return 0;
}

ZEZOVO_API int zezovo_getglobal(lua_State *L, const char *name) {
    lua_pushcfunction(L, getglobal_step);
    lua_pushstring(L, name);
    return lua_pcall(L, 1, 1, 0);
}

ZEZOVO_API int zezovo_setglobal(lua_State *L, const char *name) {
    lua_pushcfunction(L, setglobal_step);
    lua_pushstring(L, name);
    lua_pushvalue(L, -3);
    int status = lua_pcall(L, 2, 0, 0);
    lua_remove(L, status == LUA_OK ? -1 : -2);  /* the value */
    return status;
}

ZEZOVO_API void zunar_setmetatable(lua_State *L, int idx) { lua_setmetatable(L, idx); }
/* As luaL_newmetatable, with raw registry access: a script given the debug library could put a metatable on
   the registry, and a metamethod raising here would unwind into the host. */
ZEZOVO_API int zunarL_newmetatable(lua_State *L, const char *name) {
    lua_pushstring(L, name);
    if (lua_rawget(L, LUA_REGISTRYINDEX) != LUA_TNIL) return 0;
    lua_pop(L, 1);
    lua_createtable(L, 0, 2);
    lua_pushliteral(L, "__name");
    lua_pushstring(L, name);
    lua_rawset(L, -3);
    lua_pushstring(L, name);
    lua_pushvalue(L, -2);
    lua_rawset(L, LUA_REGISTRYINDEX);
    return 1;
}
ZEZOVO_API int zunar_rawequal(lua_State *L, int idx1, int idx2) { return lua_rawequal(L, idx1, idx2); }

ZEZOVO_API bool zezovo_is_eq_str(lua_State *L, int idx, const char *str, int len) {
    if (lua_type(L, idx) != LUA_TSTRING || len < 0) return false;
    size_t value_len;
    const char *value = lua_tolstring(L, idx, &value_len);
    return value_len == (size_t)len && memcmp(value, str, value_len) == 0;
}

ZEZOVO_API const char *zunar_getupvalue(lua_State *L, int funcindex, int n) { return lua_getupvalue(L, funcindex, n); }
ZEZOVO_API const char *zunar_setupvalue(lua_State *L, int funcindex, int n) { return lua_setupvalue(L, funcindex, n); }

/* Read through the registry, so a script that replaces the global "package" does not change it. */
ZEZOVO_API void zezovo_getloaders(lua_State *L) {
    lua_pushliteral(L, LUA_LOADED_TABLE);
    lua_rawget(L, LUA_REGISTRYINDEX);
    if (lua_istable(L, -1)) {
        lua_pushliteral(L, LUA_LOADLIBNAME);
        lua_rawget(L, -2);
        lua_remove(L, -2);
    }
    if (lua_istable(L, -1)) {
        lua_pushliteral(L, "searchers");
        lua_rawget(L, -2);
        lua_remove(L, -2);
    } else {
        lua_pop(L, 1);
        lua_pushnil(L);
    }
}

static int env_upvalue(lua_State *L, int func) {
    if (lua_type(L, func) != LUA_TFUNCTION || lua_iscfunction(L, func)) return 0;
    const char *name;
    for (int i = 1; (name = lua_getupvalue(L, func, i)) != NULL; i++) {
        lua_pop(L, 1);
        if (strcmp(name, "_ENV") == 0) return i;
    }
    return 0;
}

/* Pushes a function whose only upvalue is new and holds the value on top (which it pops): a freshly loaded
   empty chunk. Joining a function's _ENV to that upvalue changes that function only, while closures that
   shared its old _ENV keep theirs; and no Lua code runs, so nothing can raise here. */
static int push_env_holder(lua_State *L) {
    if (luaL_loadbufferx(L, "", 0, "=env", "t") != LUA_OK) {
        lua_pop(L, 2);
        return 0;
    }
    lua_insert(L, -2);
    lua_setupvalue(L, -2, 1);
    return 1;
}

ZEZOVO_API int zunar_setfenv(lua_State *L, int idx) {
    idx = lua_absindex(L, idx);
    int up = env_upvalue(L, idx);
    if (up == 0) {
        lua_pop(L, 1);
        return 0;
    }
    if (!push_env_holder(L)) return 0;
    lua_upvaluejoin(L, idx, up, -1, 1);
    lua_pop(L, 1);
    return 1;
}
