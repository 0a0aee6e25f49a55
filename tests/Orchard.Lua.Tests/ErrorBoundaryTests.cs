// Errors cross the boundary as values: managed exceptions become script errors, script errors
// become LuaException with a traceback, and neither corrupts the state.
namespace Orchard.Lua.Tests;

public class ErrorBoundaryTests
{
    [Fact]
    public void ManagedExceptionReachesScriptPcallWithItsMessage_TenThousandTimes()
    {
        using var s = TestState.Create();
        var result = s.Eval<string>("""
            local last
            for i = 1, 10000 do
              local ok, err = pcall(Test.Calc.Fail, "boom " .. i)
              if ok then return "no error" end
              last = err
            end
            return last
            """);
        Assert.EndsWith("boom 10000", result);
        Assert.Equal(3, s.Eval<double>("return Test.Calc.Add(1, 2)"));
    }

    [Fact]
    public void ManagedExceptionIsRaisedAtTheCallersLine()
    {
        using var s = TestState.Create();
        var err = s.Eval<string>("local ok, e = pcall(function()\n Test.Calc.Fail('x')\nend) return e");
        Assert.Equal("[eval]:2: x", err);
    }

    [Fact]
    public void ScriptErrorReachesManagedCallerWithTraceback_TenThousandTimes()
    {
        using var s = TestState.Create();
        s.DoString("function Broken(n) local t = nil; return t.field + n end", "=broken.lua");
        using var _ = new Releaser(s.GetFunction("Broken")!);
        var f = _.F;
        LuaException? last = null;
        for (int i = 0; i < 10000; i++) last = Assert.Throws<LuaException>(() => f.Call(i));
        Assert.Contains("attempt to index local 't'", last!.Message);
        Assert.StartsWith("broken.lua:1:", last.Message);
        Assert.StartsWith("stack traceback:", last.LuaTraceback);
        Assert.Contains("broken.lua:1", last.LuaTraceback);
        Assert.Equal(0, Native.LuaNative.lua_gettop(s.L));
    }

    [Fact]
    public void ErrorsNestAcrossTheBoundary()
    {
        using var s = TestState.Create();
        // Lua -> C# (calls a handle) -> Lua error -> C# catches -> reported back to Lua
        s.DoString("function Inner() error('deep', 0) end");
        var c = new Counter();
        s.SetGlobal("counter", c);
        s.DoString("counter:SetHandler(Inner)");
        var ex = Assert.Throws<LuaException>(() => c.Handler!.Call());
        Assert.Equal("deep", ex.Message);
    }

    [Fact]
    public void SyntaxErrorIsReportedWithoutRunning()
    {
        using var s = TestState.Create();
        var ex = Assert.Throws<LuaException>(() => s.DoString("x = = 1", "=bad.lua"));
        Assert.Contains("bad.lua:1", ex.Message);
    }

    private sealed class Releaser(LuaFunction f) : IDisposable
    {
        public LuaFunction F { get; } = f;
        public void Dispose() => F.Release();
    }
}
