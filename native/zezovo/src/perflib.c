/* The profiling support. The host's profiler switches do nothing, so there is nothing to open: the entry point
   exists for the host's start-up sequence and registers nothing. */
#include "internal.h"

ZEZOVO_API int zunaropen_perflib(lua_State *L) {
    (void)L;
    return 0;
}
