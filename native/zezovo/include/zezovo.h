/* The entry points of the native Lua library, in the groups of their source files. */
#ifndef ZEZOVO_H
#define ZEZOVO_H

#include <stdbool.h>
#include <stddef.h>
#include <stdint.h>
#include <lua.h>

#define ZEZOVO_API __attribute__((visibility("default")))

/* A .NET decimal as the host passes it by reference. */
typedef struct {
    uint16_t reserved;
    uint8_t scale;
    uint8_t sign;
    uint32_t hi32;
    uint64_t lo64;
} zezovo_decimal;

/* state.c: state and libraries */
ZEZOVO_API int zezovo_get_lib_version(void);
ZEZOVO_API int zezovo_get_registry_index(void);
ZEZOVO_API lua_State *zunarL_newstate(void);
ZEZOVO_API void zunar_close(lua_State *L);
ZEZOVO_API void zunar_atpanic(lua_State *L, lua_CFunction panicf);
ZEZOVO_API void zunarL_openlibs(lua_State *L);
ZEZOVO_API void zunaropen_zezovo(lua_State *L);
ZEZOVO_API int zunar_gc(lua_State *L, int what, int data);

/* i64lib.c, perflib.c, socket.c, json.c, protobuf.c: support libraries and built-in modules */
ZEZOVO_API int zunaropen_i64lib(lua_State *L);
ZEZOVO_API int zunaropen_perflib(lua_State *L);
ZEZOVO_API int zunaropen_socket_core(lua_State *L);
ZEZOVO_API int zunaropen_rapidjson(lua_State *L);
ZEZOVO_API int zunarrapidjson_encode(lua_State *L);
ZEZOVO_API int zunarrapidjson_decode(lua_State *L);
ZEZOVO_API int zunaropen_protobuf_c(lua_State *L);

/* stack.c: stack, type queries, pushing and reading values */
ZEZOVO_API int zunar_gettop(lua_State *L);
ZEZOVO_API void zunar_settop(lua_State *L, int idx);
ZEZOVO_API void zunar_pushvalue(lua_State *L, int idx);
ZEZOVO_API void zunar_remove(lua_State *L, int idx);
ZEZOVO_API void zunar_insert(lua_State *L, int idx);
ZEZOVO_API void zunar_replace(lua_State *L, int idx);
ZEZOVO_API bool zunar_checkstack(lua_State *L, int extra);
ZEZOVO_API int zezovo_upvalueindex(int n);

ZEZOVO_API int zunar_type(lua_State *L, int idx);
ZEZOVO_API bool zunar_isinteger(lua_State *L, int idx);
ZEZOVO_API bool zunar_isint64(lua_State *L, int idx);
ZEZOVO_API bool zunar_isuint64(lua_State *L, int idx);
ZEZOVO_API bool zunar_isnumber(lua_State *L, int idx);
ZEZOVO_API bool zunar_isstring(lua_State *L, int idx);

ZEZOVO_API void zunar_pushnil(lua_State *L);
ZEZOVO_API void zunar_pushnumber(lua_State *L, double n);
ZEZOVO_API void zezovo_pushinteger(lua_State *L, int32_t n);
ZEZOVO_API void zezovo_pushuint(lua_State *L, uint32_t n);
ZEZOVO_API void zunar_pushint64(lua_State *L, int64_t n);
ZEZOVO_API void zunar_pushuint64(lua_State *L, uint64_t n);
ZEZOVO_API void zunar_pushboolean(lua_State *L, bool b);
ZEZOVO_API void zezovo_pushlstring(lua_State *L, const char *s, int len);
ZEZOVO_API void zunar_pushlightuserdata(lua_State *L, void *p);
ZEZOVO_API int zunar_pushthread(lua_State *L);

ZEZOVO_API double zunar_tonumber(lua_State *L, int idx);
ZEZOVO_API int32_t zezovo_tointeger(lua_State *L, int idx);
ZEZOVO_API uint32_t zezovo_touint(lua_State *L, int idx);
ZEZOVO_API int64_t zunar_toint64(lua_State *L, int idx);
ZEZOVO_API uint64_t zunar_touint64(lua_State *L, int idx);
ZEZOVO_API bool zunar_toboolean(lua_State *L, int idx);
ZEZOVO_API const char *zunar_tolstring(lua_State *L, int idx, size_t *len);
ZEZOVO_API void *zunar_touserdata(lua_State *L, int idx);
ZEZOVO_API lua_State *zunar_tothread(lua_State *L, int idx);

/* table.c: tables, globals, metatables, environments */
ZEZOVO_API void zunar_createtable(lua_State *L, int narr, int nrec);
ZEZOVO_API void zunar_rawget(lua_State *L, int idx);
ZEZOVO_API void zunar_rawset(lua_State *L, int idx);
ZEZOVO_API void zezovo_rawgeti(lua_State *L, int idx, int64_t n);
ZEZOVO_API void zezovo_rawseti(lua_State *L, int idx, int64_t n);
ZEZOVO_API int zunar_next(lua_State *L, int idx);
ZEZOVO_API uint32_t zezovo_objlen(lua_State *L, int idx);
ZEZOVO_API int zezovo_pgettable(lua_State *L, int idx);
ZEZOVO_API int zezovo_psettable(lua_State *L, int idx);
ZEZOVO_API int zezovo_pgettable_bypath(lua_State *L, int idx, const char *path);
ZEZOVO_API int zezovo_psettable_bypath(lua_State *L, int idx, const char *path);
ZEZOVO_API int zezovo_getglobal(lua_State *L, const char *name);
ZEZOVO_API int zezovo_setglobal(lua_State *L, const char *name);
ZEZOVO_API void zunar_setmetatable(lua_State *L, int idx);
ZEZOVO_API int zunarL_newmetatable(lua_State *L, const char *name);
ZEZOVO_API int zunar_rawequal(lua_State *L, int idx1, int idx2);
ZEZOVO_API bool zezovo_is_eq_str(lua_State *L, int idx, const char *str, int len);
ZEZOVO_API const char *zunar_getupvalue(lua_State *L, int funcindex, int n);
ZEZOVO_API const char *zunar_setupvalue(lua_State *L, int funcindex, int n);
ZEZOVO_API void zezovo_getloaders(lua_State *L);
ZEZOVO_API int zunar_setfenv(lua_State *L, int idx);

/* call.c: references, chunks, calls, errors and host function closures */
ZEZOVO_API int zunarL_ref(lua_State *L, int t);
ZEZOVO_API void zunarL_unref(lua_State *L, int t, int ref);
ZEZOVO_API int zezovoL_loadbuffer(lua_State *L, const char *buff, int size, const char *name);
ZEZOVO_API int zunar_pcall(lua_State *L, int nargs, int nresults, int errfunc);
ZEZOVO_API int get_error_func_ref(lua_State *L);
ZEZOVO_API int load_error_func(lua_State *L, int ref);
ZEZOVO_API int zezovo_host_str_error(lua_State *L, const char *msg);
ZEZOVO_API int zezovo_host_error(lua_State *L);
ZEZOVO_API void zunarL_where(lua_State *L, int level);
ZEZOVO_API int zunarL_Dump(const char *filename, const char *outfile, bool strip);
ZEZOVO_API void zezovo_push_host_function(lua_State *L, lua_CFunction fn, int n);
ZEZOVO_API void zunar_pushcclosure(lua_State *L, lua_CFunction fn, int n);

/* object.c: host objects as userdata, and the member indexers of type metatables and class tables */
ZEZOVO_API void zezovo_pushcsobj(lua_State *L, int key, int meta_ref, bool need_cache, int cache_ref);
ZEZOVO_API int zezovo_tryget_cachedud(lua_State *L, int key, int cache_ref);
ZEZOVO_API int zezovo_tocsobj_safe(lua_State *L, int idx);
ZEZOVO_API int zezovo_tocsobj_fast(lua_State *L, int idx);
ZEZOVO_API int zezovo_gettypeid(lua_State *L, int idx);
ZEZOVO_API void *zezovo_tag(void);
ZEZOVO_API int gen_obj_indexer(lua_State *L);
ZEZOVO_API int gen_obj_newindexer(lua_State *L);
ZEZOVO_API int gen_cls_indexer(lua_State *L);
ZEZOVO_API int gen_cls_newindexer(lua_State *L);

/* value.c: value types copied by value into checked blocks */
ZEZOVO_API void *zezovo_pushstruct(lua_State *L, uint32_t size, int meta_ref);
ZEZOVO_API void zezovo_pushcstable(lua_State *L, uint32_t field_count, int meta_ref);
ZEZOVO_API bool zezovo_pack_int8_t(void *buff, int offset, int8_t field);
ZEZOVO_API bool zezovo_pack_int16_t(void *buff, int offset, int16_t field);
ZEZOVO_API bool zezovo_pack_int32_t(void *buff, int offset, int32_t field);
ZEZOVO_API bool zezovo_pack_int64_t(void *buff, int offset, int64_t field);
ZEZOVO_API bool zezovo_pack_float(void *buff, int offset, float field);
ZEZOVO_API bool zezovo_pack_double(void *buff, int offset, double field);
ZEZOVO_API bool zezovo_unpack_int8_t(void *buff, int offset, int8_t *field);
ZEZOVO_API bool zezovo_unpack_int16_t(void *buff, int offset, int16_t *field);
ZEZOVO_API bool zezovo_unpack_int32_t(void *buff, int offset, int32_t *field);
ZEZOVO_API bool zezovo_unpack_int64_t(void *buff, int offset, int64_t *field);
ZEZOVO_API bool zezovo_unpack_float(void *buff, int offset, float *field);
ZEZOVO_API bool zezovo_unpack_double(void *buff, int offset, double *field);
ZEZOVO_API bool zezovo_pack_float2(void *buff, int offset, float f1, float f2);
ZEZOVO_API bool zezovo_pack_float3(void *buff, int offset, float f1, float f2, float f3);
ZEZOVO_API bool zezovo_pack_float4(void *buff, int offset, float f1, float f2, float f3, float f4);
ZEZOVO_API bool zezovo_pack_float5(void *buff, int offset, float f1, float f2, float f3, float f4, float f5);
ZEZOVO_API bool zezovo_pack_float6(void *buff, int offset, float f1, float f2, float f3, float f4, float f5, float f6);
ZEZOVO_API bool zezovo_unpack_float2(void *buff, int offset, float *f1, float *f2);
ZEZOVO_API bool zezovo_unpack_float3(void *buff, int offset, float *f1, float *f2, float *f3);
ZEZOVO_API bool zezovo_unpack_float4(void *buff, int offset, float *f1, float *f2, float *f3, float *f4);
ZEZOVO_API bool zezovo_unpack_float5(void *buff, int offset, float *f1, float *f2, float *f3, float *f4, float *f5);
ZEZOVO_API bool zezovo_unpack_float6(void *buff, int offset, float *f1, float *f2, float *f3, float *f4, float *f5, float *f6);
ZEZOVO_API bool zezovo_pack_decimal(void *buff, int offset, const zezovo_decimal *dec);
ZEZOVO_API bool zezovo_unpack_decimal(void *buff, int offset, uint8_t *scale, uint8_t *sign, int32_t *hi32, uint64_t *lo64);

#endif
