/* The 64-bit integer support. Lua's integers are already 64-bit; this adds the global table "uint64" for the
   unsigned reading of their bits, which is how the host's unsigned 64-bit values arrive. */
#include <stdio.h>
#include "internal.h"

static uint64_t check_bits(lua_State *L, int arg) { return (uint64_t)luaL_checkinteger(L, arg); }

static int uint64_tostring(lua_State *L) {
    char text[24];
    snprintf(text, sizeof text, "%llu", (unsigned long long)check_bits(L, 1));
    lua_pushstring(L, text);
    return 1;
}

/* Decimal digits only; nil for anything else or a value past 2^64 - 1. */
static int uint64_parse(lua_State *L) {
    size_t len;
    const char *text = luaL_checklstring(L, 1, &len);
    uint64_t value = 0;
    int valid = len > 0;
    for (size_t i = 0; i < len && valid; i++) {
        unsigned digit = (unsigned char)text[i] - '0';
        valid = digit <= 9 && value <= (UINT64_MAX - digit) / 10;
        value = value * 10 + digit;
    }
    if (valid)
        lua_pushinteger(L, (lua_Integer)value);
    else
        luaL_pushfail(L);
    return 1;
}

static int uint64_compare(lua_State *L) {
    uint64_t a = check_bits(L, 1), b = check_bits(L, 2);
    lua_pushinteger(L, a < b ? -1 : a > b);
    return 1;
}

static uint64_t check_divisor(lua_State *L) {
    uint64_t divisor = check_bits(L, 2);
    if (divisor == 0) luaL_error(L, "uint64: division by zero");
    return divisor;
}

static int uint64_divide(lua_State *L) {
    uint64_t divisor = check_divisor(L);
    lua_pushinteger(L, (lua_Integer)(check_bits(L, 1) / divisor));
    return 1;
}

static int uint64_remainder(lua_State *L) {
    uint64_t divisor = check_divisor(L);
    lua_pushinteger(L, (lua_Integer)(check_bits(L, 1) % divisor));
    return 1;
}

static const luaL_Reg uint64_functions[] = {
    {"tostring", uint64_tostring}, {"parse", uint64_parse},       {"compare", uint64_compare},
    {"divide", uint64_divide},     {"remainder", uint64_remainder}, {NULL, NULL}};

ZEZOVO_API int zunaropen_i64lib(lua_State *L) {
    lua_pushglobaltable(L);
    lua_pushliteral(L, "uint64");
    luaL_newlib(L, uint64_functions);
    lua_rawset(L, -3);
    lua_pop(L, 1);
    return 0;
}
