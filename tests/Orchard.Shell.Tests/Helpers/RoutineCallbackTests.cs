// A shell function that calls its script function at once, called from the main chunk, a plain
// coroutine and a routine of the frame loop.
using Orchard.Engine;
using Orchard.Shell.Tests.Script;
using Orchard.TestSupport;

namespace Orchard.Shell.Tests.Helpers;

public class RoutineCallbackTests
{
    public static TheoryData<string> Callers => new()
    {
        "encode()",
        "assert(coroutine.resume(coroutine.create(encode)))",
        "StartCoroutine(function() WaitForFrames(1) encode() end)",
    };

    private static TestScene Host()
    {
        var host = TestScene.Create().WithLua();
        var identity = Convert.ToBase64String(Enumerable.Range(0, 256).Select(i => (byte)i).ToArray());
        Extension.ByteMap.SetMap(identity, identity);
        return host;
    }

    [Theory]
    [MemberData(nameof(Callers))]
    public void TheCallbackRunsDuringTheCall(string caller)
    {
        using var host = Host();
        var lua = host.Lua.lua!;
        lua.DoString("""
            result = nil
            function encode()
              Extension.XNetwork.EncodeBuffer("ab", function(check, bytes)
                result = check .. ':' .. #bytes .. ':' .. bytes:byte(5) .. ',' .. bytes:byte(6)
              end)
            end
            """);
        lua.DoString(caller);
        host.Step(3);
        // 4 length bytes then "a" (97) and "b" (98); the check byte is the negated sum
        Assert.Equal($"{256 - (2 + 97 + 98)}:6:97,98", lua.Eval<string>("return result"));
    }

    [Theory]
    [MemberData(nameof(Callers))]
    public void ARaisingCallbackReachesTheCallerWithItsLine(string caller)
    {
        using var host = Host();
        var lua = host.Lua.lua!;
        lua.DoString("""
            caught = nil
            function encode()
              local ok, e = pcall(Extension.XNetwork.EncodeBuffer, "ab", function()
                error("no room")
              end)
              caught = e
            end
            """, "=encoder");
        lua.DoString(caller);
        host.Step(3);
        Assert.Contains("encoder:4: no room", lua.Eval<string>("return caught"));
    }

    [Fact]
    public void AnUncaughtCallbackErrorInARoutineIsLoggedAndTheFrameGoesOn()
    {
        using var host = Host();
        using var log = new LogCapture(host.World);
        var lua = host.Lua.lua!;
        lua.DoString("""
            after = 0
            StartCoroutine(function()
              WaitForFrames(1)
              Extension.XNetwork.EncodeBuffer("ab", function() error("broken callback") end)
              after = 1
            end)
            StartCoroutine(function() WaitForFrames(2) after = after + 10 end)
            """, "=routine");
        host.Step(4);
        Assert.Contains(log.Messages, m => m.Contains("routine:4: broken callback"));
        Assert.Equal(10, lua.Eval<double>("return after"));
    }
}
