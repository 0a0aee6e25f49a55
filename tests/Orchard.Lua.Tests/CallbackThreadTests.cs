// Script functions that a shell call runs at once, while the caller may be a coroutine.
namespace Orchard.Lua.Tests;

/// <summary>Calls its callback during the call, as many shell functions do.</summary>
[LuaExport(Module = "Test")]
public static class Relay
{
    public static string Pass(LuaFunction f, string text)
    {
        try { return f.Invoke<string, string>(text) ?? "(nil)"; }
        finally { f.Release(); }
    }

    public static void Each(Action<int> f, int count)
    {
        try { for (int i = 1; i <= count; i++) f(i); }
        finally { LuaFunction.Release(f); }
    }

    /// <summary>Callbacks nested two calls deep: the outer callback calls Pass again.</summary>
    public static string Outer(LuaFunction f) => Pass(f, "outer");
}

public class CallbackThreadTests
{
    // Where the script makes the call: the main chunk, a coroutine, a coroutine inside a
    // coroutine, and a wrapped coroutine that yields between two calls.
    public static TheoryData<string> Callers => new()
    {
        "local r = body() return r",
        "local co = coroutine.create(body) local ok, r = coroutine.resume(co) assert(ok, r) return r",
        "local co = coroutine.create(function() local inner = coroutine.create(body) local ok, r = coroutine.resume(inner) assert(ok, r) return r end) local ok, r = coroutine.resume(co) assert(ok, r) return r",
        "local f = coroutine.wrap(function() coroutine.yield(1) return body() end) f() return f()",
    };

    private const string Body = """
        body = function()
          local seen = {}
          Test.Relay.Each(function(i) seen[#seen + 1] = i end, 3)
          local a = Test.Relay.Pass(function(s) return s .. '!' end, 'hi')
          local b = Test.Relay.Outer(function(s) return Test.Relay.Pass(function(t) return t .. '?' end, s) end)
          -- the callback runs on the caller's own thread
          local here = tostring(coroutine.running())
          local there = Test.Relay.Pass(function() return tostring(coroutine.running()) end, '')
          return table.concat(seen, ',') .. ' ' .. a .. ' ' .. b .. ' ' .. tostring(here == there)
        end
        """;

    [Theory]
    [MemberData(nameof(Callers))]
    public void CallbacksRunDuringTheCall(string caller)
    {
        using var s = TestState.Create();
        s.DoString(Body);
        Assert.Equal("1,2,3 hi! outer? true", s.Eval<string>(caller));
        // nothing is left behind on the main thread's stack
        Assert.Equal(0, Native.LuaNative.lua_gettop(s.L));
    }

    [Theory]
    [MemberData(nameof(Callers))]
    public void ARaisingCallbackFailsTheCallWithTheScriptsLine(string caller)
    {
        using var s = TestState.Create();
        s.DoString("""
            body = function()
              local ok, e = pcall(Test.Relay.Pass, function(s)
                error('bad ' .. s)
              end, 'input')
              return tostring(ok) .. ' ' .. e
            end
            """, "=cb");
        string r = s.Eval<string>(caller)!;
        Assert.StartsWith("false ", r);
        Assert.Contains("cb:3: bad input", r);
        // the state goes on working after the failed call
        s.DoString(Body);
        Assert.Equal("1,2,3 hi! outer? true", s.Eval<string>(caller));
    }

    [Fact]
    public void AnUncaughtCallbackErrorEndsOnlyItsCoroutine()
    {
        using var s = TestState.Create();
        s.DoString("""
            local co = coroutine.create(function()
              Test.Relay.Each(function(i) if i == 2 then error('stop at ' .. i) end end, 3)
            end)
            ok, e = coroutine.resume(co)
            status = coroutine.status(co)
            """, "=each");
        Assert.False(s.GetGlobal<bool>("ok"));
        Assert.Contains("each:2: stop at 2", s.GetGlobal<string>("e"));
        Assert.Equal("dead", s.GetGlobal<string>("status"));
    }

    [Fact]
    public void AHandleTakenInACoroutineStaysCallableAfterItEnds()
    {
        using var s = TestState.Create();
        var c = new Counter();
        s.SetGlobal("c", c);
        s.DoString("""
            n = 0
            local co = coroutine.create(function() c:SetHandler(function(x) n = n + x end) c:OnChanged(function() n = n + 100 end) end)
            assert(coroutine.resume(co))
            """);
        s.FullCollect();
        c.Handler!.Call(5);
        c.RaiseChanged();
        Assert.Equal(105, s.GetGlobal<double>("n"));
    }
}
