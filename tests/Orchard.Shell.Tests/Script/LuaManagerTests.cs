// Calls by name, the frame driver, routines and teardown of the script host.
using Framework;
using Orchard.Engine;
using Orchard.Lua;
using Orchard.TestSupport;

namespace Orchard.Shell.Tests.Script;

public class LuaManagerTests
{
    [Fact]
    public void CallLuaPassesArgumentsInOrderAndSkipsMissingFunctions()
    {
        using var host = TestScene.Create().WithLua();
        host.Lua.lua!.DoString("""
            Game = {}
            function Game.Three(a, b, c) got = tostring(a) .. '|' .. tostring(b) .. '|' .. c.Name end
            function Game.None() none = true end
            function Game.One(k) one = k end
            """);
        int handlesBefore = host.Lua.lua!.FunctionHandleCount;
        host.Lua.CallLua("Game.None");
        host.Lua.CallLua("Game.One", 27);
        host.Lua.CallLua("Game.Three", "x", true, host.AppObject);
        host.Lua.CallLua("Game.Missing");
        host.Lua.CallLua("NoTable.Missing", 1, 2);
        Assert.True(host.Global<bool>("none"));
        Assert.Equal(27, host.Global<double>("one"));
        Assert.Equal("x|true|AppSystem", host.Global<string>("got"));
        Assert.Equal(handlesBefore, host.Lua.lua!.FunctionHandleCount);
    }

    [Fact]
    public void ScriptErrorReachesTheCallerWithTraceback()
    {
        using var host = TestScene.Create().WithLua();
        host.Lua.lua!.DoString("Game = {} function Game.OnPause() error('paused badly') end", "@Game.lua");
        var ex = Assert.Throws<LuaException>(() => host.Lua.CallLua("Game.OnPause"));
        Assert.Equal("Game.lua:1: paused badly", ex.Message);
        Assert.Contains("Game.lua:1", ex.LuaTraceback);
    }

    [Fact]
    public void FrameDriverRaisesTheThreeEvents()
    {
        using var host = TestScene.Create().WithLua();
        host.World.Time.FixedDeltaTime = 0.02f;
        host.Lua.lua!.DoString("""
            ups, lates, fixeds, dt = 0, 0, 0, 0
            local owner = { k = 1 }
            UpdateBeat:Add(function(self, d, u) ups = ups + self.k dt = d end, owner)
            LateUpdateBeat:Add(function() lates = lates + 1 end)
            FixedUpdateBeat:Add(function(step) fixeds = fixeds + 1 fstep = step end)
            UpdateBeat:Add(function() error('one bad handler') end)
            """);
        host.Step(3, 0.05);
        Assert.Equal(3, host.Global<double>("ups"));
        Assert.Equal(3, host.Global<double>("lates"));
        Assert.True(host.Global<double>("fixeds") >= 6);
        Assert.Equal(0.05, host.Global<double>("dt"), 3);
        Assert.Equal(0.02, host.Global<double>("fstep"), 4);
    }

    [Fact]
    public void MissingEventTableRemovesTheDriver()
    {
        using var host = TestScene.Create().WithLua(start: false);
        var lines = new List<string>();
        host.World.Logger.MessageLogged += Capture;
        try
        {
            host.Lua.lua!.StartValues();
            host.Lua.lua!.DoString("LateUpdateBeat = nil");
            host.Lua.StartLua();
        }
        finally { host.World.Logger.MessageLogged -= Capture; }
        Assert.Null(host.Lua.loop);
        Assert.Null(host.AppObject.GetComponent<LuaLooper>());
        Assert.Contains("Lua table LateUpdateBeat not exists", lines);

        void Capture(string m, string st, LogType t, DateTime time) => lines.Add(m);
    }

    [Fact]
    public void ReleasedHandlesAreFreedInTheFrameStep()
    {
        using var host = TestScene.Create().WithLua();
        var lua = host.Lua.lua!;
        lua.DoString("function F() end");
        lua.GetFunction("F")!.Release();
        Assert.Equal(1, lua.PendingReleaseCount);
        host.Step();
        Assert.Equal(0, lua.PendingReleaseCount);
    }

    [Fact]
    public void ScriptRoutinesWaitFramesSecondsEndOfFrameAndConditions()
    {
        using var host = TestScene.Create().WithLua();
        host.Lua.lua!.DoString("""
            log = {}
            go = false
            local function add(s) log[#log + 1] = s end
            routine = StartCoroutine(function(a)
              add('start ' .. a)
              WaitForFrames(2)
              add('frames')
              WaitForSeconds(0.5)
              add('seconds')
              WaitForEndOfFrame()
              add('end of frame')
              WaitUntil(function() return go end)
              add('condition')
            end, 'x')
            """);
        string Log() => host.Lua.lua!.Eval<string>("return table.concat(log, ',')")!;
        Assert.Equal("start x", Log());
        host.Step(2, 0.1);
        Assert.Equal("start x,frames", Log());
        host.Step(5, 0.1);
        Assert.Equal("start x,frames,seconds,end of frame", Log());
        host.Step(3, 0.1);
        Assert.Equal("start x,frames,seconds,end of frame", Log());
        host.Lua.lua!.DoString("go = true");
        host.Step(1, 0.1);
        Assert.Equal("start x,frames,seconds,end of frame,condition", Log());
        host.Step();
        Assert.Equal(0, host.World.RoutineCount);
        Assert.True(host.Lua.lua!.Eval<bool>("return routine.IsDone"));
    }

    [Fact]
    public void RoutineStartedInsideARoutineRunsOnItsOwnFrames()
    {
        using var host = TestScene.Create().WithLua();
        host.Lua.lua!.DoString("""
            log = {}
            local function add(s) log[#log + 1] = s end
            StartCoroutine(function()
              add('outer 1')
              WaitForFrames(1)
              inner = StartCoroutine(function(tag)
                add('inner 1 ' .. tag)
                WaitForFrames(2)
                add('inner 2')
              end, 'y')
              add('outer 2')
              WaitForFrames(1)
              add('outer 3')
            end)
            """);
        string Log() => host.Lua.lua!.Eval<string>("return table.concat(log, ',')")!;
        Assert.Equal("outer 1", Log());
        host.Step();
        Assert.Equal("outer 1,inner 1 y,outer 2", Log());
        host.Step();
        Assert.Equal("outer 1,inner 1 y,outer 2,outer 3", Log());
        host.Step();
        Assert.Equal("outer 1,inner 1 y,outer 2,outer 3,inner 2", Log());
        host.Step();
        Assert.Equal(0, host.World.RoutineCount);
        Assert.True(host.Lua.lua!.Eval<bool>("return inner.IsDone"));
    }

    [Theory]
    [InlineData("WaitForFrames(1) error('inner failed')")]   // on a later frame
    [InlineData("error('inner failed')")]                    // in its first step, inside the outer one's StartCoroutine
    public void InnerRoutineErrorNamesTheScriptLineAndSparesTheOuter(string innerBody)
    {
        using var host = TestScene.Create().WithLua();
        using var log = new LogCapture(host.World);
        host.Lua.lua!.DoString("StartCoroutine(function()\n  StartCoroutine(function()\n    " + innerBody + "\n" + """
              end)
              afterStart = true
              WaitForFrames(2)
              outerDone = true
            end)
            """, "@Reels.lua");
        Assert.True(host.Global<bool>("afterStart"));
        host.Step(3);
        string line = Assert.Single(log.Errors);
        Assert.StartsWith("Reels.lua:3: inner failed", line);
        Assert.True(host.Global<bool>("outerDone"));
        Assert.Equal(0, host.World.RoutineCount);
    }

    [Fact]
    public void StoppedRoutineNeverResumes()
    {
        using var host = TestScene.Create().WithLua();
        host.Lua.lua!.DoString("n = 0 r = StartCoroutine(function() while true do n = n + 1 WaitForFrames(1) end end)");
        host.Step(2);
        host.Lua.lua!.DoString("StopCoroutine(r)");
        host.Step(3);
        Assert.Equal(3, host.Global<double>("n"));
    }

    [Fact]
    public void CloseBeforeStartDisposesTheStateOnly()
    {
        using var host = TestScene.Create().WithLua(start: false);
        host.Lua.Close();
        Assert.Null(host.Lua.lua);
        Assert.Null(host.Lua.loop);
        host.Lua.CallLua("Anything");
        host.Lua.Close();
    }

    [Fact]
    public void CloseDestroysTheDriver()
    {
        using var host = TestScene.Create().WithLua();
        var driver = host.Lua.loop!;
        host.Lua.Close();
        Assert.True(driver.IsDestroyed);
        Assert.Null(host.Lua.loop);
    }

    [Fact]
    public void EngineObjectsComparedInScripts()
    {
        using var host = TestScene.Create().WithLua();
        var child = new SceneObject(host.World, "child");
        var lua = host.Lua.lua!;
        lua.SetGlobal("a", child);
        lua.SetGlobal("a2", child);
        lua.SetGlobal("root", host.AppObject);
        Assert.True(lua.Eval<bool>("return a == a2 and a ~= root and a.Name == 'child' and a.Transform ~= nil"));
        child.Destroy();
        host.Step();
        lua.SetGlobal("again", child);
        Assert.True(lua.Eval<bool>("return again == nil and a ~= root and System.Object.IsNull(a)"));
        var err = lua.Eval<string>("local ok, e = pcall(function() return a.Name end) return e");
        Assert.EndsWith("the object is nil or destroyed (call methods with ':')", err);
    }

    [Fact]
    public void EngineClassesAreReachable()
    {
        using var host = TestScene.Create().WithLua();
        host.World.Input.ReportKey(KeyCode.Escape, true);
        host.Step();
        Assert.True(host.Lua.lua!.Eval<bool>("return Engine.Time.FrameCount == 1 and Engine.KeyCode.Escape == 27 and Engine.Input:GetKeyDown(Engine.KeyCode.Escape) and Engine.Screen.Width > 0"));
        Assert.Equal(Extension.XUtils.WritablePath(), host.Lua.lua!.Eval<string>("return Extension.XUtils.WritablePath()"));
    }

    public static TheoryData<string, string> BadScriptCalls => new()
    {
        { "Engine.Input:GetKey('a')", "invalid arguments to method: Engine.InputState.GetKey" },
        { "Engine.Input:GetKeyDown()", "invalid arguments to method: Engine.InputState.GetKeyDown" },
        { "Engine.Input:GetKeyUp(27, 1)", "invalid arguments to method: Engine.InputState.GetKeyUp" },
        { "Framework.ByteBuffer.New(true)", "invalid arguments to ctor method: Framework.ByteBuffer.New" },
    };

    // Each resolver names itself in its error, at the script's line.
    [Theory]
    [MemberData(nameof(BadScriptCalls))]
    public void BadCallsNameTheirMethod(string call, string message)
    {
        using var host = TestScene.Create().WithLua();
        var err = host.Lua.lua!.Eval<string>("local ok, e = pcall(function()\n" + call + "\nend) return e");
        Assert.Equal("[eval]:2: " + message, err);
    }

    private const string Inheriting = """
        calls = {}
        Parent = { OnPause = function(...) calls[#calls + 1] = "parent:" .. table.concat({ ... }, ",") end }
        Game = setmetatable({ OnResume = function() calls[#calls + 1] = "own" end }, { __index = Parent })
        Deep = setmetatable({}, { __index = function(_, k) return k == "Inner" and Game or nil end })
        Strict = setmetatable({}, { __index = function(_, k) error("no member " .. k) end })
        """;

    // Name, what the calls table holds after the call (a missing function is skipped silently).
    public static TheoryData<string, string> NamedCalls => new()
    {
        { "Game.OnResume", "own" },
        { "Game.OnPause", "parent:7" },
        { "Deep.Inner.OnPause", "parent:7" },
        { "Game.OnMissing", "" },
        { "Nowhere.OnPause", "" },
        { "Game.OnPause.Deeper", "" },
    };

    [Theory]
    [MemberData(nameof(NamedCalls))]
    public void CallsByNameFindInheritedFunctions(string name, string expected)
    {
        using var host = TestScene.Create().WithLua();
        host.Lua.lua!.DoString(Inheriting);
        host.Lua.CallLua(name, 7);
        Assert.Equal(expected, host.Lua.lua!.Eval<string>("return table.concat(calls, ' ')"));
    }

    [Fact]
    public void AnErrorWhileLookingUpReachesTheCaller()
    {
        using var host = TestScene.Create().WithLua();
        host.Lua.lua!.DoString(Inheriting);
        var ex = Assert.Throws<LuaException>(() => host.Lua.CallLua("Strict.OnPause"));
        Assert.Contains("no member OnPause", ex.Message);
    }
}
