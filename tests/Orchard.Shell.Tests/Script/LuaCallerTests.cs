// Named callbacks: replace releases, once removes then releases, missing names answer false.
using Framework;

namespace Orchard.Shell.Tests.Script;

public class LuaCallerTests
{
    [Fact]
    public void AddTwiceReleasesTheFirstAndOnceCallsTheSecondOnce()
    {
        using var host = TestScene.Create().WithLua();
        var lua = host.Lua.lua!;
        lua.DoString("calls = '' function A(x) calls = calls .. 'a' .. x end function B(x) calls = calls .. 'b' .. x end");
        var caller = new LuaCaller();
        var a = lua.GetFunction("A")!;
        var b = lua.GetFunction("B")!;
        caller.AddFunction("Sdk11", a);
        caller.AddFunction("Sdk11", b);
        Assert.False(a.IsAlive);
        Assert.True(caller.CallFunction("Sdk11", 1));
        Assert.True(caller.CallFunctionOnce("Sdk11", 2));
        Assert.False(b.IsAlive);
        Assert.False(caller.CallFunctionOnce("Sdk11", 3));
        Assert.Equal("b1b2", host.Global<string>("calls"));
    }

    [Fact]
    public void OperationsOnMissingNamesChangeNothing()
    {
        using var host = TestScene.Create().WithLua();
        var lua = host.Lua.lua!;
        lua.DoString("function A() end");
        var caller = new LuaCaller();
        var a = lua.GetFunction("A")!;
        caller.AddFunction("x", a);
        Assert.False(caller.RemoveFunction("y"));
        Assert.False(caller.CallFunction("y", 1, 2));
        Assert.False(caller.CallFunctionOnce("y", 1, 2));
        Assert.True(a.IsAlive);
        caller.Clear();
        Assert.False(a.IsAlive);
        Assert.Equal(0, caller.Count);
    }
}
