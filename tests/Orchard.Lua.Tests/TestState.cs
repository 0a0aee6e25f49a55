namespace Orchard.Lua.Tests;

/// <summary>A state with the modules, value types and every test export registered.</summary>
internal static class TestState
{
    public static LuaState Create()
    {
        var s = new LuaState();
        LuaModules.OpenAll(s, openSocket: false);
        s.StartValues();
        s.RegisterClasses();
        return s;
    }
}
