// Exports for the call tests: static members on numbers and booleans (direct calls), and
// members whose shorter overloads come from default values.
namespace Orchard.Lua.Tests;

[LuaExport(Module = "Test")]
public static class Numeric
{
    public static double Divide(double a, double b) => b == 0 ? throw new DivideByZeroException("divide by zero") : a / b;
    public static int Half(int n) => n / 2;
    public static bool Both(bool a, bool b) => a && b;
    public static double Ripe(Fruit f) => f == Fruit.Plum ? 1 : 0;
    public static Fruit Next(Fruit f) => f == Fruit.Apple ? Fruit.Pear : Fruit.Plum;
    public static double Pi() => Math.PI;
    public static long Wide(long x) => x * 2;
    // Non-numeric static and void static: always the stack path.
    public static string Name(double x) => "n" + x;
    public static void Touch(double x) => Touched += x;
    public static double Touched { get; set; }
}

[LuaExport(Module = "Test")]
public class Greeter
{
    public string Greet(string name, string greeting = "hello") => greeting + " " + name;
    public static string Shout(string text, int times = 1) => string.Concat(Enumerable.Repeat(text.ToUpperInvariant(), times));
    public void Set(Counter? target) => Target = target;
    public int Weigh(Basket basket) => basket.Count;
    public Counter? Target { get; private set; }
}

/// <summary>A class exported through a holder, as types of other assemblies are.</summary>
public sealed class Basket
{
    public int Count { get; set; }
}

[LuaExportType(typeof(Basket), Module = "Test")]
internal static partial class BasketExport { }

/// <summary>Overloads sharing an argument count that differ only in whole and fractional numbers, in declaration order.</summary>
[LuaExport(Module = "Test")]
public static class Spans
{
    public static string Scale(double to, int ease) => "ease " + ease + " to " + to;
    public static string Scale(double to, double duration) => "duration " + duration + " to " + to;
    public static string Wide(long n, string s) => "long " + n + s;
    public static string Wide(double x, string s) => "double " + x + s;
    public static string Sum(int[] items) => string.Join("+", items);
    public static string Cut(int n) => "cut " + n;
    public static long Cut64(long n) => n;
}
