// Raw LuaJIT 2.1 C API (the Lua 5.1 API plus luaL_traceback). The library is opened once per
// process with global symbol visibility, so C modules that link against no Lua library
// (cjson, lpeg, socket.core) resolve their lua_* symbols against it.
// Short, non-reentrant calls carry [SuppressGCTransition]; calls that may run Lua code (pcall,
// load, gc, next with metamethods) keep the normal transition.
using System.Runtime.InteropServices;

namespace Orchard.Lua.Native;

public static unsafe partial class LuaNative
{
    internal const string Lib = "orchard-luajit";

    public const int LUA_REGISTRYINDEX = -10000;
    public const int LUA_ENVIRONINDEX = -10001;
    public const int LUA_GLOBALSINDEX = -10002;
    public const int LUA_MULTRET = -1;

    public const int LUA_TNONE = -1, LUA_TNIL = 0, LUA_TBOOLEAN = 1, LUA_TLIGHTUSERDATA = 2, LUA_TNUMBER = 3,
        LUA_TSTRING = 4, LUA_TTABLE = 5, LUA_TFUNCTION = 6, LUA_TUSERDATA = 7, LUA_TTHREAD = 8, LUA_TCDATA = 10;

    public const int LUA_GCCOLLECT = 2, LUA_GCCOUNT = 3, LUA_GCSTEP = 5;
    public const int LUA_OK = 0;

    public static int UpvalueIndex(int i) => LUA_GLOBALSINDEX - i;

    [LibraryImport(Lib)] public static partial nint luaL_newstate();
    [LibraryImport(Lib)] public static partial void lua_close(nint L);
    [LibraryImport(Lib)] public static partial void luaL_openlibs(nint L);

    // Imports that can allocate inside the runtime may run a garbage-collection step, and with it
    // the finalizers of our userdata, which call back into managed code; those imports must keep
    // the normal GC transition. Only calls that never allocate suppress it.
    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_gettop(nint L);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_settop(nint L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_pushvalue(nint L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_remove(nint L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_insert(nint L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_replace(nint L, int idx);
    [LibraryImport(Lib)] public static partial int lua_checkstack(nint L, int sz);

    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_type(nint L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial double lua_tonumber(nint L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial double lua_tonumberx(nint L, int idx, int* isnum);
    [LibraryImport(Lib), SuppressGCTransition] public static partial nint lua_tointeger(nint L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_toboolean(nint L, int idx);
    [LibraryImport(Lib)] public static partial byte* lua_tolstring(nint L, int idx, out nuint len);
    [LibraryImport(Lib), SuppressGCTransition] public static partial nuint lua_objlen(nint L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void* lua_touserdata(nint L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial nint lua_tothread(nint L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void* lua_topointer(nint L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_rawequal(nint L, int a, int b);

    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_pushnil(nint L);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_pushnumber(nint L, double n);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_pushinteger(nint L, nint n);
    [LibraryImport(Lib)] public static partial void lua_pushlstring(nint L, byte* s, nuint len);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_pushboolean(nint L, int b);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_pushlightuserdata(nint L, void* p);
    [LibraryImport(Lib)] public static partial void lua_pushcclosure(nint L, nint fn, int n);

    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_rawget(nint L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_rawgeti(nint L, int idx, int n);
    [LibraryImport(Lib)] public static partial void lua_rawset(nint L, int idx);
    [LibraryImport(Lib)] public static partial void lua_rawseti(nint L, int idx, int n);
    [LibraryImport(Lib)] public static partial void lua_createtable(nint L, int narr, int nrec);
    [LibraryImport(Lib)] public static partial void* lua_newuserdata(nint L, nuint sz);
    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_getmetatable(nint L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_setmetatable(nint L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_next(nint L, int idx);

    // May run metamethods: only used on tables we made, or inside protected calls.
    [LibraryImport(Lib)] public static partial void lua_getfield(nint L, int idx, [MarshalAs(UnmanagedType.LPUTF8Str)] string k);
    [LibraryImport(Lib)] public static partial void lua_setfield(nint L, int idx, [MarshalAs(UnmanagedType.LPUTF8Str)] string k);

    [LibraryImport(Lib)] public static partial int lua_pcall(nint L, int nargs, int nresults, int errfunc);
    [LibraryImport(Lib)] public static partial int lua_gc(nint L, int what, int data);
    [LibraryImport(Lib)] public static partial int luaL_loadbuffer(nint L, byte* buff, nuint sz, [MarshalAs(UnmanagedType.LPUTF8Str)] string name);
    [LibraryImport(Lib)] public static partial int luaL_ref(nint L, int t);
    [LibraryImport(Lib)] public static partial void luaL_unref(nint L, int t, int r);

    public static void lua_pop(nint L, int n) => lua_settop(L, -n - 1);
    public static void lua_newtable(nint L) => lua_createtable(L, 0, 0);
    public static bool lua_isnoneornil(nint L, int idx) => lua_type(L, idx) <= LUA_TNIL;

    public static void PushString(nint L, string? s)
    {
        if (s is null) { lua_pushnil(L); return; }
        int max = s.Length * 3;
        if (max <= 512)
        {
            byte* buf = stackalloc byte[max];
            int n = System.Text.Encoding.UTF8.GetBytes(s, new Span<byte>(buf, max));
            lua_pushlstring(L, buf, (nuint)n);
        }
        else
        {
            byte[] bytes = System.Text.Encoding.UTF8.GetBytes(s);
            fixed (byte* p = bytes) lua_pushlstring(L, p, (nuint)bytes.Length);
        }
    }

    public static void PushBytes(nint L, ReadOnlySpan<byte> bytes)
    {
        fixed (byte* p = bytes) lua_pushlstring(L, p == null ? (byte*)1 : p, (nuint)bytes.Length);
    }

    /// <summary>The string at <paramref name="idx"/> (numbers converted in place, as Lua does); null for other types.</summary>
    public static string? ToString(nint L, int idx)
    {
        int t = lua_type(L, idx);
        if (t != LUA_TSTRING && t != LUA_TNUMBER) return null;
        byte* p = lua_tolstring(L, idx, out nuint len);
        return p == null ? null : System.Text.Encoding.UTF8.GetString(p, checked((int)len));
    }

    public static byte[]? ToBytes(nint L, int idx)
    {
        if (lua_type(L, idx) != LUA_TSTRING) return null;
        byte* p = lua_tolstring(L, idx, out nuint len);
        return new ReadOnlySpan<byte>(p, checked((int)len)).ToArray();
    }

    public static ReadOnlySpan<byte> ToSpan(nint L, int idx)
    {
        if (lua_type(L, idx) != LUA_TSTRING) return default;
        byte* p = lua_tolstring(L, idx, out nuint len);
        return new ReadOnlySpan<byte>(p, checked((int)len));
    }
}
