/* Host objects as userdata holding an object-table slot, their cache, and the member indexers that the
   registration of a host type builds for its object metatable and class table. */
#include "internal.h"

/* Sized like a block header, so that a check of the tag pointer as a block reads inside it. */
static const zz_block object_tag = {0, 0};

ZEZOVO_API void *zezovo_tag(void) { return (void *)&object_tag; }

ZEZOVO_API void zezovo_pushcsobj(lua_State *L, int key, int meta_ref, bool need_cache, int cache_ref) {
    int32_t *slot = zz_newblock(L, ZZ_MAGIC_OBJECT, sizeof(int32_t), 0);
    *slot = key;
    zz_push_registry_table(L, meta_ref);
    lua_setmetatable(L, -2);
    if (need_cache) {
        zz_push_registry_table(L, cache_ref);
        if (lua_istable(L, -1)) {
            lua_pushvalue(L, -2);
            lua_rawseti(L, -2, key);
        }
        lua_pop(L, 1);
    }
}

ZEZOVO_API int zezovo_tryget_cachedud(lua_State *L, int key, int cache_ref) {
    lua_rawgeti(L, LUA_REGISTRYINDEX, cache_ref);
    if (!lua_istable(L, -1)) {
        lua_pop(L, 1);
        return 0;
    }
    if (lua_rawgeti(L, -1, key) == LUA_TUSERDATA) {
        lua_remove(L, -2);
        return 1;
    }
    lua_pop(L, 2);
    return 0;
}

ZEZOVO_API int zezovo_tocsobj_safe(lua_State *L, int idx) {
    int32_t *slot = zz_toblock(L, idx, ZZ_MAGIC_OBJECT);
    return slot ? *slot : -1;
}

/* The kind and size check costs next to nothing, so the fast read makes it too. */
ZEZOVO_API int zezovo_tocsobj_fast(lua_State *L, int idx) { return zezovo_tocsobj_safe(L, idx); }

ZEZOVO_API int zezovo_gettypeid(lua_State *L, int idx) {
    if (lua_type(L, idx) != LUA_TUSERDATA || !lua_getmetatable(L, idx)) return -1;
    lua_rawgeti(L, -1, 1);
    int id = lua_isinteger(L, -1) ? (int)lua_tointeger(L, -1) : -1;
    lua_pop(L, 2);
    return id;
}

/* Pushes the raw entry of key in the table at upvalue up; 0 (nothing pushed) when it is nil or not a table. */
static int raw_member(lua_State *L, int up, int key) {
    if (!lua_istable(L, lua_upvalueindex(up))) return 0;
    lua_pushvalue(L, key);
    if (lua_rawget(L, lua_upvalueindex(up)) != LUA_TNIL) return 1;
    lua_pop(L, 1);
    return 0;
}

/* Pushes the function the base type (upvalue base) has in the table at upvalue table; 0 when there is none.
   The lookup is not raw: a miss loads the base type's registration through the table's metatable. */
static int base_function(lua_State *L, int base, int table) {
    if (lua_isnil(L, lua_upvalueindex(base)) || !lua_istable(L, lua_upvalueindex(table))) return 0;
    lua_pushvalue(L, lua_upvalueindex(base));
    if (lua_gettable(L, lua_upvalueindex(table)) == LUA_TFUNCTION) return 1;
    lua_pop(L, 1);
    return 0;
}

/* Calls the value on top with the given stack slots as arguments. */
static void call_with(lua_State *L, int nargs, const int *args, int nresults) {
    for (int i = 0; i < nargs; i++) lua_pushvalue(L, args[i]);
    lua_call(L, nargs, nresults);
}

static void push_upvalue(lua_State *L, int up) { lua_pushvalue(L, lua_upvalueindex(up)); }

enum { OBJ_METHODS = 1, OBJ_GETTERS, OBJ_INDEXER, OBJ_BASE, OBJ_BASE_INDEXES, OBJ_ARRAY_INDEXER };

/* __index(self, key) of an object metatable */
static int object_index(lua_State *L) {
    static const int self[] = {1}, self_key[] = {1, 2};
    lua_settop(L, 2);
    if (raw_member(L, OBJ_METHODS, 2)) return 1;
    if (raw_member(L, OBJ_GETTERS, 2)) {
        call_with(L, 1, self, 1);
        return 1;
    }
    if (!lua_isnil(L, lua_upvalueindex(OBJ_INDEXER))) {
        push_upvalue(L, OBJ_INDEXER);
        call_with(L, 2, self_key, 2);  /* found, value */
        if (lua_toboolean(L, -2)) return 1;
        lua_pop(L, 2);
    }
    if (lua_type(L, 2) == LUA_TNUMBER && !lua_isnil(L, lua_upvalueindex(OBJ_ARRAY_INDEXER))) {
        push_upvalue(L, OBJ_ARRAY_INDEXER);
        call_with(L, 2, self_key, 1);
        return 1;
    }
    if (base_function(L, OBJ_BASE, OBJ_BASE_INDEXES)) {
        call_with(L, 2, self_key, 1);
        return 1;
    }
    lua_pushnil(L);
    return 1;
}

enum { OBJ_SETTERS = 1, OBJ_NEWINDEXER, OBJ_NEW_BASE, OBJ_BASE_NEWINDEXES, OBJ_ARRAY_NEWINDEXER };

/* __newindex(self, key, value) of an object metatable */
static int object_newindex(lua_State *L) {
    static const int self_value[] = {1, 3}, self_key_value[] = {1, 2, 3};
    lua_settop(L, 3);
    if (raw_member(L, OBJ_SETTERS, 2)) {
        call_with(L, 2, self_value, 0);
        return 0;
    }
    if (!lua_isnil(L, lua_upvalueindex(OBJ_NEWINDEXER))) {
        push_upvalue(L, OBJ_NEWINDEXER);
        call_with(L, 3, self_key_value, 1);  /* stored */
        if (lua_toboolean(L, -1)) return 0;
        lua_pop(L, 1);
    }
    if (lua_type(L, 2) == LUA_TNUMBER && !lua_isnil(L, lua_upvalueindex(OBJ_ARRAY_NEWINDEXER))) {
        push_upvalue(L, OBJ_ARRAY_NEWINDEXER);
        call_with(L, 3, self_key_value, 0);
        return 0;
    }
    if (base_function(L, OBJ_NEW_BASE, OBJ_BASE_NEWINDEXES)) {
        call_with(L, 3, self_key_value, 0);
        return 0;
    }
    return luaL_error(L, "cannot set %s, no such field", luaL_tolstring(L, 2, NULL));
}

enum { CLS_ACCESSORS = 1, CLS_BASE, CLS_BASE_TABLE };

/* __index(cls, key) of a class table */
static int class_index(lua_State *L) {
    static const int cls[] = {1}, cls_key[] = {1, 2};
    lua_settop(L, 2);
    if (raw_member(L, CLS_ACCESSORS, 2)) {
        call_with(L, 1, cls, 1);
        return 1;
    }
    if (base_function(L, CLS_BASE, CLS_BASE_TABLE)) {
        call_with(L, 2, cls_key, 1);
        return 1;
    }
    lua_pushnil(L);
    return 1;
}

/* __newindex(cls, key, value) of a class table */
static int class_newindex(lua_State *L) {
    static const int cls_value[] = {1, 3}, cls_key_value[] = {1, 2, 3};
    lua_settop(L, 3);
    if (raw_member(L, CLS_ACCESSORS, 2)) {
        call_with(L, 2, cls_value, 0);
        return 0;
    }
    if (base_function(L, CLS_BASE, CLS_BASE_TABLE)) {
        call_with(L, 3, cls_key_value, 0);
        return 0;
    }
    return luaL_error(L, "cannot set %s, no such static field", luaL_tolstring(L, 2, NULL));
}

/* Each builder replaces the upvalues the host pushed with the closure over them. */
ZEZOVO_API int gen_obj_indexer(lua_State *L) {
    lua_pushcclosure(L, object_index, 6);
    return 0;
}

ZEZOVO_API int gen_obj_newindexer(lua_State *L) {
    lua_pushcclosure(L, object_newindex, 5);
    return 0;
}

ZEZOVO_API int gen_cls_indexer(lua_State *L) {
    lua_pushcclosure(L, class_index, 3);
    return 0;
}

ZEZOVO_API int gen_cls_newindexer(lua_State *L) {
    lua_pushcclosure(L, class_newindex, 3);
    return 0;
}
