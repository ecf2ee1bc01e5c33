/* What the source files of the library share. */
#ifndef ZEZOVO_INTERNAL_H
#define ZEZOVO_INTERNAL_H

#include <lauxlib.h>
#include "zezovo.h"

/* Every full userdata this library makes starts with this header. A block the host hands back is checked for
   its kind and size before anything is read or written, so a userdata given the wrong metatable gives an error
   instead of a stray memory access. */
typedef struct {
    uint32_t magic;
    uint32_t size;  /* bytes of data after the header */
} zz_block;

enum {
    ZZ_MAGIC_OBJECT = 0x7a6f626aU,
    ZZ_MAGIC_STRUCT = 0x7a737472U,
    ZZ_MAGIC_PBWRITER = 0x7a707777U,
    ZZ_MAGIC_PBREADER = 0x7a707272U,
};

/* Pushes a new zeroed block userdata; returns its data. */
void *zz_newblock(lua_State *L, uint32_t magic, uint32_t size, int nuvalue);
/* The data of the block at idx when it is a userdata of that kind, else NULL. */
void *zz_toblock(lua_State *L, int idx, uint32_t magic);

/* Pushes the table of a registry reference, or nil when the reference holds anything else. */
void zz_push_registry_table(lua_State *L, int ref);

/* Opens the standard libraries in their sandboxed form. */
void zz_open_sandboxed_libs(lua_State *L);

#endif
