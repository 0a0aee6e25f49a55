// Native entry points never grow the script stack past what lua_checkstack granted, and never
// run a script API call that could raise outside a protected call (such a raise cannot unwind
// through managed frames: the process aborts). Each case would corrupt the stack or end the
// process before the guards; now each is a script error and the state carries on.
namespace Orchard.Lua.Tests;

public class StackGuardTests
{
    [Fact]
    public void ManyChunkArgumentsAreCountedAndTooManyAreAnError()
    {
        using var s = TestState.Create();
        s.DoBuffer("n = select('#', ...) last = select(n, ...)"u8, "=args", Enumerable.Range(1, 5000).Select(i => i.ToString()).ToList());
        Assert.Equal(5000, s.GetGlobal<double>("n"));
        Assert.Equal("5000", s.GetGlobal<string>("last"));
        var tooMany = Enumerable.Range(1, LuaState.MaxArguments + 1).Select(i => "x").ToList();
        var ex = Assert.Throws<LuaException>(() => s.DoBuffer("n = select('#', ...)"u8, "=args", tooMany));
        Assert.Contains("too many arguments", ex.Message);
        Assert.Equal(0, Native.LuaNative.lua_gettop(s.L));
        Assert.Equal(2, s.Eval<double>("return 1 + 1"));
    }

    [Theory]
    // a table read as a list of lists: nested within the bound, far past it, and holding itself
    [InlineData("local t = {} local c = t for i = 1, 50 do local n = {} c[1] = n c = n end l:Add(t) return 'ok ' .. l.Count", "ok 1")]
    [InlineData("local t = {} local c = t for i = 1, 20000 do local n = {} c[1] = n c = n end l:Add(t)", "table nested more than 100 levels deep (or holding itself)")]
    [InlineData("local t = {} t[1] = t l:Add(t)", "table nested more than 100 levels deep (or holding itself)")]
    [InlineData("local t = {1, {2, {3}}} t[2][2][2] = t l:Add(t)", "table nested more than 100 levels deep (or holding itself)")]
    public void NestedTablesConvertWithinABound(string code, string expected)
    {
        using var s = TestState.Create();
        s.SetGlobal("l", new List<object?>());
        var r = s.Eval<string>($"local ok, e = pcall(function() {code} end) return tostring(e)");
        Assert.EndsWith(expected, r);
        Assert.Equal(2, s.Eval<double>("return 1 + 1"));
    }

    [Theory]
    [InlineData(double.NaN, "the key NaN cannot be a table key")]
    [InlineData(1.5, "ok")]
    public void DictionaryKeysATableCannotHoldAreAScriptError(double key, string expected)
    {
        using var s = TestState.Create();
        s.SetGlobal("d", new Dictionary<double, int> { [0] = 1, [key] = 2 });
        s.SetGlobal("f", new Dictionary<float, int> { [(float)key] = 3 });
        foreach (var name in new[] { "d", "f" })
        {
            var r = s.Eval<string>($"local ok, e = pcall(function() local t = {name}:ToTable() return 'ok' end) return tostring(e)");
            Assert.EndsWith(expected, r);
        }
        Assert.Equal(2, s.Eval<double>("return 1 + 1"));
    }
}
