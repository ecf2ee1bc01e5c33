/* The built-in module "protobuf_c": the primitives of the protobuf wire format. A writer encodes fields into a
   growing buffer; a reader decodes them from a string. Schemas and messages are the scripts' business. */
#include <stdlib.h>
#include <string.h>
#include "internal.h"

#define WRITER_META "zezovo.protobuf_c.writer"
#define READER_META "zezovo.protobuf_c.reader"

enum { WIRE_VARINT = 0, WIRE_FIXED64 = 1, WIRE_BYTES = 2, WIRE_FIXED32 = 5 };

typedef struct {
    char *data;
    size_t len, cap;
} pb_writer;

typedef struct {
    const char *data;  /* the string, kept alive as the userdata's user value */
    size_t len, pos;
} pb_reader;

static pb_writer *check_writer(lua_State *L) {
    pb_writer *w = zz_toblock(L, 1, ZZ_MAGIC_PBWRITER);
    if (!w) luaL_typeerror(L, 1, "protobuf_c writer");
    return w;
}

static pb_reader *check_reader(lua_State *L) {
    pb_reader *r = zz_toblock(L, 1, ZZ_MAGIC_PBREADER);
    if (!r) luaL_typeerror(L, 1, "protobuf_c reader");
    return r;
}

static void writer_add(lua_State *L, pb_writer *w, const void *bytes, size_t n) {
    if (w->cap - w->len < n) {
        size_t cap = w->cap ? w->cap : 64;
        while (cap - w->len < n) cap *= 2;
        char *data = realloc(w->data, cap);
        if (!data) luaL_error(L, "protobuf_c: out of memory");
        w->data = data;
        w->cap = cap;
    }
    memcpy(w->data + w->len, bytes, n);
    w->len += n;
}

static void writer_varint(lua_State *L, pb_writer *w, uint64_t value) {
    unsigned char bytes[10];
    size_t n = 0;
    do {
        bytes[n] = value & 0x7F;
        value >>= 7;
        if (value) bytes[n] |= 0x80;
        n++;
    } while (value);
    writer_add(L, w, bytes, n);
}

static void writer_little_endian(lua_State *L, pb_writer *w, uint64_t value, size_t n) {
    unsigned char bytes[8];
    for (size_t i = 0; i < n; i++) bytes[i] = (unsigned char)(value >> (8 * i));
    writer_add(L, w, bytes, n);
}

static int return_writer(lua_State *L) {
    lua_settop(L, 1);
    return 1;
}

/* Negative values take ten bytes, as the wire format's 64-bit integers do. */
static int write_varint(lua_State *L) {
    writer_varint(L, check_writer(L), (uint64_t)luaL_checkinteger(L, 2));
    return return_writer(L);
}

static int write_zigzag(lua_State *L) {
    lua_Integer n = luaL_checkinteger(L, 2);
    writer_varint(L, check_writer(L), ((uint64_t)n << 1) ^ (uint64_t)(n >> 63));
    return return_writer(L);
}

static int write_fixed32(lua_State *L) {
    pb_writer *w = check_writer(L);
    lua_Integer n = luaL_checkinteger(L, 2);
    luaL_argcheck(L, n >= INT32_MIN && n <= (lua_Integer)UINT32_MAX, 2, "out of range for fixed32");
    writer_little_endian(L, w, (uint64_t)n, 4);
    return return_writer(L);
}

static int write_fixed64(lua_State *L) {
    writer_little_endian(L, check_writer(L), (uint64_t)luaL_checkinteger(L, 2), 8);
    return return_writer(L);
}

static int write_float(lua_State *L) {
    float f = (float)luaL_checknumber(L, 2);
    uint32_t bits;
    memcpy(&bits, &f, sizeof bits);
    writer_little_endian(L, check_writer(L), bits, 4);
    return return_writer(L);
}

static int write_double(lua_State *L) {
    double d = (double)luaL_checknumber(L, 2);
    uint64_t bits;
    memcpy(&bits, &d, sizeof bits);
    writer_little_endian(L, check_writer(L), bits, 8);
    return return_writer(L);
}

static int write_bytes(lua_State *L) {
    pb_writer *w = check_writer(L);
    size_t len;
    const char *s = luaL_checklstring(L, 2, &len);
    writer_varint(L, w, len);
    writer_add(L, w, s, len);
    return return_writer(L);
}

static int write_tag(lua_State *L) {
    pb_writer *w = check_writer(L);
    lua_Integer field = luaL_checkinteger(L, 2), wire = luaL_checkinteger(L, 3);
    luaL_argcheck(L, field >= 1 && field <= 0x1FFFFFFF, 2, "field number out of range");
    luaL_argcheck(L, wire == WIRE_VARINT || wire == WIRE_FIXED64 || wire == WIRE_BYTES || wire == WIRE_FIXED32, 3,
                  "wire type must be 0, 1, 2 or 5");
    writer_varint(L, w, ((uint64_t)field << 3) | (uint64_t)wire);
    return return_writer(L);
}

static int writer_result(lua_State *L) {
    pb_writer *w = check_writer(L);
    lua_pushlstring(L, w->data ? w->data : "", w->len);
    return 1;
}

static int writer_gc(lua_State *L) {
    pb_writer *w = check_writer(L);
    free(w->data);
    w->data = NULL;
    w->len = w->cap = 0;
    return 0;
}

static int reader_error(lua_State *L, pb_reader *r, const char *what) {
    return luaL_error(L, "protobuf_c: %s at offset %d", what, (int)r->pos);
}

static uint64_t reader_varint(lua_State *L, pb_reader *r) {
    uint64_t value = 0;
    for (int i = 0; i < 10; i++) {
        if (r->pos >= r->len) reader_error(L, r, "truncated varint");
        unsigned char byte = (unsigned char)r->data[r->pos++];
        value |= (uint64_t)(byte & 0x7F) << (7 * i);
        if (!(byte & 0x80)) return value;
    }
    reader_error(L, r, "malformed varint");
    return 0;
}

static uint64_t reader_little_endian(lua_State *L, pb_reader *r, size_t n) {
    if (r->len - r->pos < n) reader_error(L, r, n == 4 ? "truncated fixed32" : "truncated fixed64");
    uint64_t value = 0;
    for (size_t i = 0; i < n; i++) value |= (uint64_t)(unsigned char)r->data[r->pos + i] << (8 * i);
    r->pos += n;
    return value;
}

static int read_eof(lua_State *L) {
    pb_reader *r = check_reader(L);
    lua_pushboolean(L, r->pos >= r->len);
    return 1;
}

/* field number and wire type, or nil at the end */
static int read_tag(lua_State *L) {
    pb_reader *r = check_reader(L);
    if (r->pos >= r->len) {
        luaL_pushfail(L);
        return 1;
    }
    uint64_t key = reader_varint(L, r);
    if ((key >> 3) == 0 || (key >> 3) > 0x1FFFFFFF) reader_error(L, r, "invalid field number");
    lua_pushinteger(L, (lua_Integer)(key >> 3));
    lua_pushinteger(L, (lua_Integer)(key & 7));
    return 2;
}

static int read_varint(lua_State *L) {
    lua_pushinteger(L, (lua_Integer)reader_varint(L, check_reader(L)));
    return 1;
}

static int read_zigzag(lua_State *L) {
    uint64_t n = reader_varint(L, check_reader(L));
    lua_pushinteger(L, (lua_Integer)((n >> 1) ^ (~(n & 1) + 1)));
    return 1;
}

static int read_fixed32(lua_State *L) {
    lua_pushinteger(L, (lua_Integer)reader_little_endian(L, check_reader(L), 4));
    return 1;
}

static int read_fixed64(lua_State *L) {
    lua_pushinteger(L, (lua_Integer)reader_little_endian(L, check_reader(L), 8));
    return 1;
}

static int read_float(lua_State *L) {
    uint32_t bits = (uint32_t)reader_little_endian(L, check_reader(L), 4);
    float f;
    memcpy(&f, &bits, sizeof f);
    lua_pushnumber(L, f);
    return 1;
}

static int read_double(lua_State *L) {
    uint64_t bits = reader_little_endian(L, check_reader(L), 8);
    double d;
    memcpy(&d, &bits, sizeof d);
    lua_pushnumber(L, d);
    return 1;
}

static size_t reader_length(lua_State *L, pb_reader *r) {
    uint64_t len = reader_varint(L, r);
    if (len > r->len - r->pos) reader_error(L, r, "truncated length-delimited field");
    return (size_t)len;
}

static int read_bytes(lua_State *L) {
    pb_reader *r = check_reader(L);
    size_t len = reader_length(L, r);
    lua_pushlstring(L, r->data + r->pos, len);
    r->pos += len;
    return 1;
}

/* Skips the value of a field of the given wire type. */
static int read_skip(lua_State *L) {
    pb_reader *r = check_reader(L);
    lua_Integer wire = luaL_checkinteger(L, 2);
    switch (wire) {
    case WIRE_VARINT: reader_varint(L, r); break;
    case WIRE_FIXED64: reader_little_endian(L, r, 8); break;
    case WIRE_FIXED32: reader_little_endian(L, r, 4); break;
    case WIRE_BYTES: r->pos += reader_length(L, r); break;
    default: return luaL_error(L, "protobuf_c: cannot skip wire type %d", (int)wire);
    }
    return 0;
}

static int new_writer(lua_State *L) {
    zz_newblock(L, ZZ_MAGIC_PBWRITER, sizeof(pb_writer), 0);
    luaL_setmetatable(L, WRITER_META);
    return 1;
}

static int new_reader(lua_State *L) {
    size_t len;
    const char *data = luaL_checklstring(L, 1, &len);
    pb_reader *r = zz_newblock(L, ZZ_MAGIC_PBREADER, sizeof(pb_reader), 1);
    r->data = data;
    r->len = len;
    lua_pushvalue(L, 1);
    lua_setiuservalue(L, -2, 1);
    luaL_setmetatable(L, READER_META);
    return 1;
}

static const luaL_Reg writer_methods[] = {
    {"varint", write_varint}, {"zigzag", write_zigzag}, {"fixed32", write_fixed32}, {"fixed64", write_fixed64},
    {"float", write_float},   {"double", write_double}, {"bytes", write_bytes},     {"tag", write_tag},
    {"result", writer_result}, {NULL, NULL}};

static const luaL_Reg reader_methods[] = {
    {"eof", read_eof},     {"tag", read_tag},       {"varint", read_varint}, {"zigzag", read_zigzag},
    {"fixed32", read_fixed32}, {"fixed64", read_fixed64}, {"float", read_float}, {"double", read_double},
    {"bytes", read_bytes}, {"skip", read_skip},     {NULL, NULL}};

static void define_class(lua_State *L, const char *name, const luaL_Reg *methods, lua_CFunction gc) {
    if (luaL_newmetatable(L, name)) {
        lua_newtable(L);
        luaL_setfuncs(L, methods, 0);
        lua_setfield(L, -2, "__index");
        if (gc) {
            lua_pushcfunction(L, gc);
            lua_setfield(L, -2, "__gc");
        }
    }
    lua_pop(L, 1);
}

static const luaL_Reg module_functions[] = {{"writer", new_writer}, {"reader", new_reader}, {NULL, NULL}};

ZEZOVO_API int zunaropen_protobuf_c(lua_State *L) {
    define_class(L, WRITER_META, writer_methods, writer_gc);
    define_class(L, READER_META, reader_methods, NULL);
    luaL_newlib(L, module_functions);
    return 1;
}
