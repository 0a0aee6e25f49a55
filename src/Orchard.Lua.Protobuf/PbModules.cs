// The entry point for whoever builds a script state: opens the protocol-buffer modules and
// stores each in the loaded-modules table, so `require "pb"` finds them.
using static Orchard.Lua.Native.LuaNative;

namespace Orchard.Lua.Protobuf;

public static unsafe class PbModules
{
    /// <summary>Opens, in order, pb.io, pb.conv, pb.buffer, pb.slice, pb and pb.unsafe.</summary>
    public static void Open(LuaState state)
    {
        var L = state.L;
        int top = lua_gettop(L);
        OpenOne(state, PbModule.OpenIo, "pb.io");
        OpenOne(state, PbModule.OpenConv, "pb.conv");
        OpenOne(state, PbModule.OpenBuffer, "pb.buffer");
        OpenOne(state, PbModule.OpenSlice, "pb.slice");
        OpenOne(state, PbModule.OpenPb, "pb");
        OpenOne(state, PbModule.OpenUnsafe, "pb.unsafe");
        lua_settop(L, top);
    }

    private static void OpenOne(LuaState state, delegate* unmanaged[Cdecl]<nint, int> opener, string module)
    {
        var L = state.L;
        int h = state.PushHandler();
        lua_pushcclosure(L, (nint)opener, 0);
        PushString(L, module);
        state.ProtectedCall(h, 1, 1, keepResults: true);
        if (lua_type(L, -1) != LUA_TNIL)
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
