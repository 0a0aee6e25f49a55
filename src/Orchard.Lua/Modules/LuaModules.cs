// The native modules every state opens, in a fixed order, each through its opener.
using Orchard.Lua.Native;
using static Orchard.Lua.Native.LuaNative;

namespace Orchard.Lua;

public static unsafe class LuaModules
{
    /// <summary>
    /// Opens, in order: lpeg, bit, socket.core, then stores cjson and cjson.safe in the
    /// loaded-modules table (the protocol-buffer modules live in Orchard.Lua.Protobuf and are
    /// opened by whoever builds the state, before these). A missing C module is reported
    /// in <paramref name="missing"/> instead of failing the whole state.
    /// </summary>
    public static void OpenAll(LuaState state, bool openSocket, List<string>? missing = null)
    {
        var L = state.L;
        OpenNative(state, Path.Combine(LuaLibrary.ModuleDirectory, "lpeg.so"), "luaopen_lpeg", "lpeg", missing);
        nint bit = LuaLibrary.RuntimeExport("luaopen_bit");
        if (bit != 0) OpenC(state, bit, "bit", store: true); else missing?.Add("bit");
        if (openSocket)
            OpenNative(state, Path.Combine(LuaLibrary.ModuleDirectory, "socket", "core.so"), "luaopen_socket_core", "socket.core", missing);
        string cjson = Path.Combine(LuaLibrary.ModuleDirectory, "cjson.so");
        OpenNative(state, cjson, "luaopen_cjson", "cjson", missing);
        OpenNative(state, cjson, "luaopen_cjson_safe", "cjson.safe", missing);
        lua_settop(L, 0);
    }

    private static void OpenNative(LuaState state, string file, string symbol, string module, List<string>? missing)
    {
        nint f = LuaLibrary.FindOpener(file, symbol);
        if (f == 0) { missing?.Add(module); return; }
        OpenC(state, f, module, store: true);
    }

    /// <summary>Calls an opener with its module name; its result is stored in _LOADED[module] unless the opener did so.</summary>
    private static void OpenC(LuaState state, nint opener, string module, bool store)
    {
        var L = state.L;
        int h = state.PushHandler();
        lua_pushcclosure(L, opener, 0);
        PushString(L, module);
        state.ProtectedCall(h, 1, 1, keepResults: true);
        if (store && lua_type(L, -1) != LUA_TNIL)
        {
            lua_getfield(L, LUA_REGISTRYINDEX, "_LOADED");
            PushString(L, module);
            lua_pushvalue(L, -3);
            lua_rawset(L, -3);
            lua_pop(L, 1);
        }
        lua_settop(L, h - 1);
    }
}
