// Calls from a Lua loop into a managed static method and an instance method taking a vector:
// ours on the direct path and on the stack path, NLua, and each VM's loop without the call, so
// the binding's own share per call is the call row minus that VM's empty-loop row.
// Both sides hoist the function into a local before the loop; each benchmark runs in its own
// process and loads only the runtime it measures.
using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Orchard.Lua;

namespace Orchard.Bench.Lua;

[MemoryDiagnoser]
[SimpleJob(warmupCount: 5, iterationCount: 20)]
[MinColumn, MaxColumn, MedianColumn]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class ScriptCallBenchmarks
{
    private const int N = 100_000;
    private LuaState? _ours;
    private LuaFunction? _static, _vector, _empty, _colon, _classTable, _classTableHoisted;
    private NLua.Lua? _nlua;
    private NLua.LuaFunction? _nStatic, _nImported, _nVector, _nEmpty;

    // The same loops for both of our paths; only the binding option differs.
    private const string OurLoops = """
        local Add = Bench.BenchMath.Add
        function StaticLoop() local s = 0 for i = 1, {0} do s = Add(s, i) end return s end
        function EmptyLoop() local s = 0 for i = 1, {0} do s = s + i end return s end
        local v = Vector3.New(1, 2, 3)
        local m = mover
        local Move = m.Move
        function VectorLoop() for i = 1, {0} do Move(m, v) end end
        local T = Bench.BenchMover
        function ColonLoop() local s = 0 for i = 1, {0} do s = m:Add(s, i) end return s end
        function ClassTableLoop() local s = 0 for i = 1, {0} do s = T.Add(m, s, i) end return s end
        local add = T.Add
        function ClassTableHoistedLoop() local s = 0 for i = 1, {0} do s = add(m, s, i) end return s end
        """;

    private void SetupOurs(bool direct)
    {
        _ours = new LuaState();
        _ours.StartValues();
        _ours.Services.Add(new LuaBindingOptions { DirectCalls = direct });
        _ours.RegisterClasses();
        _ours.SetGlobal("mover", new BenchMover());
        _ours.DoString(OurLoops.Replace("{0}", N.ToString()));
        _static = _ours.GetFunction("StaticLoop");
        _vector = _ours.GetFunction("VectorLoop");
        _empty = _ours.GetFunction("EmptyLoop");
        _colon = _ours.GetFunction("ColonLoop");
        _classTable = _ours.GetFunction("ClassTableLoop");
        _classTableHoisted = _ours.GetFunction("ClassTableHoistedLoop");
    }

    [GlobalSetup(Targets = [nameof(OursDirectStatic), nameof(OursEmptyLoop)])]
    public void SetupDirect() => SetupOurs(direct: true);

    [GlobalSetup(Targets = [nameof(OursStackStatic), nameof(OursStackVector), nameof(OursClassTableMethod), nameof(OursClassTableHoisted)])]
    public void SetupStack() => SetupOurs(direct: false);

    private bool _alternate;

    // The colon row's process also times the three call forms alternately, so the class-table
    // ratio comes from one process and one stretch of machine load (printed at cleanup).
    [GlobalSetup(Target = nameof(OursColonMethod))]
    public void SetupColon()
    {
        SetupOurs(direct: false);
        _alternate = true;
    }

    private void PrintAlternating()
    {
        var loops = new[] { ("colon", _colon!), ("class table", _classTable!), ("hoisted from the class table", _classTableHoisted!) };
        var times = loops.Select(_ => new List<double>()).ToArray();
        for (int round = 0; round < 21; round++)
            for (int k = 0; k < loops.Length; k++)
            {
                long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
                loops[k].Item2.Call();
                times[k].Add(System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalNanoseconds / N);
            }
        double Median(List<double> l) => l.Order().ElementAt(l.Count / 2);
        double colon = Median(times[0]);
        Console.WriteLine("// same process, alternating, 21 rounds of " + N + " calls: " + string.Join("; ", loops.Select((l, k) =>
            string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{l.Item1} {Median(times[k]):0.0} ns ({Median(times[k]) / colon:0.00}x)"))));
    }

    [GlobalSetup(Targets = [nameof(NLuaStatic), nameof(NLuaImportedStatic), nameof(NLuaVector), nameof(NLuaEmptyLoop)])]
    public void SetupNLua()
    {
        _nlua = new NLua.Lua();
        _nlua.LoadCLRPackage();
        _nlua.RegisterFunction("Add", typeof(BenchMath).GetMethod(nameof(BenchMath.Add)));
        _nlua["mover"] = new BenchMover();
        _nlua["vec"] = new Vector3(1, 2, 3);
        _nlua.DoString($$"""
            local Add = Add
            function StaticLoop() local s = 0 for i = 1, {{N}} do s = Add(s, i) end return s end
            function EmptyLoop() local s = 0 for i = 1, {{N}} do s = s + i end return s end
            luanet.load_assembly("{{typeof(BenchMath).Assembly.GetName().Name}}")
            local Imported = luanet.import_type("{{typeof(BenchMath).FullName}}").Add
            function ImportedLoop() local s = 0 for i = 1, {{N}} do s = Imported(s, i) end return s end
            local m, v = mover, vec
            local Move = m.MoveBoxed
            function VectorLoop() for i = 1, {{N}} do Move(m, v) end end
            """);
        _nStatic = _nlua.GetFunction("StaticLoop");
        _nImported = _nlua.GetFunction("ImportedLoop");
        _nVector = _nlua.GetFunction("VectorLoop");
        _nEmpty = _nlua.GetFunction("EmptyLoop");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (_alternate) PrintAlternating();
        _ours?.Dispose();
        _nlua?.Dispose();
    }

    // static: Add(s, i) on two numbers, hoisted into a local on both sides
    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("static")] public void OursDirectStatic() => _static!.Call();
    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("static")] public void OursStackStatic() => _static!.Call();
    // NLua's faster static form, the peer: the class imported and its method hoisted
    [Benchmark(OperationsPerInvoke = N, Baseline = true), BenchmarkCategory("static")] public void NLuaImportedStatic() => _nImported!.Call();
    // NLua's other static form: the method registered as a global function
    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("static")] public void NLuaStatic() => _nStatic!.Call();

    // empty loop: the static loop's body without the call (s = s + i), per VM
    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("empty")] public void OursEmptyLoop() => _empty!.Call();
    [Benchmark(OperationsPerInvoke = N, Baseline = true), BenchmarkCategory("empty")] public void NLuaEmptyLoop() => _nEmpty!.Call();

    // vector: an instance method taking a vector, the method hoisted on both sides (stack path: instance members have no direct path)
    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("vector")] public void OursStackVector() => _vector!.Call();
    [Benchmark(OperationsPerInvoke = N, Baseline = true), BenchmarkCategory("vector")] public void NLuaVector() => _nVector!.Call();

    // class table: an instance method on numbers as m:Add(s, i) (the baseline), as T.Add(m, s, i)
    // through the class table held in a local, and as a method taken from the class table
    [Benchmark(OperationsPerInvoke = N, Baseline = true), BenchmarkCategory("classtable")] public void OursColonMethod() => _colon!.Call();
    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("classtable")] public void OursClassTableMethod() => _classTable!.Call();
    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("classtable")] public void OursClassTableHoisted() => _classTableHoisted!.Call();
}
