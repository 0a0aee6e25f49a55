// A 200-object template loaded from a bundle and instantiated 100 times, against building the
// same tree in code 100 times (goal: at most 3x).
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
[ShortRunJob]
public class TemplateInstantiateBench
{
    private const int Groups = 20, PerGroup = 9; // 1 root + 20 groups + 180 leaves = 201 objects
    private World _world = null!;
    private byte[] _bundle = null!;

    [GlobalSetup]
    public void Setup()
    {
        _world = new World(Path.GetTempPath());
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
                var group = new SceneObject(_world, "G" + g);
                group.Transform.SetParent(root.Transform, false);
                group.Transform.LocalPosition = new Vector3(g, 0, 0);
                BenchWidget? prev = null;
                for (int i = 0; i < PerGroup; i++)
                {
                    var leaf = new SceneObject(_world, "L" + i);
                    leaf.Transform.SetParent(group.Transform, false);
                    leaf.Transform.LocalPosition = new Vector3(0, i, 0);
                    var w = leaf.AddComponent<BenchWidget>();
                    w.depth = i; w.label = "item" + i; w.tint = new Color(1, 0.5f, 0); w.offset = new Vector3(1, 2, 3); w.next = prev;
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
