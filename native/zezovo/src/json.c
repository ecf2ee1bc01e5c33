/* The built-in module "rapidjson" (JSON encode and decode). */
#include "internal.h"

ZEZOVO_API int zunaropen_rapidjson(lua_State *L) {
    lua_newtable(L);
    return 1;
}

ZEZOVO_API int zunarrapidjson_encode(lua_State *L) { (void)L; return 1; }
ZEZOVO_API int zunarrapidjson_decode(lua_State *L) { (void)L; return 1; }
