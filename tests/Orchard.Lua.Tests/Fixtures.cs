// Small exported classes the binding tests drive from scripts.
using System.Numerics;
using Orchard.Engine;

namespace Orchard.Lua.Tests;

[LuaExport(Module = "Test")]
public static class Calc
{
    public static double Add(double a, double b) => a + b;
    public static void Fail(string message) => throw new InvalidOperationException(message);
    public static string Pick(double x) => "number";
    public static string Pick(string s) => "string";
    public static string Pick(double x, double y) => "two numbers";
    public static string Pick(Counter c) => "counter";
    public static long Big(long x) => x + 1;
    public static string Echo(byte[]? bytes) => bytes is null ? "nil" : bytes.Length.ToString();
    public static byte[]? Bytes(int n) => n < 0 ? null : Enumerable.Range(0, n).Select(i => (byte)i).ToArray();
    public static double Sum(double[] values) => values.Sum();
    public static List<string> Names() => ["a", "b", "c"];
    public static Dictionary<string, int> Ages() => new() { ["ann"] = 3 };
    public static Vector3 Scale(Vector3 v, float k) => v * k;
    public static int Version => 7;
    public static string Mode { get; set; } = "idle";
}

[LuaExport(Module = "Test")]
public class Counter
{
    public Counter() { }
    public Counter(int start) { Value = start; }

    public int Value { get; private set; }
    public string Label { get; set; } = "";
    public Vector3 Position;
    public readonly int Limit = 10;

    public void Add(int n) => Value += n;
    public void Move(Vector3 delta) => Position += delta;
    public Counter Self() => this;

    public LuaFunction? Handler { get; private set; }
    public event Action? Changed;

    public void SetHandler(LuaFunction? f)
    {
        Handler?.Release();
        Handler = f;
    }

    public void OnChanged(Action a) => Changed += a;
    public void OffChanged(Action a) => Changed -= a;
    public void RaiseChanged() => Changed?.Invoke();
    public int ChangedCount => Changed?.GetInvocationList().Length ?? 0;

    public override string ToString() => "Counter(" + Value + ")";
}

[LuaExport(Module = "Test")]
public class LimitedCounter : Counter
{
    public int Steps { get; set; }
}

[LuaExport(Module = "Test")]
public enum Fruit { Apple = 1, Pear = 2, Plum = 40 }
