/* State creation, the sandboxed standard libraries, the support library and collector control. */
#include <string.h>
#include <lualib.h>
#include "internal.h"

#define ZEZOVO_LIB_VERSION 103

ZEZOVO_API int zezovo_get_lib_version(void) { return ZEZOVO_LIB_VERSION; }

ZEZOVO_API int zezovo_get_registry_index(void) { return LUA_REGISTRYINDEX; }

/* load(chunk, name, mode, env) and loadfile(name, mode, env) with the mode argument forced to "t": the original
   function is upvalue 1, the position of its mode argument upvalue 2. */
static int load_text_only(lua_State *L) {
    int mode_arg = (int)lua_tointeger(L, lua_upvalueindex(2));
    int nargs = lua_gettop(L);
    if (nargs < mode_arg) {
        lua_settop(L, mode_arg);
        nargs = mode_arg;
    }
    lua_pushliteral(L, "t");
    lua_replace(L, mode_arg);
    lua_pushvalue(L, lua_upvalueindex(1));
    lua_insert(L, 1);
    lua_call(L, nargs, LUA_MULTRET);
    return lua_gettop(L);
}

static int dofile_text_only(lua_State *L) {
    const char *name = luaL_optstring(L, 1, NULL);
    lua_settop(L, 1);
    if (luaL_loadfilex(L, name, "t") != LUA_OK) return lua_error(L);
    lua_call(L, 0, LUA_MULTRET);
    return lua_gettop(L) - 1;
}

static void wrap_text_only(lua_State *L, const char *name, int mode_arg) {
    lua_getfield(L, -1, name);
    lua_pushinteger(L, mode_arg);
    lua_pushcclosure(L, load_text_only, 2);
    lua_setfield(L, -2, name);
}

/* Keeps only the named fields of the table on top. */
static void keep_only(lua_State *L, const char *const keep[]) {
    lua_pushnil(L);
    while (lua_next(L, -2)) {
        lua_pop(L, 1);
        int kept = 0;
        if (lua_type(L, -1) == LUA_TSTRING)
            for (int i = 0; keep[i] && !kept; i++) kept = strcmp(lua_tostring(L, -1), keep[i]) == 0;
        if (!kept) {
            lua_pushvalue(L, -1);
            lua_pushnil(L);
            lua_rawset(L, -4);  /* clearing a field during the traversal is allowed */
        }
    }
}

static const char *const os_kept[] = {"time", "date", "clock", "difftime", NULL};

static const luaL_Reg sandboxed_libs[] = {
    {LUA_GNAME, luaopen_base},         {LUA_LOADLIBNAME, luaopen_package}, {LUA_COLIBNAME, luaopen_coroutine},
    {LUA_TABLIBNAME, luaopen_table},   {LUA_OSLIBNAME, luaopen_os},        {LUA_STRLIBNAME, luaopen_string},
    {LUA_MATHLIBNAME, luaopen_math},   {LUA_UTF8LIBNAME, luaopen_utf8},    {LUA_DBLIBNAME, luaopen_debug},
    {NULL, NULL}};

/* The scripts are downloaded, so the state gets the standard sandbox: text chunks only, no module paths from
   the environment, no native modules, no io, and of os only the clock and calendar functions. */
void zz_open_sandboxed_libs(lua_State *L) {
    lua_pushboolean(L, 1);
    lua_setfield(L, LUA_REGISTRYINDEX, "LUA_NOENV");  /* read by the package library when it opens */
    for (const luaL_Reg *lib = sandboxed_libs; lib->func; lib++) {
        luaL_requiref(L, lib->name, lib->func, 1);
        lua_pop(L, 1);
    }

    lua_pushglobaltable(L);
    wrap_text_only(L, "load", 3);
    wrap_text_only(L, "loadfile", 2);
    lua_pushcfunction(L, dofile_text_only);
    lua_setfield(L, -2, "dofile");

    lua_getfield(L, -1, LUA_OSLIBNAME);
    keep_only(L, os_kept);
    lua_pop(L, 1);

    lua_getfield(L, -1, LUA_LOADLIBNAME);
    lua_pushliteral(L, "");
    lua_setfield(L, -2, "path");
    lua_pushliteral(L, "");
    lua_setfield(L, -2, "cpath");
    lua_pushnil(L);
    lua_setfield(L, -2, "loadlib");
    lua_getfield(L, -1, "searchers");  /* preload, Lua files, C modules, all-in-one C modules */
    lua_pushnil(L);
    lua_rawseti(L, -2, 4);
    lua_pushnil(L);
    lua_rawseti(L, -2, 3);
    lua_pop(L, 3);
}

ZEZOVO_API lua_State *zunarL_newstate(void) {
    lua_State *L = luaL_newstate();
    if (!L) return NULL;
    memset(lua_getextraspace(L), 0, LUA_EXTRASPACE);  /* no host callback running yet; threads copy this */
    zz_open_sandboxed_libs(L);
    return L;
}

ZEZOVO_API void zunarL_openlibs(lua_State *L) { zz_open_sandboxed_libs(L); }

ZEZOVO_API void zunar_close(lua_State *L) { lua_close(L); }

ZEZOVO_API void zunar_atpanic(lua_State *L, lua_CFunction panicf) { lua_atpanic(L, panicf); }

/* The bridge fills the table itself. */
ZEZOVO_API void zunaropen_zezovo(lua_State *L) {
    lua_pushglobaltable(L);
    lua_pushliteral(L, "zezovo");
    lua_newtable(L);
    lua_rawset(L, -3);
    lua_pop(L, 1);
}

ZEZOVO_API int zunar_gc(lua_State *L, int what, int data) {
    switch (what) {
    case LUA_GCSTOP: case LUA_GCRESTART: case LUA_GCCOLLECT: case LUA_GCCOUNT: case LUA_GCCOUNTB:
        return lua_gc(L, what);
    case LUA_GCSTEP: case LUA_GCSETPAUSE: case LUA_GCSETSTEPMUL:
        return lua_gc(L, what, data);
    default:
        return -1;  /* the other options take other arguments */
    }
}
