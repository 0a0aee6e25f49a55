// Argument counts and the direct entry points, seen from scripts: a call fits an overload by its
// exact number and script types of arguments, and the direct path behaves as the stack path does.
namespace Orchard.Lua.Tests;

public class CallTests
{
    private static LuaState Create(bool direct)
    {
        var s = new LuaState();
        LuaModules.OpenAll(s, openSocket: false);
        s.StartValues();
        s.Services.Add(new LuaBindingOptions { DirectCalls = direct });
        s.RegisterClasses();
        return s;
    }

    private static string ErrorOf(LuaState s, string code)
        => s.Eval<string>("local ok, e = pcall(function()\n" + code + "\nend) assert(not ok, 'no error') return e")!;

    // Nil fits a string, object or boolean parameter, so only the count can refuse these.
    public static TheoryData<string, string> WrongCounts => new()
    {
        { "Test.Calc.Echo()", "Test.Calc.Echo" },                    // one nil-accepting parameter, none given
        { "Test.Calc.Echo(nil, nil)", "Test.Calc.Echo" },             // one too many
        { "Test.Counter.New():SetHandler()", "Test.Counter.SetHandler" },
        { "Test.Counter.New():Add(1, 2)", "Test.Counter.Add" },
        { "Test.Counter.New():Move(Vector3.New(), 1)", "Test.Counter.Move" }, // spread wrapper
        { "Test.Calc.Scale(Vector3.New())", "Test.Calc.Scale" },
        { "Test.Calc.Pick()", "Test.Calc.Pick" },                     // overloads of one and two
        { "Test.Greeter.New():Greet()", "Test.Greeter.Greet" },
        { "Test.Greeter.New():Greet('a', 'b', 'c')", "Test.Greeter.Greet" },
        { "Test.Greeter.New():Set()", "Test.Greeter.Set" },
        { "Test.Numeric.Name()", "Test.Numeric.Name" },
        { "Test.Numeric.Touch(1, 2)", "Test.Numeric.Touch" },
    };

    [Theory, MemberData(nameof(WrongCounts))]
    public void ACountThatFitsNoOverloadRaisesAtTheScriptsLine(string call, string method)
    {
        using var s = Create(direct: true);
        Assert.Equal("[eval]:2: invalid arguments to method: " + method, ErrorOf(s, call));
    }

    [Fact]
    public void AConstructorCountThatFitsNoOverloadRaises()
    {
        using var s = Create(direct: true);
        Assert.Equal("[eval]:2: invalid arguments to ctor method: Test.Counter.New", ErrorOf(s, "Test.Counter.New(1, 2)"));
    }

    [Theory]
    [InlineData("return Test.Greeter.New():Greet('ann')", "hello ann")]
    [InlineData("return Test.Greeter.New():Greet('ann', 'hi')", "hi ann")]
    [InlineData("return Test.Greeter.Shout('a')", "A")]
    [InlineData("return Test.Greeter.Shout('a', 3)", "AAA")]
    [InlineData("local g = Test.Greeter.New() g:Set(nil) return tostring(g.Target)", "nil")]
    public void DefaultValuesDeclareTheShorterOverloads(string code, string expected)
    {
        using var s = Create(direct: true);
        Assert.Equal(expected, s.Eval<string>(code));
    }

    [Theory]
    [InlineData("return Test.Spans.Scale(1.5, 3)", "ease 3 to 1.5")]
    [InlineData("return Test.Spans.Scale(1.5, 0.25)", "duration 0.25 to 1.5")]
    [InlineData("return Test.Spans.Scale(2, -4)", "ease -4 to 2")]
    [InlineData("return Test.Spans.Wide(2^40, '!')", "long 1099511627776!")]
    [InlineData("return Test.Spans.Wide(0.5, '!')", "double 0.5!")]
    [InlineData("return Test.Spans.Sum({ 1.9, -2.9, 3 })", "1+-2+3")]       // sequence items truncate toward zero
    [InlineData("return Test.Spans.Cut(-7.8)", "cut -7")]                     // alone, an integer parameter truncates
    [InlineData("return Test.Spans.Cut64(-3.7) .. ''", "-3")]
    public void Whole_numbers_choose_the_integer_overload_of_a_shared_count_and_truncate_elsewhere(string code, string expected)
    {
        using var s = Create(direct: true);
        Assert.Equal(expected, s.Eval<string>(code));
    }

    // ---- the direct path and the stack path, one table for both ----

    public static IEnumerable<object[]> BothPaths(IEnumerable<(string Code, string Expected)> cases)
        => from direct in new[] { true, false } from c in cases select new object[] { direct, c.Code, c.Expected };

    private static readonly (string, string)[] Results =
    [
        ("return Test.Calc.Add(1.5, 2) .. ''", "3.5"),
        ("return Test.Numeric.Half(7) .. ''", "3"),
        ("return Test.Numeric.Half(-7.9) .. ''", "-3"),                    // truncated as the C# cast does
        ("return tostring(Test.Numeric.Both(true, true)) .. tostring(Test.Numeric.Both(true, nil))", "truefalse"),
        ("return Test.Numeric.Ripe(Test.Fruit.Plum) .. Test.Numeric.Next(Test.Fruit.Apple)", "12"),
        ("return string.format('%.6f', Test.Numeric.Pi())", "3.141593"),
        ("return string.format('%.0f', Test.Calc.Add(2^53, -1))", "9007199254740991"), // doubles stay exact
        ("return tostring(Test.Numeric.Wide(2^62))", "-9223372036854775808LL"), // 64-bit integers keep the stack path
        ("return tostring(Test.Numeric.Wide(3))", "6"),
        ("local t = 0 for i = 1, 1000 do t = Test.Calc.Add(t, i) end return t .. ''", "500500"),
    ];

    public static IEnumerable<object[]> ResultCases => BothPaths(Results);

    [Theory, MemberData(nameof(ResultCases))]
    public void NumericCallsGiveTheSameResultsOnBothPaths(bool direct, string code, string expected)
    {
        using var s = Create(direct);
        Assert.Equal(expected, s.Eval<string>(code));
    }

    [Theory, MemberData(nameof(ResultCases))]
    public void NumericCallsWorkFromACoroutine(bool direct, string code, string expected)
    {
        using var s = Create(direct);
        var wrapped = "local co = coroutine.create(function() coroutine.yield() " + code.Replace("return ", "return (") + ") end) "
            + "coroutine.resume(co) local ok, r = coroutine.resume(co) assert(ok, r) return r";
        Assert.Equal(expected, s.Eval<string>(wrapped));
    }

    private static readonly (string, string)[] Errors =
    [
        ("Test.Calc.Add('1', 2)", "[eval]:2: invalid arguments to method: Test.Calc.Add"),  // strings are not numbers here
        ("Test.Calc.Add(1)", "[eval]:2: invalid arguments to method: Test.Calc.Add"),
        ("Test.Calc.Add(1, 2, 3)", "[eval]:2: invalid arguments to method: Test.Calc.Add"),
        ("Test.Calc.Add(1, nil)", "[eval]:2: invalid arguments to method: Test.Calc.Add"),
        ("Test.Numeric.Both(1, true)", "[eval]:2: invalid arguments to method: Test.Numeric.Both"),
        ("Test.Numeric.Pi(1)", "[eval]:2: invalid arguments to method: Test.Numeric.Pi"),
        ("Test.Numeric.Divide(1, 0)", "[eval]:2: divide by zero"),
    ];

    public static IEnumerable<object[]> ErrorCases => BothPaths(Errors);

    [Theory, MemberData(nameof(ErrorCases))]
    public void NumericCallErrorsRaiseAtTheScriptsLine(bool direct, string code, string expected)
    {
        using var s = Create(direct);
        Assert.Equal(expected, ErrorOf(s, code));
    }

    [Theory, MemberData(nameof(ErrorCases))]
    public void NumericCallErrorsInACoroutineEndItWithTheMessage(bool direct, string code, string expected)
    {
        using var s = Create(direct);
        var r = s.Eval<string>("local co = coroutine.create(function()\n" + code + "\nend) local ok, e = coroutine.resume(co) assert(not ok) return e");
        Assert.Equal(expected, r);
    }

    [Fact]
    public void AFailedDirectCallLeavesTheNextCallClean()
    {
        using var s = Create(direct: true);
        var r = s.Eval<string>("""
            local n = 0
            for i = 1, 200 do
              local ok = pcall(Test.Numeric.Divide, i, i % 2)
              if not ok then n = n + 1 end
            end
            return n .. ' ' .. Test.Numeric.Divide(9, 3)
            """);
        Assert.Equal("100 3", r);
    }

    // Only static members on numbers and booleans with a result take the direct path.
    [Theory]
    [InlineData("Test.Calc.Add", true)]
    [InlineData("Test.Numeric.Both", true)]
    [InlineData("Test.Numeric.Next", true)]
    [InlineData("Test.Numeric.Wide", false)]
    [InlineData("Test.Numeric.Name", false)]
    [InlineData("Test.Numeric.Touch", false)]
    [InlineData("Test.Calc.Pick", false)]
    public void DirectEntryPointsAreUsedWhereTheyApply(string member, bool direct)
    {
        using var on = Create(direct: true);
        using var off = Create(direct: false);
        string probe = "return debug.getinfo(" + member + ", 'S').source";
        Assert.Equal(direct, on.Eval<string>(probe) == "=[direct]");
        Assert.NotEqual("=[direct]", off.Eval<string>(probe));
    }
}
