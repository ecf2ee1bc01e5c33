/* References, chunks, protected calls, the error handler, and the closures through which Lua calls the host. */
#include <stdio.h>
#include <string.h>
#include "internal.h"

ZEZOVO_API int zunarL_ref(lua_State *L, int t) { return luaL_ref(L, t); }
ZEZOVO_API void zunarL_unref(lua_State *L, int t, int ref) { luaL_unref(L, t, ref); }

/* Text only: precompiled chunks could corrupt the VM's memory. A leading UTF-8 byte order mark is skipped. */
ZEZOVO_API int zezovoL_loadbuffer(lua_State *L, const char *buff, int size, const char *name) {
    size_t len = size > 0 ? (size_t)size : 0;
    if (len >= 3 && memcmp(buff, "\xEF\xBB\xBF", 3) == 0) {
        buff += 3;
        len -= 3;
    }
    return luaL_loadbufferx(L, buff, len, name, "t");
}

ZEZOVO_API int zunar_pcall(lua_State *L, int nargs, int nresults, int errfunc) {
    return lua_pcall(L, nargs, nresults, errfunc);
}

/* Text errors get a traceback; any other error value (a host exception object) passes unchanged. */
static int error_handler(lua_State *L) {
    int type = lua_type(L, 1);
    if (type == LUA_TSTRING || type == LUA_TNUMBER)
        luaL_traceback(L, L, lua_tostring(L, 1), 1);
    else
        lua_settop(L, 1);
    return 1;
}

#define ERROR_HANDLER_REF "zezovo.errorhandler"

ZEZOVO_API int get_error_func_ref(lua_State *L) {
    lua_pushliteral(L, ERROR_HANDLER_REF);
    lua_rawget(L, LUA_REGISTRYINDEX);
    int known = lua_isinteger(L, -1);
    int ref = (int)lua_tointeger(L, -1);
    lua_pop(L, 1);
    if (known) return ref;
    lua_pushcfunction(L, error_handler);
    ref = luaL_ref(L, LUA_REGISTRYINDEX);
    lua_pushliteral(L, ERROR_HANDLER_REF);
    lua_pushinteger(L, ref);
    lua_rawset(L, LUA_REGISTRYINDEX);
    return ref;
}

/* A reference that names no function (say -1, before the handler was made) gets the library's handler. */
ZEZOVO_API int load_error_func(lua_State *L, int ref) {
    if (ref > 0) {
        if (lua_rawgeti(L, LUA_REGISTRYINDEX, ref) == LUA_TFUNCTION) return lua_gettop(L);
        lua_pop(L, 1);
    }
    lua_pushcfunction(L, error_handler);
    return lua_gettop(L);
}

ZEZOVO_API void zunarL_where(lua_State *L, int level) { luaL_where(L, level); }

static int write_chunk(lua_State *L, const void *p, size_t size, void *file) {
    (void)L;
    return fwrite(p, 1, size, file) == size ? 0 : 1;
}

ZEZOVO_API int zunarL_Dump(const char *filename, const char *outfile, bool strip) {
    lua_State *L = luaL_newstate();
    if (!L) return LUA_ERRMEM;
    int status = luaL_loadfilex(L, filename, "t");
    if (status == LUA_OK) {
        FILE *out = fopen(outfile, "wb");
        status = out ? lua_dump(L, write_chunk, out, strip) : LUA_ERRFILE;
        if (out && fclose(out) != 0) status = LUA_ERRFILE;
    }
    lua_close(L);
    return status;
}

/* A host callback must never raise: a longjmp over its managed frames would end the process. So it reports an
   error through zezovo_host_str_error or zezovo_host_error and returns, and the closure that called it raises
   the error afterwards. The pending report lives in the calling thread's extra space, as plain values (a
   coroutine starts with a copy of its main thread's space, so no pointers are kept there). */
typedef struct {
    int32_t active;    /* a host callback of this thread is running */
    int32_t errindex;  /* stack index of the reported error value, 0 for none */
} host_call;

_Static_assert(sizeof(host_call) <= LUA_EXTRASPACE, "the pending report must fit the thread's extra space");

static host_call read_host_call(lua_State *L) {
    host_call call;
    memcpy(&call, lua_getextraspace(L), sizeof call);
    return call;
}

static void write_host_call(lua_State *L, host_call call) { memcpy(lua_getextraspace(L), &call, sizeof call); }

static int report_error(lua_State *L) {
    host_call call = read_host_call(L);
    if (call.active) {
        call.errindex = lua_gettop(L);
        write_host_call(L, call);
    }
    return 1;
}

ZEZOVO_API int zezovo_host_str_error(lua_State *L, const char *msg) {
    lua_pushstring(L, msg);
    return report_error(L);
}

ZEZOVO_API int zezovo_host_error(lua_State *L) { return report_error(L); }

typedef union {
    lua_CFunction fn;
    void *pointer;
} host_entry;

/* Upvalues 1..n are the host's; the last one holds the host function. */
static int call_host(lua_State *L) {
    int last = 1;
    while (lua_type(L, lua_upvalueindex(last + 1)) != LUA_TNONE) last++;
    host_entry entry = {.pointer = lua_touserdata(L, lua_upvalueindex(last))};

    host_call outer = read_host_call(L);
    write_host_call(L, (host_call){.active = 1, .errindex = 0});
    int results = entry.fn(L);
    host_call done = read_host_call(L);
    write_host_call(L, outer);

    if (done.errindex > 0) {
        if (done.errindex <= lua_gettop(L))
            lua_pushvalue(L, done.errindex);
        else
            lua_pushliteral(L, "a host callback reported an error and then removed it from the stack");
        return lua_error(L);
    }
    return results;
}

ZEZOVO_API void zezovo_push_host_function(lua_State *L, lua_CFunction fn, int n) {
    host_entry entry = {.fn = fn};
    lua_pushlightuserdata(L, entry.pointer);
    lua_pushcclosure(L, call_host, n + 1);
}

/* Host functions are never called without the closure above. */
ZEZOVO_API void zunar_pushcclosure(lua_State *L, lua_CFunction fn, int n) { zezovo_push_host_function(L, fn, n); }
