// Skeletons next to each other in the drawing order with one material draw in one call: the merged
// item's triangles are the same world triangles in the same order, neighbours of another material
// split the run where order demands, and a run stops at the reach of 16-bit indices.
using System.Numerics;
using Orchard.Engine.Skeletons;

namespace Orchard.Engine.Tests.Rendering;

public sealed class SharedDrawCallTests : IDisposable
{
    private readonly DrawListScene _s = new(400);

    public void Dispose() => _s.Dispose();

    private static SkeletonData Data(Material material, int meshVertices = 3)
    {
        var uvs = new Vector2[meshVertices];
        var weights = new VertexWeight[meshVertices][];
        for (int i = 0; i < meshVertices; i++) { uvs[i] = new(i % 2, i / 2 % 2); weights[i] = [new(0, i % 7, i % 5, 1)]; }
        var tris = new ushort[(meshVertices - 2) * 3];
        for (int t = 0; t < meshVertices - 2; t++) { tris[t * 3] = 0; tris[t * 3 + 1] = (ushort)(t + 1); tris[t * 3 + 2] = (ushort)(t + 2); }
        return new SkeletonData("s", [new BoneData("root", -1, 0, 0, 0, 0)],
            [new SlotData("quad", 0, Color.White, "q"), new SlotData("mesh", 0, Color.White, "m")],
            new Dictionary<(int, string), Attachment> { [(0, "q")] = new RegionAttachment("q", 4, 4), [(1, "m")] = new MeshAttachment("m", uvs, tris, weights) },
            []) { Material = material };
    }

    private SkeletonAnimation Skeleton(SkeletonData data, float x, int sorting = 0)
    {
        var o = new SceneObject(_s.World, "sk" + x);
        o.Transform.LocalPosition = new Vector3(x, 0, 0);
        var sk = o.AddComponent<SkeletonAnimation>();
        sk.SkeletonData = data;
        sk.SortingOrder = sorting;
        sk.Initialize(true);
        return sk;
    }

    /// <summary>Every triangle of the list as its three world positions, in drawing order.</summary>
    private static List<(Vector3, Vector3, Vector3)> Triangles(CameraDrawList list)
    {
        var result = new List<(Vector3, Vector3, Vector3)>();
        foreach (var item in list.Items)
        {
            var r = (RendererItem)item;
            for (int k = 0; k < r.IndexCount; k += 3)
            {
                Vector3 P(int n)
                {
                    int v = r.FirstVertex + list.Indices[r.FirstIndex + k + n];
                    Assert.InRange(v, r.FirstVertex, r.FirstVertex + r.VertexCount - 1);
                    return list.Positions[v];
                }
                result.Add((P(0), P(1), P(2)));
            }
        }
        return result;
    }

    [Fact]
    public void Fifty_skeletons_with_one_material_draw_in_one_call_with_the_same_triangles()
    {
        var data = Data(new Material(SkeletonShaders.DefaultName));
        var all = Enumerable.Range(0, 50).Select(i => Skeleton(data, i * 3 - 75)).ToList();
        var list = _s.Step();
        var item = (RendererItem)Assert.Single(list.Items);
        Assert.Equal(50, item.MergedCount);
        var merged = Triangles(list);

        // Each skeleton alone, in the same order, gives the same world triangles.
        var apart = new List<(Vector3, Vector3, Vector3)>();
        foreach (var sk in all) sk.Enabled = false;
        foreach (var sk in all)
        {
            sk.Enabled = true;
            apart.AddRange(Triangles(_s.Step()));
            sk.Enabled = false;
        }
        Assert.Equal(apart, merged);
    }

    // Sorting orders of a, b, c (a and c share material s, b has its own, o) -> the draw calls' materials.
    [Theory]
    [InlineData(0, 1, 2, "s o s")]     // b sits between a and c: merging a and c would draw c under b
    [InlineData(0, 2, 1, "s o")]       // a and c next to each other
    [InlineData(2, 0, 1, "o s")]
    [InlineData(0, 0, 0, "s o s")]     // submission order a, b, c
    public void Only_neighbours_in_the_drawing_order_share_a_call(int a, int b, int c, string calls)
    {
        var shared = new Material(SkeletonShaders.DefaultName);
        Skeleton(Data(shared), 0, a);
        var own = new Material(SkeletonShaders.DefaultName);
        Skeleton(Data(own), 10, b);
        Skeleton(Data(shared), 20, c);
        var list = _s.Step();
        Assert.Equal(calls, string.Join(" ", list.Items.Select(i => ReferenceEquals(i.Material, shared) ? "s" : ReferenceEquals(i.Material, own) ? "o" : "?")));
    }

    [Fact]
    public void A_run_stops_before_its_vertices_pass_the_reach_of_16_bit_indices()
    {
        var data = Data(new Material(SkeletonShaders.DefaultName), meshVertices: 20_000);
        for (int i = 0; i < 4; i++) Skeleton(data, i);
        var list = _s.Step();
        // 20,004 vertices each: three fit in 65,536, the fourth starts a second call.
        Assert.Equal(new[] { 3, 1 }, list.Items.Select(i => ((RendererItem)i).MergedCount));
        Assert.Equal(4 * (20_000 - 2 + 2) * 3, Triangles(list).Count * 3);
    }

    [Fact]
    public void Other_renderers_keep_one_call_each()
    {
        var m = new Material(SkeletonShaders.DefaultName);
        for (int i = 0; i < 2; i++) _s.Mesh("mesh" + i).SharedMaterial = m;
        Assert.Equal(2, _s.Step().DrawCallCount);
    }
}
