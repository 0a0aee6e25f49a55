// The binding conventions seen from scripts: tables, instances, properties, overloads, values.
using System.Numerics;
using Orchard.Engine;

namespace Orchard.Lua.Tests;

public class BindingTests
{
    [Theory]
    [InlineData("return Test.Calc.Pick(1)", "number")]
    [InlineData("return Test.Calc.Pick('a')", "string")]
    [InlineData("return Test.Calc.Pick(1, 2)", "two numbers")]
    [InlineData("return Test.Calc.Pick(Test.Counter.New())", "counter")]
    [InlineData("return Test.Calc.Pick(Test.LimitedCounter.New())", "counter")]
    [InlineData("return Test.Counter.New(5):Self():Self().Value .. ''", "5")]
    [InlineData("local c = Test.Counter.New(1) c:Add(2) c:Add(3) return c.Value .. ''", "6")]
    [InlineData("local c = Test.Counter.New() c.Label = 'hi' return c.Label", "hi")]
    [InlineData("return tostring(Test.Counter.New(4))", "Counter(4)")]
    [InlineData("return Test.Calc.Version .. ''", "7")]
    [InlineData("Test.Calc.Mode = 'run' return Test.Calc.Mode", "run")]
    [InlineData("return Test.Fruit.Plum .. ''", "40")]
    [InlineData("local v = Test.Calc.Scale(Vector3.New(1, 2, 3), 2) return getmetatable(v) == Vector3 and tostring(v)", "(2.00, 4.00, 6.00)")]
    [InlineData("local c = Test.Counter.New() c:Move(Vector3(1,0,0)) c:Move(Vector3(0,2,0)) return tostring(c.Position)", "(1.00, 2.00, 0.00)")]
    [InlineData("return Test.Calc.Echo(nil) .. ',' .. Test.Calc.Echo('\\0\\1\\2')", "nil,3")]
    [InlineData("return tostring(Test.Calc.Bytes(-1)) .. ',' .. #Test.Calc.Bytes(4) .. ',' .. Test.Calc.Bytes(3):byte(3)", "nil,4,2")]
    [InlineData("return Test.Calc.Sum({1, 2, 3.5}) .. ''", "6.5")]
    [InlineData("local l = Test.Calc.Names() local s = '' for i, v in l:Iter() do s = s .. i .. v end return s .. #l .. l[1] .. l.Count", "0a1b2c3b3")]
    [InlineData("local d = Test.Calc.Ages() d:Set('bob', 5) return d:Get('ann') .. d:Get('bob') .. d.Count .. tostring(d:ContainsKey('zed'))", "352false")]
    [InlineData("local l = Test.Calc.Names() l:Add('d') l[0] = 'z' return l[0] .. l[3] .. #l", "zd4")]
    public void ScriptSeesTheConventions(string code, string expected)
    {
        using var s = TestState.Create();
        Assert.Equal(expected, s.Eval<string>(code));
    }

    // Calls made from a coroutine arrive with the coroutine's own stack; objects and 64-bit
    // values must be read from and pushed onto that stack, not the main one.
    [Theory]
    [InlineData("return Test.Counter.New(5):Self():Self().Value .. ''", "5")]
    [InlineData("return tostring(Test.Calc.Big(9007199254740993))", "9007199254740993LL")]
    [InlineData("return Test.Calc.Pick(Test.Counter.New())", "counter")]
    public void CallsInsideACoroutineUseTheCoroutinesStack(string body, string expected)
    {
        using var s = TestState.Create();
        var code = "local co = coroutine.create(function() coroutine.yield(1) " + body + " end) coroutine.resume(co) local ok, r = coroutine.resume(co) assert(ok, r) return r";
        Assert.Equal(expected, s.Eval<string>(code));
    }

    [Theory]
    [InlineData("Test.Calc.Pick(true)", "invalid arguments to method: Test.Calc.Pick")]
    [InlineData("Test.Calc.Pick(1, 2, 3)", "invalid arguments to method: Test.Calc.Pick")]
    [InlineData("Test.Calc.Add('x', 1)", "invalid arguments to method: Test.Calc.Add")]
    [InlineData("Test.Counter.New('x')", "invalid arguments to ctor method: Test.Counter.New")]
    [InlineData("Test.Counter.New().Value = 3", "property Value of Test.Counter is read-only")]
    [InlineData("Test.Counter.New().Limit = 3", "property Limit of Test.Counter is read-only")]
    [InlineData("Test.Calc.Version = 3", "property Version of Test.Calc is read-only")]
    [InlineData("Test.Counter.New().Add(1)", "Test.Counter.Add: the object is nil or destroyed (call methods with ':')")]
    [InlineData("local l = Test.Calc.Names() return l[7]", "index 7 is outside 0..2")]
    public void WrongUseRaisesAScriptError(string code, string message)
    {
        using var s = TestState.Create();
        var err = s.Eval<string>($"local ok, e = pcall(function() {code} end) return tostring(ok) .. '|' .. tostring(e)");
        Assert.StartsWith("false|", err);
        Assert.EndsWith(message, err);
    }

    [Fact]
    public void OneIdentityPerLiveObject()
    {
        using var s = TestState.Create();
        var c = new Counter();
        s.SetGlobal("a", c);
        s.SetGlobal("b", c);
        s.SetGlobal("other", new Counter());
        Assert.True(s.Eval<bool>("return a == b and rawequal(a, b) and a ~= other"));
        Assert.Same(c, s.GetGlobal<Counter>("a"));
    }

    [Fact]
    public void DestroyedObjectEqualsNothing()
    {
        using var scene = TestScene.Create();
        var world = scene.World;
        using var s = TestState.Create();
        var a = new SceneObject(world, "a");
        var b = new SceneObject(world, "b");
        s.SetGlobal("keep", new Holder(a));
        s.SetGlobal("a", a);
        s.SetGlobal("b", b);
        world.DestroyImmediate(a);
        // The old reference is no longer equal to the object seen again, nor to anything else,
        // and a destroyed object reaches scripts as nil.
        s.SetGlobal("again", a);
        Assert.True(s.Eval<bool>("return again == nil and a ~= b and a ~= nil and System.Object.IsNull(a) and tostring(a) == 'null'"));
        Assert.False(s.Eval<bool>("return System.Object.IsNull(b)"));
    }

    private sealed record Holder(object O);

    [Theory]
    [InlineData(9007199254740991L)]
    [InlineData(-9007199254740992L)]
    [InlineData(9007199254740993L)]
    [InlineData(long.MaxValue - 1)]
    [InlineData(-1234567890123456789L)]
    public void Int64RoundTripsExactly(long v)
    {
        using var s = TestState.Create();
        s.SetGlobal("v", v);
        Assert.Equal(v + 1, s.Eval<long>("return Test.Calc.Big(v)"));
        bool isNumber = s.Eval<bool>("return type(v) == 'number'");
        Assert.Equal(v >= -(1L << 53) && v <= 1L << 53, isNumber);
    }

    [Fact]
    public void UnreferencedObjectsAreReleased()
    {
        using var s = TestState.Create();
        s.DoString("for i = 1, 1000 do local c = Test.Counter.New(i) end");
        s.FullCollect();
        s.FullCollect();
        Assert.Equal(0, s.LiveObjectCount);
    }
}

public class StateLookupTests
{
    // Callbacks find their state quickly when it is the only one open; with several, each still
    // reaches its own objects, and a state left alone after another closes keeps working.
    [Fact]
    public void CallbacksReachTheirOwnStateWhileOthersOpenAndClose()
    {
        var a = TestState.Create();
        using var b = TestState.Create();
        a.SetGlobal("c", new Counter(1));
        b.SetGlobal("c", new Counter(20));
        Assert.Equal(3, a.Eval<int>("c:Add(2) return c.Value"));
        Assert.Equal(25, b.Eval<int>("c:Add(5) return c.Value"));
        a.Dispose();
        Assert.Equal(26, b.Eval<int>("c:Add(1) return c.Value"));
        using var c = TestState.Create();
        c.SetGlobal("c", new Counter(7));
        Assert.Equal(8, c.Eval<int>("c:Add(1) return c.Value"));
        Assert.Equal(27, b.Eval<int>("c:Add(1) return c.Value"));
    }

    [Fact]
    public void AStateOnAnotherThreadFindsItselfThere()
    {
        using var mine = TestState.Create();
        mine.SetGlobal("c", new Counter(1));
        int other = 0;
        var t = new Thread(() =>
        {
            using var s = TestState.Create();
            s.SetGlobal("c", new Counter(100));
            other = s.Eval<int>("c:Add(1) return c.Value");
        });
        t.Start();
        t.Join();
        Assert.Equal(101, other);
        Assert.Equal(2, mine.Eval<int>("c:Add(1) return c.Value"));
    }
}
