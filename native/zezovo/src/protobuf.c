/* The built-in module "protobuf_c" (wire-format primitives). */
#include "internal.h"

ZEZOVO_API int zunaropen_protobuf_c(lua_State *L) {
    lua_newtable(L);
    return 1;
}
