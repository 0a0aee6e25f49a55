// Value-type arguments of fixed-arity calls: the wrapper spreads them into numbers before the
// native call; scripts must see the same conversions, overload choice and errors as before.
namespace Orchard.Lua.Tests;

public class ValueArgumentTests
{
    [Theory]
    [InlineData("return Test.Shapes.Two(Vector2.New(1, 2))", "1 2")]
    [InlineData("return Test.Shapes.Three(Vector3.New(1, 2, 3))", "1 2 3")]
    [InlineData("return Test.Shapes.Four(Vector4.New(1, 2, 3, 4))", "1 2 3 4")]
    [InlineData("return Test.Shapes.Rot(Quaternion.New(0, 0, 0.5, 0.25))", "0 0 0.5 0.25")]
    [InlineData("return Test.Shapes.Tint(Color.New(0.5, 0.25, 1, 0))", "0.5 0.25 1 0")]
    // plain tables fit; missing or non-numeric fields read as 0, a missing w or alpha as 1
    [InlineData("return Test.Shapes.Three({ x = 4 })", "4 0 0")]
    [InlineData("return Test.Shapes.Three({ x = '2.5', y = true, z = {} })", "2.5 0 0")]
    [InlineData("return Test.Shapes.Rot({})", "0 0 0 1")]
    [InlineData("return Test.Shapes.Tint({ r = 1, a = 'no' })", "1 0 0 1")]
    // the first field alone may not prove a table: a table whose first field is no number still fits
    [InlineData("return Test.Shapes.Two({ x = {}, y = 2 })", "0 2")]
    [InlineData("return Test.Shapes.Rot({ x = false, w = 2 })", "0 0 0 2")]
    [InlineData("return Test.Shapes.Mix({ x = '1' }, 3)", "vector 3 0 0")]
    [InlineData("local s = Test.Shapes.New() s.Tinted = { g = 1 } local c = s.Tinted return c.r .. c.g .. c.b .. c.a", "0101")]
    // fields are read raw: accessors of a value's metatable are not consulted
    [InlineData("return Test.Shapes.Three(setmetatable({ y = 2 }, { __index = function() error('touched') end }))", "0 2 0")]
    [InlineData("return Test.Shapes.Span(1, Vector3.New(2, 3, 4), Vector2.New(5, 6), 7)", "1|2 3 4|5 6|7")]
    [InlineData("return Test.Shapes.New():Offset(Vector3.New(1, 0, -1))", "1 0 -1")]
    [InlineData("local s = Test.Shapes.New(Color.New(1, 0, 0)) local c = s.Tinted return c.r .. c.g .. c.b .. c.a", "1001")]
    [InlineData("local s = Test.Shapes.New() s.Tinted = { r = 0, g = 1 } local c = s.Tinted return c.r .. c.g .. c.b .. c.a", "0101")]
    [InlineData("Test.Shapes.Anchor = Vector2.New(3, 4) local a = Test.Shapes.Anchor return a.x .. ',' .. a.y", "3,4")]
    [InlineData("return Test.Shapes.Pair(Vector3.New(1, 2, 3), Vector2.New(1, 1))", "1 2 3 Vector2")]
    [InlineData("return Test.Shapes.Pair(Vector3.New(1, 2, 3), 5)", "1 2 3 Double")]
    [InlineData("return Test.Shapes.Any(Color.New(1, 1, 1))", "Color")]
    public void VectorsCrossByValue(string code, string expected)
    {
        using var s = TestState.Create();
        Assert.Equal(expected, s.Eval<string>(code));
    }

    [Fact]
    public void TheCallerKeepsItsVector()
    {
        using var s = TestState.Create();
        Assert.True(s.Eval<bool>("local v = Vector3.New(1, 2, 3) local c = Test.Counter.New() c:Move(v) c:Move(v) " +
                                 "return v.x == 1 and getmetatable(v) == Vector3 and tostring(c.Position) == '(2.00, 4.00, 6.00)'"));
    }

    [Theory]
    [InlineData("return Test.Shapes.Mix(Vector3.New(1, 2, 3), 2)", "vector 2 4 6")]
    [InlineData("return Test.Shapes.Mix(1, 2)", "numbers 3")]
    [InlineData("return Test.Shapes.Mix('a', Vector3.New(1, 2, 3))", "string a 1 2 3")]
    [InlineData("return Test.Shapes.Mix({ x = 1 }, 3)", "vector 3 0 0")]
    public void OverloadsMixingVectorsAndNumbersChooseByScriptType(string code, string expected)
    {
        using var s = TestState.Create();
        Assert.Equal(expected, s.Eval<string>(code));
    }

    [Theory]
    [InlineData("Test.Shapes.Three(3)", "Test.Shapes.Three")]
    [InlineData("Test.Shapes.Three(nil)", "Test.Shapes.Three")]
    [InlineData("Test.Shapes.Three()", "Test.Shapes.Three")]
    [InlineData("Test.Shapes.Two('1, 2')", "Test.Shapes.Two")]
    [InlineData("Test.Shapes.Three('5')", "Test.Shapes.Three")]
    [InlineData("Test.Shapes.Mix(7, Vector3.New())", "Test.Shapes.Mix")]
    [InlineData("Test.Shapes.Four(true)", "Test.Shapes.Four")]
    [InlineData("Test.Shapes.Rot(function() end)", "Test.Shapes.Rot")]
    [InlineData("Test.Shapes.Tint(Test.Counter.New())", "Test.Shapes.Tint")]
    [InlineData("Test.Shapes.Span(1, 2, Vector2.New(), 3)", "Test.Shapes.Span")]
    [InlineData("Test.Shapes.Span(1, Vector3.New(), 2, 3)", "Test.Shapes.Span")]
    [InlineData("Test.Shapes.Mix(Vector3.New(), Vector3.New())", "Test.Shapes.Mix")]
    [InlineData("Test.Shapes.Mix('a', 'b')", "Test.Shapes.Mix")]
    [InlineData("Test.Shapes.Mix({ x = 1 }, '3')", "Test.Shapes.Mix")]
    [InlineData("Test.Shapes.New():Offset(1)", "Test.Shapes.Offset")]
    [InlineData("Test.Counter.New():Move(coroutine.create(print))", "Test.Counter.Move")]
    public void WrongTypesGiveTheStandardError(string code, string method)
    {
        using var s = TestState.Create();
        var err = s.Eval<string>($"local ok, e = pcall(function() {code} end) return tostring(ok) .. '|' .. tostring(e)");
        Assert.Equal("false|[eval]:1: invalid arguments to method: " + method, err);
    }

    [Theory]
    [InlineData("Test.Shapes.New(5)", "invalid arguments to ctor method: Test.Shapes.New")]
    [InlineData("Test.Shapes.New().Tinted = 1", "invalid value for property: Test.Shapes.Tinted")]
    [InlineData("Test.Shapes.Anchor = 'up'", "invalid value for property: Test.Shapes.Anchor")]
    [InlineData("Test.Shapes.New().Offset(Vector3.New())", "Test.Shapes.Offset: the object is nil or destroyed (call methods with ':')")]
    public void WrongUseOfValueMembersRaisesTheUsualErrors(string code, string message)
    {
        using var s = TestState.Create();
        var err = s.Eval<string>($"local ok, e = pcall(function() {code} end) return tostring(ok) .. '|' .. tostring(e)");
        Assert.StartsWith("false|", err);
        Assert.EndsWith(message, err);
    }

    [Theory]
    [InlineData("return Test.Shapes.Three(Vector3.New(1, 2, 3))", "1 2 3")]
    [InlineData("return Test.Shapes.Mix(Vector3.New(1, 1, 1), 3) .. ',' .. Test.Shapes.Mix(1, 1)", "vector 3 3 3,numbers 2")]
    [InlineData("local c = Test.Counter.New() c:Move(Vector3.New(0, 1, 0)) c.Position = c.Position + Vector3.New(1, 0, 0) return tostring(c.Position)", "(1.00, 1.00, 0.00)")]
    [InlineData("local ok, e = pcall(Test.Shapes.Tint, 1) return e", "invalid arguments to method: Test.Shapes.Tint")]
    [InlineData("local c = Test.Counter.New() c:SetHandler(function() return 'handled' end) return c.Handler()", "handled")]
    [InlineData("local c, n = Test.Counter.New(), 0 c:OnChanged(function() n = n + 1 end) c:RaiseChanged() return tostring(n)", "1")]
    public void CallsInsideACoroutineReadTheCoroutinesStack(string body, string expected)
    {
        using var s = TestState.Create();
        var code = "local co = coroutine.create(function() coroutine.yield(1) " + body + " end) coroutine.resume(co) local ok, r = coroutine.resume(co) assert(ok, r) return r";
        Assert.Equal(expected, s.Eval<string>(code));
    }
}
