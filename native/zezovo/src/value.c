/* Blocks of userdata memory: value types copied by value, and the header that lets every block be checked. */
#include <string.h>
#include "internal.h"

void *zz_newblock(lua_State *L, uint32_t magic, uint32_t size, int nuvalue) {
    zz_block *block = lua_newuserdatauv(L, sizeof(zz_block) + size, nuvalue);
    block->magic = magic;
    block->size = size;
    memset(block + 1, 0, size);
    return block + 1;
}

void *zz_toblock(lua_State *L, int idx, uint32_t magic) {
    if (lua_type(L, idx) != LUA_TUSERDATA || lua_rawlen(L, idx) < sizeof(zz_block)) return NULL;
    zz_block *block = lua_touserdata(L, idx);
    return block->magic == magic ? block + 1 : NULL;
}

void zz_push_registry_table(lua_State *L, int ref) {
    if (lua_rawgeti(L, LUA_REGISTRYINDEX, ref) != LUA_TTABLE) {
        lua_pop(L, 1);
        lua_pushnil(L);
    }
}

/* The host receives the block's base (its header): zunar_touserdata gives the same pointer back. */
ZEZOVO_API void *zezovo_pushstruct(lua_State *L, uint32_t size, int meta_ref) {
    void *data = zz_newblock(L, ZZ_MAGIC_STRUCT, size, 0);
    zz_push_registry_table(L, meta_ref);
    lua_setmetatable(L, -2);
    return (zz_block *)data - 1;
}

ZEZOVO_API void zezovo_pushcstable(lua_State *L, uint32_t field_count, int meta_ref) {
    lua_createtable(L, 0, field_count > INT32_MAX ? INT32_MAX : (int)field_count);
    zz_push_registry_table(L, meta_ref);
    lua_setmetatable(L, -2);
}

/* The n bytes at offset of a value-type block, or NULL when buff is no such block or they lie outside it. */
static char *field_at(void *buff, int offset, size_t n) {
    zz_block *block = buff;
    if (!block || block->magic != ZZ_MAGIC_STRUCT || offset < 0 || (size_t)offset + n > block->size) return NULL;
    return (char *)(block + 1) + offset;
}

static bool pack(void *buff, int offset, const void *value, size_t n) {
    char *field = field_at(buff, offset, n);
    if (field) memcpy(field, value, n);
    return field != NULL;
}

static bool unpack(void *buff, int offset, void *value, size_t n) {
    char *field = field_at(buff, offset, n);
    if (field) memcpy(value, field, n);
    return field != NULL;
}

ZEZOVO_API bool zezovo_pack_int8_t(void *buff, int offset, int8_t field) { return pack(buff, offset, &field, sizeof field); }
ZEZOVO_API bool zezovo_pack_int16_t(void *buff, int offset, int16_t field) { return pack(buff, offset, &field, sizeof field); }
ZEZOVO_API bool zezovo_pack_int32_t(void *buff, int offset, int32_t field) { return pack(buff, offset, &field, sizeof field); }
ZEZOVO_API bool zezovo_pack_int64_t(void *buff, int offset, int64_t field) { return pack(buff, offset, &field, sizeof field); }
ZEZOVO_API bool zezovo_pack_float(void *buff, int offset, float field) { return pack(buff, offset, &field, sizeof field); }
ZEZOVO_API bool zezovo_pack_double(void *buff, int offset, double field) { return pack(buff, offset, &field, sizeof field); }

ZEZOVO_API bool zezovo_unpack_int8_t(void *buff, int offset, int8_t *field) { return unpack(buff, offset, field, sizeof *field); }
ZEZOVO_API bool zezovo_unpack_int16_t(void *buff, int offset, int16_t *field) { return unpack(buff, offset, field, sizeof *field); }
ZEZOVO_API bool zezovo_unpack_int32_t(void *buff, int offset, int32_t *field) { return unpack(buff, offset, field, sizeof *field); }
ZEZOVO_API bool zezovo_unpack_int64_t(void *buff, int offset, int64_t *field) { return unpack(buff, offset, field, sizeof *field); }
ZEZOVO_API bool zezovo_unpack_float(void *buff, int offset, float *field) { return unpack(buff, offset, field, sizeof *field); }
ZEZOVO_API bool zezovo_unpack_double(void *buff, int offset, double *field) { return unpack(buff, offset, field, sizeof *field); }

ZEZOVO_API bool zezovo_pack_float2(void *buff, int offset, float f1, float f2) {
    float f[] = {f1, f2};
    return pack(buff, offset, f, sizeof f);
}

ZEZOVO_API bool zezovo_pack_float3(void *buff, int offset, float f1, float f2, float f3) {
    float f[] = {f1, f2, f3};
    return pack(buff, offset, f, sizeof f);
}

ZEZOVO_API bool zezovo_pack_float4(void *buff, int offset, float f1, float f2, float f3, float f4) {
    float f[] = {f1, f2, f3, f4};
    return pack(buff, offset, f, sizeof f);
}

ZEZOVO_API bool zezovo_pack_float5(void *buff, int offset, float f1, float f2, float f3, float f4, float f5) {
    float f[] = {f1, f2, f3, f4, f5};
    return pack(buff, offset, f, sizeof f);
}

ZEZOVO_API bool zezovo_pack_float6(void *buff, int offset, float f1, float f2, float f3, float f4, float f5, float f6) {
    float f[] = {f1, f2, f3, f4, f5, f6};
    return pack(buff, offset, f, sizeof f);
}

ZEZOVO_API bool zezovo_unpack_float2(void *buff, int offset, float *f1, float *f2) {
    float f[2];
    if (!unpack(buff, offset, f, sizeof f)) return false;
    *f1 = f[0], *f2 = f[1];
    return true;
}

ZEZOVO_API bool zezovo_unpack_float3(void *buff, int offset, float *f1, float *f2, float *f3) {
    float f[3];
    if (!unpack(buff, offset, f, sizeof f)) return false;
    *f1 = f[0], *f2 = f[1], *f3 = f[2];
    return true;
}

ZEZOVO_API bool zezovo_unpack_float4(void *buff, int offset, float *f1, float *f2, float *f3, float *f4) {
    float f[4];
    if (!unpack(buff, offset, f, sizeof f)) return false;
    *f1 = f[0], *f2 = f[1], *f3 = f[2], *f4 = f[3];
    return true;
}

ZEZOVO_API bool zezovo_unpack_float5(void *buff, int offset, float *f1, float *f2, float *f3, float *f4, float *f5) {
    float f[5];
    if (!unpack(buff, offset, f, sizeof f)) return false;
    *f1 = f[0], *f2 = f[1], *f3 = f[2], *f4 = f[3], *f5 = f[4];
    return true;
}

ZEZOVO_API bool zezovo_unpack_float6(void *buff, int offset, float *f1, float *f2, float *f3, float *f4, float *f5, float *f6) {
    float f[6];
    if (!unpack(buff, offset, f, sizeof f)) return false;
    *f1 = f[0], *f2 = f[1], *f3 = f[2], *f4 = f[3], *f5 = f[4], *f6 = f[5];
    return true;
}

ZEZOVO_API bool zezovo_pack_decimal(void *buff, int offset, const zezovo_decimal *dec) {
    return dec && pack(buff, offset, dec, sizeof *dec);
}

ZEZOVO_API bool zezovo_unpack_decimal(void *buff, int offset, uint8_t *scale, uint8_t *sign, int32_t *hi32, uint64_t *lo64) {
    zezovo_decimal dec;
    if (!unpack(buff, offset, &dec, sizeof dec)) return false;
    *scale = dec.scale, *sign = dec.sign, *hi32 = (int32_t)dec.hi32, *lo64 = dec.lo64;
    return true;
}
