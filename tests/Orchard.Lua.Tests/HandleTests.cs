// Script function handles: counted, never called after release, freed by the frame step.
namespace Orchard.Lua.Tests;

public class HandleTests
{
    [Fact]
    public void ReleasedHandleIsNeverCalled()
    {
        using var s = TestState.Create();
        s.DoString("calls = 0 function Bump() calls = calls + 1 end");
        var f = s.GetFunction("Bump")!;
        f.Call();
        f.Release();
        f.Call();
        f.Call<int>(1);
        Assert.False(f.IsAlive);
        Assert.Equal(1, s.GetGlobal<double>("calls"));
        Assert.Equal(1, s.FlushReleased());
    }

    [Fact]
    public void HandlesOfOneFunctionAreEqualAndCounted()
    {
        using var s = TestState.Create();
        s.DoString("function F() end");
        var a = s.GetFunction("F")!;
        var b = s.GetFunction("F")!;
        Assert.Same(a, b);
        Assert.Equal(2, a.RefCount);
        a.Release();
        Assert.True(b.IsAlive);
        b.Release();
        Assert.False(a.IsAlive);
    }

    [Fact]
    public void HandlerAddedWithAFunctionIsRemovedWithIt()
    {
        using var s = TestState.Create();
        var c = new Counter();
        s.SetGlobal("c", c);
        s.DoString("n = 0 local function h() n = n + 1 end c:OnChanged(h) c:OnChanged(function() n = n + 10 end) c:RaiseChanged() c:OffChanged(h) c:RaiseChanged()");
        Assert.Equal(21, s.GetGlobal<double>("n"));
        Assert.Equal(1, c.ChangedCount);
    }

    [Fact]
    public void NoLeakAfterManyCallbacks()
    {
        using var s = TestState.Create();
        var c = new Counter();
        s.SetGlobal("c", c);
        s.DoString("total = 0");
        for (int i = 0; i < 100_000; i++)
        {
            s.DoString("c:SetHandler(function(x) total = total + x end)", "=loop");
            c.Handler!.Call(1);
            if (i % 1000 == 0) s.FlushReleased();
        }
        c.SetHandler(null);
        s.FlushReleased();
        s.FullCollect();
        Assert.Equal(100_000, s.GetGlobal<double>("total"));
        Assert.Equal(0, s.FunctionHandleCount);
        Assert.Equal(0, s.PendingReleaseCount);
        Assert.True(s.MemoryKb < 2048, $"script heap grew to {s.MemoryKb} KB");
    }
}
