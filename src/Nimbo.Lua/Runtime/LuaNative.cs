/*
 * Declares the native entry points and constants through which managed code drives a Lua state.
 * Values pass over the state's stack: positive indexes count from the bottom, negative ones from
 * the top, and the large negative constants name places outside it. Pushing calls need free slots,
 * which callers reserve with lua_checkstack. References made in the registry keep a value alive
 * after it leaves the stack. The nimbo_ helpers bundle several such steps into one native call.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Nimbo.Lua;

/// <summary>
/// The LuaJIT C API and the runtime's own native helpers. Calls marked with SuppressGCTransition
/// neither allocate nor run metamethods or finalizers, so they cannot call back into managed code.
/// </summary>
internal static unsafe class LuaNative
{
    internal const string LuaJit = "luajit-5.1";
    internal const string Helpers = "nimbo_lua";

    /// <summary>
    /// Pseudo-indexes of Lua 5.1: they are accepted where a stack index is, but occupy no slot.
    /// </summary>
    internal const int RegistryIndex = -10000;
    internal const int GlobalsIndex = -10002;
    /// <summary>
    /// Passed as the result count to keep everything the function returns; a fixed count pads with
    /// nil or cuts off the excess.
    /// </summary>
    internal const int MultipleResults = -1;

    /// <summary>
    /// TypeNone is what lua_type reports for an index with no value, as distinct from a slot
    /// holding nil. TypeCData is LuaJIT's own addition for FFI values.
    /// </summary>
    internal const int TypeNone = -1, TypeNil = 0, TypeBoolean = 1, TypeLightUserdata = 2, TypeNumber = 3,
        TypeString = 4, TypeTable = 5, TypeFunction = 6, TypeUserdata = 7, TypeThread = 8, TypeCData = 10;

    /// <summary>
    /// Any other status from a call or resume is an error, with the message on top of the stack.
    /// </summary>
    internal const int StatusOk = 0, StatusYield = 1;
    /// <summary>
    /// Values for the "what" argument of lua_gc; GcCount reports kilobytes.
    /// </summary>
    internal const int GcCollect = 2, GcCount = 3, GcStep = 5;
    /// <summary>
    /// luaL_ref answers RefNil for a nil value. Both constants are negative, so a test for a
    /// reference above zero rejects them.
    /// </summary>
    internal const int NoRef = -2, RefNil = -1;

    // State

    [DllImport(LuaJit)] internal static extern nint luaL_newstate();
    [DllImport(LuaJit)] internal static extern void lua_close(nint L);
    [DllImport(LuaJit)] internal static extern void luaL_openlibs(nint L);
    /// <summary>
    /// The new thread is also pushed on L and is garbage collected like other values, so it must
    /// stay referenced while its pointer is in use.
    /// </summary>
    [DllImport(LuaJit)] internal static extern nint lua_newthread(nint L);
    [DllImport(LuaJit)] internal static extern int lua_gc(nint L, int what, int data);

    // Stack

    [DllImport(LuaJit), SuppressGCTransition] internal static extern int lua_gettop(nint L);
    /// <summary>
    /// Raising the height fills the new slots with nil; lowering it discards the values above.
    /// </summary>
    [DllImport(LuaJit), SuppressGCTransition] internal static extern void lua_settop(nint L, int idx);
    [DllImport(LuaJit), SuppressGCTransition] internal static extern void lua_pushvalue(nint L, int idx);
    [DllImport(LuaJit), SuppressGCTransition] internal static extern void lua_remove(nint L, int idx);
    [DllImport(LuaJit), SuppressGCTransition] internal static extern void lua_insert(nint L, int idx);
    /// <summary>
    /// May reallocate the stack, so it goes without SuppressGCTransition.
    /// </summary>
    [DllImport(LuaJit)] internal static extern int lua_checkstack(nint L, int size);
    /// <summary>
    /// Pops n values from one thread and pushes them on the other; both must belong to the same
    /// state.
    /// </summary>
    [DllImport(LuaJit)] internal static extern void lua_xmove(nint from, nint to, int n);

    // Reading

    [DllImport(LuaJit), SuppressGCTransition] internal static extern int lua_type(nint L, int idx);
    [DllImport(LuaJit), SuppressGCTransition] internal static extern double lua_tonumber(nint L, int idx);
    [DllImport(LuaJit), SuppressGCTransition] internal static extern int lua_toboolean(nint L, int idx);
    [DllImport(LuaJit), SuppressGCTransition] internal static extern nint lua_touserdata(nint L, int idx);
    [DllImport(LuaJit), SuppressGCTransition] internal static extern nint lua_tothread(nint L, int idx);
    [DllImport(LuaJit), SuppressGCTransition] internal static extern nint lua_topointer(nint L, int idx);
    [DllImport(LuaJit), SuppressGCTransition] internal static extern int lua_rawequal(nint L, int a, int b);
    /// <summary>Only for strings, tables and userdata (numbers would be converted, which allocates).</summary>
    [DllImport(LuaJit), SuppressGCTransition] internal static extern nuint lua_objlen(nint L, int idx);
    /// <summary>Only for string values: converting a number allocates.</summary>
    [DllImport(LuaJit, EntryPoint = "lua_tolstring"), SuppressGCTransition] internal static extern byte* lua_tolstring_str(nint L, int idx, out nuint len);
    /// <summary>
    /// Turns a number into a string in its slot, which confuses lua_next when done to a key during
    /// a traversal.
    /// </summary>
    [DllImport(LuaJit)] internal static extern byte* lua_tolstring(nint L, int idx, out nuint len);
    [DllImport(LuaJit), SuppressGCTransition] internal static extern int lua_status(nint L);

    // Pushing

    [DllImport(LuaJit), SuppressGCTransition] internal static extern void lua_pushnil(nint L);
    [DllImport(LuaJit), SuppressGCTransition] internal static extern void lua_pushnumber(nint L, double n);
    [DllImport(LuaJit), SuppressGCTransition] internal static extern void lua_pushboolean(nint L, int b);
    [DllImport(LuaJit), SuppressGCTransition] internal static extern void lua_pushlightuserdata(nint L, nint p);
    /// <summary>
    /// Lua copies the bytes, so the buffer need only live through the call, and embedded zeros are
    /// kept.
    /// </summary>
    [DllImport(LuaJit)] internal static extern void lua_pushlstring(nint L, byte* s, nuint len);
    [DllImport(LuaJit)] internal static extern void lua_createtable(nint L, int narr, int nrec);
    [DllImport(LuaJit)] internal static extern nint lua_newuserdata(nint L, nuint size);

    // Tables (raw access only: no metamethods run from managed code)

    [DllImport(LuaJit), SuppressGCTransition] internal static extern void lua_rawgeti(nint L, int idx, int n);
    [DllImport(LuaJit), SuppressGCTransition] internal static extern void lua_rawget(nint L, int idx);
    [DllImport(LuaJit)] internal static extern void lua_rawset(nint L, int idx);
    [DllImport(LuaJit)] internal static extern void lua_rawseti(nint L, int idx, int n);
    /// <summary>
    /// Pops a key and pushes the next key and value; at the end it returns 0 and pushes nothing.
    /// </summary>
    [DllImport(LuaJit)] internal static extern int lua_next(nint L, int idx);
    /// <summary>
    /// Returns 0 and pushes nothing when the value has no metatable, so pop only after a nonzero
    /// result.
    /// </summary>
    [DllImport(LuaJit)] internal static extern int lua_getmetatable(nint L, int idx);
    [DllImport(LuaJit)] internal static extern int lua_setmetatable(nint L, int idx);

    // References

    [DllImport(LuaJit)] internal static extern int luaL_ref(nint L, int t);
    /// <summary>
    /// Frees the key for reuse by a later luaL_ref, so a reference must be released only once.
    /// </summary>
    [DllImport(LuaJit)] internal static extern void luaL_unref(nint L, int t, int r);

    // Coroutines

    [DllImport(LuaJit)] internal static extern int lua_resume(nint L, int narg);
    [DllImport(LuaJit)] internal static extern int lua_pushthread(nint L);

    // Runtime helpers (native/nimbo_lua.c)

    [DllImport(Helpers)] internal static extern int nimbo_version();
    [DllImport(Helpers)] internal static extern void nimbo_pushfunction(nint L, nint fn, nint state);
    [DllImport(Helpers)] internal static extern int nimbo_pcall(nint L, int nargs, int nresults, int tracebackRef);
    [DllImport(Helpers)] internal static extern void nimbo_pushtraceback(nint L);
    /// <summary>
    /// Returns StatusOk with the number in result, ResultNotNumber with the returned value left on
    /// the stack, or an error status with the message on top.
    /// </summary>
    [DllImport(Helpers)] internal static extern int nimbo_callnumbers(nint L, int fnRef, int tracebackRef, double* args, int nargs, int nresults, double* result);
    internal const int ResultNotNumber = 100;
    [DllImport(Helpers)] internal static extern int nimbo_load(nint L, byte* code, nuint len, byte* name);
    [DllImport(Helpers), SuppressGCTransition] internal static extern int nimbo_toobj(nint L, int idx, int tag);
    [DllImport(Helpers), SuppressGCTransition] internal static extern int nimbo_pushcached(nint L, int cacheRef, int id);
    [DllImport(Helpers)] internal static extern void nimbo_newobj(nint L, int id, int tag, int mtRef, int cacheRef);
    [DllImport(Helpers)] internal static extern void nimbo_pushvalue(nint L, float* v, int n, int keySet, int mtRef);
    [DllImport(Helpers)] internal static extern int nimbo_tovalue(nint L, int idx, float* outValues, int n, int required, int keySet, float fill);
    [DllImport(Helpers), SuppressGCTransition] internal static extern int nimbo_hasmeta(nint L, int idx, int mtRef);
    [DllImport(Helpers), SuppressGCTransition] internal static extern void* nimbo_cdataptr(nint L, int idx);

    /// <summary>
    /// A negative height counts from the top: popping 2 sets the top to -3, the third value down.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static void lua_pop(nint L, int n) => lua_settop(L, -n - 1);

    /// <summary>
    /// Upvalues sit just below the globals index: upvalue 1 is -10003.
    /// </summary>
    internal static int UpvalueIndex(int i) => GlobalsIndex - i;
}
