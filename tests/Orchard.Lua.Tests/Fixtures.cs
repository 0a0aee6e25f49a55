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

/// <summary>Value-type parameters of every kind, alone, mixed with numbers and in overloads.</summary>
[LuaExport(Module = "Test")]
public sealed class Shapes
{
    private static string F(params float[] v) => string.Join(" ", v.Select(x => x.ToString(System.Globalization.CultureInfo.InvariantCulture)));

    public static string Two(Vector2 v) => F(v.X, v.Y);
    public static string Three(Vector3 v) => F(v.X, v.Y, v.Z);
    public static string Four(Vector4 v) => F(v.X, v.Y, v.Z, v.W);
    public static string Rot(Quaternion q) => F(q.X, q.Y, q.Z, q.W);
    public static string Tint(Color c) => F(c.R, c.G, c.B, c.A);
    public static string Span(double k, Vector3 a, Vector2 b, double m) => F((float)k) + "|" + F(a.X, a.Y, a.Z) + "|" + F(b.X, b.Y) + "|" + F((float)m);
    public static string Mix(Vector3 v, double k) => "vector " + F(v.X * (float)k, v.Y * (float)k, v.Z * (float)k);
    public static string Mix(double a, double b) => "numbers " + F((float)(a + b));
    public static string Mix(string s, Vector3 v) => "string " + s + " " + F(v.X, v.Y, v.Z);
    public static string Any(object? o) => o?.GetType().Name ?? "null";
    public static string Pair(Vector3 v, object? o) => F(v.X, v.Y, v.Z) + " " + (o?.GetType().Name ?? "null");

    public Shapes() { }
    public Shapes(Color c) { Tinted = c; }

    public Color Tinted { get; set; }
    [ThreadStatic] private static Vector2 s_anchor;
    public static Vector2 Anchor { get => s_anchor; set => s_anchor = value; }
    public string Offset(Vector3 v) => F(v.X, v.Y, v.Z);
}
