/*
 * Native side of the Nimbo script runtime.
 *
 * Managed bound functions never raise Lua errors themselves: a Lua error unwinding through a
 * managed frame aborts the process. Every managed function is reached through nimbo_call, which
 * turns a negative result (the error message is on top of the stack) into lua_error from this C
 * frame. The other helpers do small, hot stack jobs in one native call.
 */
#include <string.h>
#include <stdint.h>
#include <lua.h>
#include <lauxlib.h>

#if defined(__GNUC__)
#define NIMBO_API __attribute__((visibility("default")))
#else
#define NIMBO_API
#endif

typedef int (*nimbo_managed_fn)(lua_State *L, void *state);

/* Object userdata: an index into the managed object table and a per-state tag. */
typedef struct nimbo_obj { int32_t id; int32_t tag; } nimbo_obj;

static int nimbo_call(lua_State *L)
{
    nimbo_managed_fn fn = (nimbo_managed_fn)lua_touserdata(L, lua_upvalueindex(1));
    void *state = lua_touserdata(L, lua_upvalueindex(2));
    int n = fn(L, state);
    if (n < 0) return lua_error(L);
    return n;
}

/* Pushes a Lua function that calls the managed function fn with the given state cookie. */
NIMBO_API void nimbo_pushfunction(lua_State *L, void *fn, void *state)
{
    lua_pushlightuserdata(L, fn);
    lua_pushlightuserdata(L, state);
    lua_pushcclosure(L, nimbo_call, 2);
}

/* Message handler for protected calls: the message with a traceback. */
static int nimbo_traceback(lua_State *L)
{
    const char *msg = lua_tostring(L, 1);
    if (msg == NULL) {
        if (luaL_callmeta(L, 1, "__tostring") && lua_type(L, -1) == LUA_TSTRING) msg = lua_tostring(L, -1);
        else msg = lua_pushfstring(L, "(error object is a %s value)", luaL_typename(L, 1));
    }
    luaL_traceback(L, L, msg, 1);
    return 1;
}

/* Pushes the message handler used by nimbo_pcall (kept in the registry by the managed side). */
NIMBO_API void nimbo_pushtraceback(lua_State *L)
{
    lua_pushcfunction(L, nimbo_traceback);
}

/*
 * Protected call of the function below nargs arguments with the message handler in the registry
 * slot tbref; on failure the message (with a traceback) is left on the stack.
 */
NIMBO_API int nimbo_pcall(lua_State *L, int nargs, int nresults, int tbref)
{
    int base = lua_gettop(L) - nargs;
    int status;
    lua_rawgeti(L, LUA_REGISTRYINDEX, tbref);
    lua_insert(L, base);
    status = lua_pcall(L, nargs, nresults, base);
    lua_remove(L, base);
    return status;
}

#define NIMBO_RESULT_NOT_NUMBER 100

/*
 * Calls the function in registry slot fnref with nargs numbers, protected, in one native call.
 * 0: *result holds the first result (stack restored). NIMBO_RESULT_NOT_NUMBER: the call worked but
 * its first result, left on the stack as the one value above the old top, is not a number. Other
 * codes: the error message is left on the stack as the one value above the old top.
 */
NIMBO_API int nimbo_callnumbers(lua_State *L, int fnref, int tbref, const double *args, int nargs, int nresults, double *result)
{
    int top = lua_gettop(L), status, i;
    if (!lua_checkstack(L, nargs + 3)) {
        lua_pushstring(L, "stack overflow");
        return LUA_ERRRUN;
    }
    lua_rawgeti(L, LUA_REGISTRYINDEX, tbref);
    lua_rawgeti(L, LUA_REGISTRYINDEX, fnref);
    for (i = 0; i < nargs; i++) lua_pushnumber(L, args[i]);
    status = lua_pcall(L, nargs, nresults, top + 1);
    if (status == 0 && nresults > 0 && lua_type(L, top + 2) == LUA_TNUMBER) {
        *result = lua_tonumber(L, top + 2);
        lua_settop(L, top);
        return 0;
    }
    lua_remove(L, top + 1);
    if (status != 0) return status;
    if (nresults == 0) { lua_settop(L, top); return 0; }
    lua_settop(L, top + 1);
    return NIMBO_RESULT_NOT_NUMBER;
}

/* Compiles a chunk without raising: 0 and the function on the stack, or an error code and the message. */
NIMBO_API int nimbo_load(lua_State *L, const char *code, size_t len, const char *name)
{
    return luaL_loadbuffer(L, code, len, name);
}

/* Object userdata: returns the object id at idx, or -1 when the value is not an object of this state. */
NIMBO_API int nimbo_toobj(lua_State *L, int idx, int tag)
{
    nimbo_obj *o;
    if (lua_type(L, idx) != LUA_TUSERDATA || lua_objlen(L, idx) != sizeof(nimbo_obj)) return -1;
    o = (nimbo_obj *)lua_touserdata(L, idx);
    return o->tag == tag ? o->id : -1;
}

/* Pushes the cached userdata of object id from the weak cache table; 0 (and nothing pushed) when absent. */
NIMBO_API int nimbo_pushcached(lua_State *L, int cacheref, int id)
{
    lua_rawgeti(L, LUA_REGISTRYINDEX, cacheref);
    lua_rawgeti(L, -1, id);
    if (lua_type(L, -1) == LUA_TUSERDATA) {
        lua_remove(L, -2);
        return 1;
    }
    lua_pop(L, 2);
    return 0;
}

/* Creates the userdata of object id with the metatable in the registry slot mtref and caches it. */
NIMBO_API void nimbo_newobj(lua_State *L, int id, int tag, int mtref, int cacheref)
{
    nimbo_obj *o = (nimbo_obj *)lua_newuserdata(L, sizeof(nimbo_obj));
    o->id = id;
    o->tag = tag;
    lua_rawgeti(L, LUA_REGISTRYINDEX, mtref);
    lua_setmetatable(L, -2);
    lua_rawgeti(L, LUA_REGISTRYINDEX, cacheref);
    lua_pushvalue(L, -2);
    lua_rawseti(L, -2, id);
    lua_pop(L, 1);
}

static const char *const nimbo_keys[2][4] = { { "x", "y", "z", "w" }, { "r", "g", "b", "a" } };

/* Pushes a value table of n floats (keys x y z w, or r g b a for keyset 1) with the metatable in mtref. */
NIMBO_API void nimbo_pushvalue(lua_State *L, const float *v, int n, int keyset, int mtref)
{
    int i;
    lua_createtable(L, 0, n);
    for (i = 0; i < n; i++) {
        lua_pushstring(L, nimbo_keys[keyset][i]);
        lua_pushnumber(L, (lua_Number)v[i]);
        lua_rawset(L, -3);
    }
    lua_rawgeti(L, LUA_REGISTRYINDEX, mtref);
    lua_setmetatable(L, -2);
}

/*
 * Reads a value table at idx into n floats. The first `required` keys must be numbers, the others
 * default to `fill` when absent. Returns 0 when idx is not such a table.
 */
NIMBO_API int nimbo_tovalue(lua_State *L, int idx, float *out, int n, int required, int keyset, float fill)
{
    int i, ok = 1;
    if (idx < 0 && idx > LUA_REGISTRYINDEX) idx = lua_gettop(L) + idx + 1;
    if (lua_type(L, idx) != LUA_TTABLE) return 0;
    for (i = 0; i < n; i++) {
        lua_pushstring(L, nimbo_keys[keyset][i]);
        lua_rawget(L, idx);
        if (lua_type(L, -1) == LUA_TNUMBER) out[i] = (float)lua_tonumber(L, -1);
        else if (i < required) ok = 0;
        else out[i] = fill;
        lua_pop(L, 1);
    }
    return ok;
}

/* Whether the value at idx has the metatable in the registry slot mtref. */
NIMBO_API int nimbo_hasmeta(lua_State *L, int idx, int mtref)
{
    int same;
    if (!lua_getmetatable(L, idx)) return 0;
    lua_rawgeti(L, LUA_REGISTRYINDEX, mtref);
    same = lua_rawequal(L, -1, -2);
    lua_pop(L, 2);
    return same;
}

/* Pointer to the payload of a cdata value (64-bit integers), or NULL. */
NIMBO_API const void *nimbo_cdataptr(lua_State *L, int idx)
{
    return lua_type(L, idx) == 10 ? lua_topointer(L, idx) : NULL;
}

/* Version of this library's interface, checked by the managed side. */
NIMBO_API int nimbo_version(void) { return 1; }
