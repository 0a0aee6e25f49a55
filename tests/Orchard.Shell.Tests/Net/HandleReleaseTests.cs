// One-shot script callbacks give their function back: after many calls and a full collection the
// state holds no more handles than before, and the functions themselves are gone.
using System.Net;
using System.Net.Sockets;
using Extension;
using Framework;
using Orchard.Engine;
using Orchard.Lua;
using Orchard.Shell.Tests.Script;

namespace Orchard.Shell.Tests.Net;

public class HandleReleaseTests
{
    private const int Calls = 10_000;

    // Each call gets a fresh closure, noted in a weak-keyed table so the test can see it collected.
    private const string Prelude = """
        weak = setmetatable({}, { __mode = "k" })
        done = 0
        function fresh()
          local f = function() done = done + 1 end
          weak[f] = true
          return f
        end
        function weakCount() local n = 0 for _ in pairs(weak) do n = n + 1 end return n end
        """;

    private static int ClosedPort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    private static void AssertAllReleased(TestScene host, int baseline)
    {
        var lua = host.Lua.lua!;
        Assert.Equal(Calls, lua.Eval<int>("return done"));
        host.Step();
        lua.FullCollect();
        Assert.Equal(baseline, lua.FunctionHandleCount);
        Assert.Equal(0, lua.Eval<int>("return weakCount()"));
    }

    [Fact]
    public void Requests_release_their_callback_after_its_one_call()
    {
        using var host = TestScene.Create().WithLua();
        var scheduler = new ManualScheduler();
        host.World.Services.Set<IBackgroundScheduler>(scheduler);
        var lua = host.Lua.lua!;
        lua.DoString(Prelude);
        int baseline = lua.FunctionHandleCount;
        string url = $"http://127.0.0.1:{ClosedPort()}/";
        // Refused connections, a bad address and a refused header array: every way a request ends.
        lua.DoString($$"""
            for i = 1, {{Calls - 2}} do
              Extension.XNetwork.Request("{{url}}", nil, fresh(), true)
            end
            local odd = fresh()
            if pcall(Extension.XNetwork.Request, "{{url}}", nil, { "X-Lone" }, odd, true) then error("odd header accepted") end
            odd()
            Extension.XNetwork.Request("not an address", nil, fresh(), false)
            """);
        for (int f = 0; f < 600 && lua.Eval<int>("return done") < Calls; f++)
        {
            scheduler.RunUntilIdle();
            host.Step();
        }
        AssertAllReleased(host, baseline);
    }

    [Fact]
    public void Byte_map_calls_release_their_callback_also_when_they_fail()
    {
        using var host = TestScene.Create().WithLua();
        var lua = host.Lua.lua!;
        lua.DoString(Prelude);
        int baseline = lua.FunctionHandleCount;
        // Without tables every call fails, and its function must still be given back.
        lua.DoString("""
            local f = fresh()
            if pcall(Extension.XNetwork.EncodeBuffer, "x", f) then error("encoded without a map") end
            f()
            """);
        var identity = Convert.ToBase64String(Enumerable.Range(0, 256).Select(i => (byte)i).ToArray());
        ByteMap.SetMap(identity, identity);
        lua.DoString($$"""
            for i = 1, {{Calls / 2}} do
              Extension.XNetwork.EncodeBuffer("payload", fresh())
            end
            for i = 1, {{Calls / 2 - 1}} do
              Extension.XNetwork.DecodeBuffer("\0\0\0\1x", 0, fresh())
            end
            """);
        AssertAllReleased(host, baseline);
    }

    [Fact]
    public void Storing_a_held_function_again_keeps_one_reference()
    {
        using var host = TestScene.Create().WithLua();
        var lua = host.Lua.lua!;
        lua.DoString("function answer() end");
        var caller = new LuaCaller();
        var first = lua.GetFunction("answer")!;
        caller.AddFunction("a", first);
        caller.AddFunction("a", lua.GetFunction("answer")!);
        Assert.Equal(1, first.RefCount);
        Assert.True(caller.RemoveFunction("a"));
        Assert.False(first.IsAlive);
    }
}
