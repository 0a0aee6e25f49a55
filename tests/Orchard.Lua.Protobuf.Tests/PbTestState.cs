namespace Orchard.Lua.Protobuf.Tests;

/// <summary>A bare script state with the protocol-buffer modules open.</summary>
internal static class TestState
{
    public static LuaState Create()
    {
        var s = new LuaState();
        PbModules.Open(s);
        return s;
    }
}
