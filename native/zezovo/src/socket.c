/* The built-in module "socket.core" (also served as "socket"): the wall clock and a sleep. No networking: the
   game reaches its server through the host's connection. */
#include <errno.h>
#include <math.h>
#include <time.h>
#include "internal.h"

/* Seconds since the epoch, with microseconds. */
static int socket_gettime(lua_State *L) {
    struct timespec now;
    clock_gettime(CLOCK_REALTIME, &now);
    lua_pushnumber(L, (lua_Number)now.tv_sec + (lua_Number)(now.tv_nsec / 1000) / 1e6);
    return 1;
}

static int socket_sleep(lua_State *L) {
    lua_Number seconds = luaL_checknumber(L, 1);
    if (!(seconds > 0)) return 0;
    if (seconds > 2147483647.0) seconds = 2147483647.0;
    struct timespec wait = {.tv_sec = (time_t)seconds, .tv_nsec = (long)((seconds - floor(seconds)) * 1e9)};
    while (nanosleep(&wait, &wait) != 0 && errno == EINTR) {}
    return 0;
}

static const luaL_Reg socket_functions[] = {{"gettime", socket_gettime}, {"sleep", socket_sleep}, {NULL, NULL}};

ZEZOVO_API int zunaropen_socket_core(lua_State *L) {
    luaL_newlib(L, socket_functions);
    return 1;
}
