// Exported targets of the script call benchmarks.
using System.Numerics;
using Orchard.Lua;

namespace Orchard.Bench.Lua;

[LuaExport(Module = "Bench")]
public static class BenchMath
{
    public static double Add(double a, double b) => a + b;
}

[LuaExport(Module = "Bench")]
public sealed class BenchMover
{
    public Vector3 Position;
    public void Move(Vector3 delta) => Position += delta;
    // NLua's peer form: the same work with the vector as its own userdata.
    public void MoveBoxed(object delta) => Position += (Vector3)delta;
    public double Add(double a, double b) => a + b;
}
