// Calls from a Lua loop into managed code: ours, NLua's, and pure Lua doing the same work.
// Each benchmark runs in its own process and loads only the runtime it measures.
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Orchard.Lua;

namespace Orchard.Bench.Lua;

[MemoryDiagnoser]
[ShortRunJob]
public class ScriptCallBenchmarks
{
    private const int N = 10_000;
    private LuaState? _ours;
    private LuaFunction? _staticLoop, _vectorLoop, _pureStatic, _pureVector;
    private NLua.Lua? _nlua;
    private NLua.LuaFunction? _nStatic, _nVector;

    [GlobalSetup(Targets = [nameof(OursStaticTwoNumbers), nameof(OursInstanceVector), nameof(PureLuaTwoNumbers), nameof(PureLuaVector)])]
    public void SetupOurs()
    {
        _ours = new LuaState();
        _ours.StartValues();
        _ours.RegisterClasses();
        _ours.SetGlobal("mover", new BenchMover());
        _ours.DoString($$"""
            local Add = Bench.BenchMath.Add
            function StaticLoop() local s = 0 for i = 1, {{N}} do s = Add(s, i) end return s end
            local v = Vector3.New(1, 2, 3)
            function VectorLoop() local m = mover for i = 1, {{N}} do m:Move(v) end end
            local function add(a, b) return a + b end
            function PureStatic() local s = 0 for i = 1, {{N}} do s = add(s, i) end return s end
            local P = { Position = Vector3.New(0, 0, 0) }
            function P:Move(d) local p = self.Position p.x, p.y, p.z = p.x + d.x, p.y + d.y, p.z + d.z end
            function PureVector() for i = 1, {{N}} do P:Move(v) end end
            """);
        _staticLoop = _ours.GetFunction("StaticLoop");
        _vectorLoop = _ours.GetFunction("VectorLoop");
        _pureStatic = _ours.GetFunction("PureStatic");
        _pureVector = _ours.GetFunction("PureVector");
    }

    [GlobalSetup(Targets = [nameof(NLuaStaticTwoNumbers), nameof(NLuaInstanceVector)])]
    public void SetupNLua()
    {
        _nlua = new NLua.Lua();
        var mover = new BenchMover();
        _nlua["mover"] = mover;
        _nlua["vec"] = new Vector3(1, 2, 3);
        _nlua.DoString($$"""
            function StaticLoop() local m = mover local s = 0 for i = 1, {{N}} do s = m:Add(s, i) end return s end
            function VectorLoop() local m, v = mover, vec for i = 1, {{N}} do m:MoveBoxed(v) end end
            """);
        _nStatic = _nlua.GetFunction("StaticLoop");
        _nVector = _nlua.GetFunction("VectorLoop");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _ours?.Dispose();
        _nlua?.Dispose();
    }

    [Benchmark(OperationsPerInvoke = N)] public void OursStaticTwoNumbers() => _staticLoop!.Call();
    [Benchmark(OperationsPerInvoke = N)] public void OursInstanceVector() => _vectorLoop!.Call();
    [Benchmark(OperationsPerInvoke = N)] public void NLuaStaticTwoNumbers() => _nStatic!.Call();
    [Benchmark(OperationsPerInvoke = N)] public void NLuaInstanceVector() => _nVector!.Call();
    [Benchmark(OperationsPerInvoke = N, Baseline = true)] public void PureLuaTwoNumbers() => _pureStatic!.Call();
    [Benchmark(OperationsPerInvoke = N)] public void PureLuaVector() => _pureVector!.Call();
}
