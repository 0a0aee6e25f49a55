// A 200-object template loaded from a bundle and instantiated 100 times, against building the
// same tree in code 100 times (goal: at most 3x).
//   baseline - code builds the 201-object tree with its components and fields, then destroys it;
//   ours     - the bundle is read, its template instantiated 100 times (each copy destroyed), unloaded.
// Between iterations the world is stepped, untimed, so whatever either side left for the end of the
// frame is released as it would be in the game; a guard fails the run when the process keeps growing
// (a leak would otherwise turn this into a garbage-collection benchmark).
using System.Diagnostics;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Orchard.Engine;

namespace Orchard.Bench.Bundles;

public sealed class BenchWidget : Behaviour
{
    public int depth;
    public string label = "";
    public Color tint = Color.White;
    public Vector3 offset;
    public BenchWidget? next;
}

[MemoryDiagnoser]
public class TemplateInstantiateBench
{
    private const int Groups = 20, PerGroup = 9; // 1 root + 20 groups + 180 leaves = 201 objects
    /// <summary>Growth of the working set that fails the run: stepped, it stays near 40 MB; unstepped, destroyed trees pile up past this within one run.</summary>
    private const long GrowthBound = 128L << 20;
    private World _world = null!;
    private byte[] _bundle = null!;
    private long _startWorkingSet;
    private string _dir = "";
    // The names and labels the code-built tree uses, made once: the template side reads its
    // strings from the bundle once per load, so the peer builds none per object either.
    private static readonly string[] GroupNames = Enumerable.Range(0, Groups).Select(g => "G" + g).ToArray();
    private static readonly string[] LeafNames = Enumerable.Range(0, PerGroup).Select(i => "L" + i).ToArray();
    private static readonly string[] Labels = Enumerable.Range(0, PerGroup).Select(i => "item" + i).ToArray();

    [GlobalSetup]
    public void Setup()
    {
        _dir = Path.Combine(Path.GetTempPath(), "orchard-bench-template-" + Guid.NewGuid().ToString("N"));
        _world = new World(_dir);
        var root = new TemplateNode { Name = "View" };
        for (int g = 0; g < Groups; g++)
        {
            var group = new TemplateNode { Name = "G" + g, Position = new Vector3(g, 0, 0) };
            for (int i = 0; i < PerGroup; i++)
            {
                var leaf = new TemplateNode { Name = "L" + i, Position = new Vector3(0, i, 0) };
                var c = new TemplateComponent { TypeName = nameof(BenchWidget) };
                c.Fields.Add(("depth", TemplateValue.Of((long)i)));
                c.Fields.Add(("label", TemplateValue.Of("item" + i)));
                c.Fields.Add(("tint", TemplateValue.Of("#ff8000")));
                c.Fields.Add(("offset", TemplateValue.List(new[] { TemplateValue.Of(1L), TemplateValue.Of(2L), TemplateValue.Of(3L) })));
                if (i > 0) c.Fields.Add(("next", TemplateValue.ObjectRef("../L" + (i - 1))));
                leaf.Components.Add(c);
                group.Children.Add(leaf);
            }
            root.Children.Add(group);
        }
        _bundle = BundleFormat.Write("view.ass", new (string, AssetKind, byte[])[] { ("View", AssetKind.Template, new TemplateData(root).Write()) });
        _startWorkingSet = CurrentWorkingSet();
    }

    [IterationCleanup]
    public void StepAndGuard()
    {
        _world.MakeCurrent();
        _world.Step(1 / 60.0);
        long grown = CurrentWorkingSet() - _startWorkingSet;
        if (grown > GrowthBound)
            throw new InvalidOperationException($"The process grew by {grown >> 20} MB (bound {GrowthBound >> 20} MB): something keeps destroyed trees alive.");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine($"// working set grew by {(CurrentWorkingSet() - _startWorkingSet) >> 20} MB over the run (bound {GrowthBound >> 20} MB)");
        _world.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private static long CurrentWorkingSet()
    {
        using var self = Process.GetCurrentProcess();
        return self.WorkingSet64;
    }

    [Benchmark(Baseline = true)]
    public int BuildInCode()
    {
        _world.MakeCurrent();
        int n = 0;
        for (int k = 0; k < 100; k++)
        {
            var root = new SceneObject(_world, "View");
            for (int g = 0; g < Groups; g++)
            {
                var group = new SceneObject(_world, GroupNames[g]);
                group.Transform.SetParent(root.Transform, false);
                group.Transform.LocalPosition = new Vector3(g, 0, 0);
                BenchWidget? prev = null;
                for (int i = 0; i < PerGroup; i++)
                {
                    var leaf = new SceneObject(_world, LeafNames[i]);
                    leaf.Transform.SetParent(group.Transform, false);
                    leaf.Transform.LocalPosition = new Vector3(0, i, 0);
                    var w = leaf.AddComponent<BenchWidget>();
                    w.depth = i; w.label = Labels[i]; w.tint = new Color(1, 0.5f, 0); w.offset = new Vector3(1, 2, 3); w.next = prev;
                    prev = w;
                }
            }
            n += root.Transform.ChildCount;
            _world.DestroyImmediate(root);
        }
        return n;
    }

    [Benchmark]
    public int LoadTemplateAndInstantiate()
    {
        _world.MakeCurrent();
        var bundle = AssetBundle.LoadFromMemory(_world, _bundle)!;
        var template = bundle.LoadAsset<SceneObject>("View")!;
        int n = 0;
        for (int k = 0; k < 100; k++)
        {
            var copy = _world.Instantiate(template);
            n += copy.Transform.ChildCount;
            _world.DestroyImmediate(copy);
        }
        bundle.Unload(true);
        return n;
    }
}
