// Object helpers called from a Lua loop, against (a) the same work done in Lua on the exported
// transform properties and (b) an exported no-op of the same signature, the binding's own limit.
// Rows per operation: Helper, Property (peer, the baseline) and NoOp (limit); the memory
// diagnoser reports the bytes allocated per call (Find's string argument included). The
// transform calls work on a childless object, so the rows show the call and not the change
// propagation a subtree adds; Find works on an object with the path "a/b" under it.
using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Framework;
using Orchard.Engine;
using Orchard.Lua;

namespace Orchard.Bench.Helpers;

/// <summary>Exported no-ops with the signatures of the measured helpers.</summary>
[LuaExport(Module = "Bench")]
public static class HelperNoOps
{
    private static readonly Vector3 Fixed = new(1, 2, 3);
    public static void SetLocalPosition(SceneObject go, Vector3 pos) { }
    public static Vector3 GetLocalPosition(SceneObject go) => Fixed;
    public static void SetLocalX(SceneObject go, float x) { }
    public static bool IsVisible(SceneObject go) => true;
    public static SceneObject? Find(SceneObject go, string subnode) => go;
}

[MemoryDiagnoser]
[SimpleJob(warmupCount: 5, iterationCount: 20)]
[MinColumn, MaxColumn, MedianColumn]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class HelperCallBench
{
    private const int N = 100_000;
    private string? _dir;
    private World? _world;
    private LuaManager? _lua;
    private readonly Dictionary<string, LuaFunction> _loops = new();

    private const string Loops = """
        local X, B = Extension.XObject, Bench.HelperNoOps
        local go, tree, v = leaf, tree, Vector3.New(1, 2, 3)
        local SetLocalPosition, GetLocalPosition, SetLocalX, IsVisible, Find = X.SetLocalPosition, X.GetLocalPosition, X.SetLocalX, X.IsVisible, X.Find
        local BSetLocalPosition, BGetLocalPosition, BSetLocalX, BIsVisible, BFind = B.SetLocalPosition, B.GetLocalPosition, B.SetLocalX, B.IsVisible, B.Find
        LOOPS = {
            HelperSet = function() for i = 1, {0} do SetLocalPosition(go, v) end end,
            PropertySet = function() for i = 1, {0} do go.Transform.LocalPosition = v end end,
            NoOpSet = function() for i = 1, {0} do BSetLocalPosition(go, v) end end,
            HelperGet = function() local p for i = 1, {0} do p = GetLocalPosition(go) end return p end,
            PropertyGet = function() local p for i = 1, {0} do p = go.Transform.LocalPosition end return p end,
            NoOpGet = function() local p for i = 1, {0} do p = BGetLocalPosition(go) end return p end,
            HelperX = function() for i = 1, {0} do SetLocalX(go, 5) end end,
            PropertyX = function() for i = 1, {0} do local tr = go.Transform local p = tr.LocalPosition p.x = 5 tr.LocalPosition = p end end,
            NoOpX = function() for i = 1, {0} do BSetLocalX(go, 5) end end,
            HelperVisible = function() local b for i = 1, {0} do b = IsVisible(go) end return b end,
            PropertyVisible = function() local b for i = 1, {0} do b = go.Transform.LocalPosition.z < 100000 end return b end,
            NoOpVisible = function() local b for i = 1, {0} do b = BIsVisible(go) end return b end,
            HelperFind = function() local o for i = 1, {0} do o = Find(tree, "a/b") end return o end,
            PropertyFind = function() local o for i = 1, {0} do o = tree.Transform:Find("a/b").SceneObject end return o end,
            NoOpFind = function() local o for i = 1, {0} do o = BFind(tree, "a/b") end return o end,
        }
        """;

    [GlobalSetup]
    public void Setup()
    {
        _dir = Directory.CreateTempSubdirectory("orchard-bench-helpers-").FullName;
        _world = new World(_dir);
        var root = new SceneObject(_world, "AppSystem");
        _lua = root.AddComponent<LuaManager>();
        _lua.StartLua();
        var tree = new SceneObject(_world, "tree");
        var a = new SceneObject(_world, "a");
        a.Transform.SetParent(tree.Transform, false);
        new SceneObject(_world, "b").Transform.SetParent(a.Transform, false);
        var state = _lua.lua!;
        state.SetGlobal("tree", tree);
        state.SetGlobal("leaf", new SceneObject(_world, "leaf"));
        state.DoString(Loops.Replace("{0}", N.ToString()));
        foreach (var name in new[] { "HelperSet", "PropertySet", "NoOpSet", "HelperGet", "PropertyGet", "NoOpGet", "HelperX", "PropertyX", "NoOpX",
                     "HelperVisible", "PropertyVisible", "NoOpVisible", "HelperFind", "PropertyFind", "NoOpFind" })
            _loops[name] = state.Eval<LuaFunction>("return LOOPS." + name)!;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _lua?.Close();
        _world?.Dispose();
        try { if (_dir is not null) Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private void Run(string name) => _loops[name].Call();

    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("SetLocalPosition")] public void HelperSet() => Run(nameof(HelperSet));
    [Benchmark(OperationsPerInvoke = N, Baseline = true), BenchmarkCategory("SetLocalPosition")] public void PropertySet() => Run(nameof(PropertySet));
    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("SetLocalPosition")] public void NoOpSet() => Run(nameof(NoOpSet));

    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("GetLocalPosition")] public void HelperGet() => Run(nameof(HelperGet));
    [Benchmark(OperationsPerInvoke = N, Baseline = true), BenchmarkCategory("GetLocalPosition")] public void PropertyGet() => Run(nameof(PropertyGet));
    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("GetLocalPosition")] public void NoOpGet() => Run(nameof(NoOpGet));

    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("SetLocalX")] public void HelperX() => Run(nameof(HelperX));
    [Benchmark(OperationsPerInvoke = N, Baseline = true), BenchmarkCategory("SetLocalX")] public void PropertyX() => Run(nameof(PropertyX));
    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("SetLocalX")] public void NoOpX() => Run(nameof(NoOpX));

    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("IsVisible")] public void HelperVisible() => Run(nameof(HelperVisible));
    [Benchmark(OperationsPerInvoke = N, Baseline = true), BenchmarkCategory("IsVisible")] public void PropertyVisible() => Run(nameof(PropertyVisible));
    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("IsVisible")] public void NoOpVisible() => Run(nameof(NoOpVisible));

    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("Find")] public void HelperFind() => Run(nameof(HelperFind));
    [Benchmark(OperationsPerInvoke = N, Baseline = true), BenchmarkCategory("Find")] public void PropertyFind() => Run(nameof(PropertyFind));
    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("Find")] public void NoOpFind() => Run(nameof(NoOpFind));
}
