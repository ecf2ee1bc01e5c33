/* State creation, the sandboxed standard libraries, the support library and collector control. */
#include <string.h>
#include <lualib.h>
#include "internal.h"

#define ZEZOVO_LIB_VERSION 103

ZEZOVO_API int zezovo_get_lib_version(void) { return ZEZOVO_LIB_VERSION; }

ZEZOVO_API int zezovo_get_registry_index(void) { return LUA_REGISTRYINDEX; }

/* load compiles text only, whatever mode a script asks for. It, loadfile and dofile are the library's own
   functions, not wrappers: a wrapped original could be fetched back through the debug library. */
#define READER_PIECE_SLOT 5

static const char *read_chunk_piece(lua_State *L, void *ud, size_t *size) {
    (void)ud;
    luaL_checkstack(L, 2, "too many nested functions");
    lua_pushvalue(L, 1);
    lua_call(L, 0, 1);
    if (lua_isnil(L, -1)) {
        lua_pop(L, 1);
        *size = 0;
        return NULL;
    }
    if (!lua_isstring(L, -1)) luaL_error(L, "reader function must return a string");
    lua_replace(L, READER_PIECE_SLOT);  /* keeps the piece alive while the compiler reads it */
    return lua_tolstring(L, READER_PIECE_SLOT, size);
}

/* The compiled function, its first upvalue set to the value at env_index when there is one; or fail and the
   message. */
static int loaded_chunk(lua_State *L, int status, int env_index) {
    if (status != LUA_OK) {
        luaL_pushfail(L);
        lua_insert(L, -2);
        return 2;
    }
    if (env_index) {
        lua_pushvalue(L, env_index);
        if (!lua_setupvalue(L, -2, 1)) lua_pop(L, 1);
    }
    return 1;
}

static int load_text_only(lua_State *L) {
    size_t len;
    const char *text = lua_tolstring(L, 1, &len);
    luaL_optstring(L, 3, NULL);
    int env_index = lua_isnone(L, 4) ? 0 : 4;
    if (text) return loaded_chunk(L, luaL_loadbufferx(L, text, len, luaL_optstring(L, 2, text), "t"), env_index);
    const char *name = luaL_optstring(L, 2, "=(load)");
    luaL_checktype(L, 1, LUA_TFUNCTION);
    lua_settop(L, READER_PIECE_SLOT);
    return loaded_chunk(L, lua_load(L, read_chunk_piece, NULL, name, "t"), env_index);
}

/* loadfile and dofile name a script as require does (a trailing ".lua" is dropped) and find it through the
   package searchers (upvalue 1 is the package table), which hold the host's script loaders: no path of the host's
   file system is ever opened. The found chunk is neither cached nor run by loadfile. Pushes the chunk, or fail
   and the texts of the searchers. */
static int searched_chunk(lua_State *L) {
    size_t len;
    const char *name = luaL_checklstring(L, 1, &len);
    if (len > 4 && strcmp(name + len - 4, ".lua") == 0) len -= 4;
    lua_pushlstring(L, name, len);
    int module = lua_gettop(L);
    if (lua_getfield(L, lua_upvalueindex(1), "searchers") != LUA_TTABLE)
        return luaL_error(L, "'package.searchers' must be a table");
    int searchers = lua_gettop(L);
    lua_pushliteral(L, "");
    int texts = lua_gettop(L);
    for (lua_Integer i = 1; lua_rawgeti(L, searchers, i) != LUA_TNIL; i++) {
        lua_pushvalue(L, module);
        lua_call(L, 1, 2);
        if (lua_isfunction(L, -2)) {
            lua_pop(L, 1);
            return 1;
        }
        if (lua_isstring(L, -2)) {
            lua_pushvalue(L, texts);
            lua_pushvalue(L, -3);
            lua_concat(L, 2);
            lua_replace(L, texts);
        }
        lua_pop(L, 2);
    }
    luaL_pushfail(L);
    lua_pushfstring(L, "script '%s' not found:%s", lua_tostring(L, module), lua_tostring(L, texts));
    return 2;
}

static int loadfile_from_searchers(lua_State *L) {
    int env_index = lua_isnone(L, 3) ? 0 : 3;
    if (searched_chunk(L) == 2) return 2;
    if (env_index && !lua_iscfunction(L, -1)) {
        lua_pushvalue(L, env_index);
        if (!lua_setupvalue(L, -2, 1)) lua_pop(L, 1);
    }
    return 1;
}

static int dofile_from_searchers(lua_State *L) {
    lua_settop(L, 1);
    if (searched_chunk(L) == 2) return lua_error(L);
    int base = lua_gettop(L) - 1;
    lua_call(L, 0, LUA_MULTRET);
    return lua_gettop(L) - base;
}

/* debug.getupvalue and debug.setupvalue for Lua functions only: the upvalues of native closures hold the host's
   function pointers, which a script must neither read nor replace. */
static int lua_function_upvalue_name(lua_State *L, int set) {
    luaL_checktype(L, 1, LUA_TFUNCTION);
    int n = (int)luaL_checkinteger(L, 2);
    if (set) {
        luaL_checkany(L, 3);
        lua_settop(L, 3);
    }
    if (lua_iscfunction(L, 1)) return 0;
    const char *name = set ? lua_setupvalue(L, 1, n) : lua_getupvalue(L, 1, n);
    if (!name) return 0;
    lua_pushstring(L, name);
    if (!set) lua_insert(L, -2);
    return set ? 1 : 2;
}

static int get_lua_upvalue(lua_State *L) { return lua_function_upvalue_name(L, 0); }

static int set_lua_upvalue(lua_State *L) { return lua_function_upvalue_name(L, 1); }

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
   the environment and no searcher that reads the module paths (scripts come through the host's searchers only),
   no native modules, no io, and of os only the clock and calendar functions. */
void zz_open_sandboxed_libs(lua_State *L) {
    lua_pushboolean(L, 1);
    lua_setfield(L, LUA_REGISTRYINDEX, "LUA_NOENV");  /* read by the package library when it opens */
    for (const luaL_Reg *lib = sandboxed_libs; lib->func; lib++) {
        luaL_requiref(L, lib->name, lib->func, 1);
        lua_pop(L, 1);
    }

    lua_pushglobaltable(L);
    lua_pushcfunction(L, load_text_only);
    lua_setfield(L, -2, "load");
    lua_getfield(L, -1, LUA_LOADLIBNAME);
    lua_pushcclosure(L, loadfile_from_searchers, 1);
    lua_setfield(L, -2, "loadfile");
    lua_getfield(L, -1, LUA_LOADLIBNAME);
    lua_pushcclosure(L, dofile_from_searchers, 1);
    lua_setfield(L, -2, "dofile");

    lua_getfield(L, -1, LUA_DBLIBNAME);
    lua_pushcfunction(L, get_lua_upvalue);
    lua_setfield(L, -2, "getupvalue");
    lua_pushcfunction(L, set_lua_upvalue);
    lua_setfield(L, -2, "setupvalue");
    lua_pop(L, 1);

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
    lua_pushnil(L);
    lua_setfield(L, -2, "searchpath");
    lua_getfield(L, -1, "searchers");  /* preload, Lua files, C modules, all-in-one C modules: preload stays */
    for (int i = 4; i >= 2; i--) {
        lua_pushnil(L);
        lua_rawseti(L, -2, i);
    }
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
