// A bound class table carries the instance members: T.Method(obj, ...) and a method taken from
// the table behave as obj:Method(...); T.get_Name / T.set_Name reach the properties. A first
// argument of another class fits no overload.
namespace Orchard.Lua.Tests;

public class ClassTableTests
{
    [Theory]
    // each line returns what the colon form gives for the same steps
    [InlineData("local c = Test.Counter.New(1) Test.Counter.Add(c, 2) return c.Value", "local c = Test.Counter.New(1) c:Add(2) return c.Value")]
    [InlineData("local c = Test.Counter.New(1) local add = Test.Counter.Add add(c, 4) add(c, 5) return c.Value", "local c = Test.Counter.New(1) c:Add(4) c:Add(5) return c.Value")]
    [InlineData("local c = Test.Counter.New() Test.Counter.Move(c, Vector3.New(1, 2, 3)) return c.Position.y", "local c = Test.Counter.New() c:Move(Vector3.New(1, 2, 3)) return c.Position.y")]
    [InlineData("local c = Test.Counter.New(7) return Test.Counter.get_Value(c)", "local c = Test.Counter.New(7) return c.Value")]
    [InlineData("local c = Test.Counter.New() Test.Counter.set_Label(c, 'x') return Test.Counter.get_Label(c)", "local c = Test.Counter.New() c.Label = 'x' return c.Label")]
    [InlineData("local c = Test.Counter.New(3) return Test.Counter.Self(c) == c", "local c = Test.Counter.New(3) return c:Self() == c")]
    // a derived class's table reaches what it inherits; collections too
    [InlineData("local d = Test.LimitedCounter.New() Test.LimitedCounter.Add(d, 6) Test.LimitedCounter.set_Steps(d, 2) return d.Value + d.Steps", "local d = Test.LimitedCounter.New() d:Add(6) d.Steps = 2 return d.Value + d.Steps")]
    [InlineData("local l = Test.Calc.Names() return System.List.Contains(l, l[1])", "local l = Test.Calc.Names() return l:Contains(l[1])")]
    public void ClassTableCallsAreColonCalls(string tableForm, string colonForm)
    {
        using var s = TestState.Create();
        Assert.Equal(s.Eval<string>("return tostring((function() " + colonForm + " end)())"),
            s.Eval<string>("return tostring((function() " + tableForm + " end)())"));
    }

    [Theory]
    [InlineData("Test.Counter.Add(Test.Shapes.New(), 1)", "invalid arguments to method: Test.Counter.Add")]
    [InlineData("local add = Test.Counter.Add add(Test.Shapes.New(), 1)", "invalid arguments to method: Test.Counter.Add")]
    [InlineData("Test.Counter.get_Value(Test.Shapes.New())", "invalid arguments to method: Test.Counter.Value")]
    [InlineData("Test.Counter.set_Label(Test.Shapes.New(), 'x')", "invalid arguments to method: Test.Counter.Label")]
    [InlineData("Test.Counter.Move(Test.Shapes.New(), Vector3.New())", "invalid arguments to method: Test.Counter.Move")]
    // without a receiver the hint about ':' stays
    [InlineData("Test.Counter.Add(nil, 1)", "Test.Counter.Add: the object is nil or destroyed (call methods with ':')")]
    [InlineData("Test.Counter.Add(1)", "Test.Counter.Add: the object is nil or destroyed (call methods with ':')")]
    public void AnotherClassAsTheFirstArgumentFitsNoOverload(string code, string message)
    {
        using var s = TestState.Create();
        var err = s.Eval<string>($"local ok, e = pcall(function() {code} end) return tostring(ok) .. '|' .. tostring(e)");
        Assert.StartsWith("false|", err);
        Assert.EndsWith(message, err);
    }

    [Fact]
    public void StaticsKeepTheirNamesOnTheClassTable()
    {
        using var s = TestState.Create();
        // the constructor and static members stay what they were beside the copied instance members
        Assert.Equal(5, s.Eval<double>("return Test.Counter.New(5).Value"));
        Assert.Equal(3, s.Eval<double>("return Test.Calc.Add(1, 2)"));
        Assert.Equal("Test.Counter", s.Eval<string>("return tostring(Test.Counter)"));
        // read-only properties get no setter
        Assert.True(s.Eval<bool>("return Test.Counter.set_Value == nil and Test.Counter.get_Value ~= nil"));
    }
}
