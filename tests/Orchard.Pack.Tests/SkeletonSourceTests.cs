// Skeleton sources: the sample coin packs into skeleton data and a plain material that load
// through the resource manager with their atlas as a dependency, identically every time; broken
// sources fail with the file, the line and the fault.
using Framework;
using Orchard.Engine;
using Orchard.Engine.Skeletons;

namespace Orchard.Pack.Tests;

/// <summary>
/// xUnit builds a new instance for each test case, so each one packs in a PackFixture of its own,
/// disposed when the case ends.
/// </summary>
public class SkeletonSourceTests : IDisposable
{
    private readonly PackFixture _f = new();
    public void Dispose() => _f.Dispose();

    private const string Small = """
        atlas: CoinAtlas
        bones:
          - { name: root }
          - { name: arm, parent: root }
        slots:
          - { name: s, bone: arm, attachment: m }
        attachments:
          s:
            m:
              mesh: face
              uvs: [[0, 0], [0, 1], [1, 1]]
              triangles: [0, 1, 2]
              vertices:
                - [[root, 0, 0, 1]]
                - [[root, 0, 1, 0.5], [arm, 0, 1, 0.5]]
                - [[arm, 1, 1, 1]]
        animations:
          a:
            bones:
              arm:
                rotate: [{ time: 0, value: 0 }, { time: 1, value: 90 }]
        """;

    /// <summary>
    /// File.Copy makes no folders, so callers create "skeletons" under the source first.
    /// </summary>
    private void WriteCoin() => File.Copy(Path.Combine(PackFixture.Sample, "skeletons", "Coin.skeleton.yaml"), Path.Combine(_f.Source, "skeletons", "Coin.skeleton.yaml"));

    /// <summary>
    /// Opens the pack written under outName. The content root and IsTrans are set before
    /// Initialize, and callers read the manifest as soon as this returns.
    /// </summary>
    private ResManager Open(World world, string outName = "out")
    {
        var res = new SceneObject(world, "App").AddComponent<ResManager>();
        res.IsTrans = () => true;
        res.RootDirectory = Path.Combine(_f.Dir, outName, "Build");
        res.Initialize();
        return res;
    }

    [Fact]
    public void The_coin_packs_into_skeleton_data_and_a_plain_material_showing_its_atlas()
    {
        Directory.CreateDirectory(Path.Combine(_f.Source, "skeletons"));
        WriteCoin();
        // Two packs of the same source go to separate folders, and each file of the first must
        // match its counterpart in the second byte for byte.
        _f.Pack("a");
        _f.Pack("b");
        foreach (var f in Directory.GetFiles(Path.Combine(_f.Dir, "a"), "*", SearchOption.AllDirectories))
            Assert.True(File.ReadAllBytes(f).AsSpan().SequenceEqual(File.ReadAllBytes(f.Replace("/a/", "/b/"))), f + " differs");

        using var world = new World(_f.Dir);
        var res = Open(world, "a");
        // Sorted first, so the order in which the manifest lists dependencies does not matter.
        Assert.Equal(new[] { "coin_material.ass", "coinatlas.ass" }, res.Manifest!.GetAllDependencies("coin_skeletondata.ass").Order());
        var data = res.LoadAsset<SkeletonData>("Coin_SkeletonData")!;
        // Compared unsorted because bone order carries meaning: vertex weights name bones by
        // index, so "glint" is bone 3.
        Assert.Equal(new[] { "root", "body", "spin", "glint" }, data.Bones.Select(b => b.Name));
        Assert.Equal(new[] { false, false, false, true }, data.Slots.Select(s => s.Additive));
        Assert.Equal(new[] { "flip", "spin" }, data.Animations.Keys.Order());
        Assert.Equal(new[] { "edge", "edge" }, data.Animations["spin"].Events.Select(e => e.Name));

        var material = data.Material!;
        // The material reached through the skeleton data and the one loaded by name must be one
        // shared instance, not two equal copies.
        Assert.Same(material, res.LoadAsset<Material>("Coin_Material"));
        Assert.Equal(SkeletonShaders.DefaultName, material.ShaderName);
        var atlas = material.MainTexture!;
        Assert.Equal("CoinAtlasTexture", atlas.Name);

        // The mesh's corners are the face piece's corners in the atlas; the centre vertex is its middle.
        var face = (MeshAttachment)data.Attachments[(1, "face")];
        // Attachments are keyed by slot index and attachment name, so this one belongs to the
        // third slot.
        var edge = (RegionAttachment)data.Attachments[(2, "edge")];
        Assert.Equal((face.Uvs[0] + face.Uvs[2]) / 2, face.Uvs[4]);
        // A region keeps two opposite corners in one vector, (X, Y) and (Z, W); they are split
        // here to be checked along with the mesh's points.
        Assert.All(face.Uvs.Concat([new(edge.Uv.X, edge.Uv.Y), new(edge.Uv.Z, edge.Uv.W)]), uv => Assert.InRange(uv.X, 0f, 1f));
        // The face piece is 64 pixels wide, so its share of the atlas width must be 64 / Width; in
        // an atlas 256 wide that would be 0.25.
        Assert.Equal(64f / atlas.Width, face.Uvs[2].X - face.Uvs[0].X, 5);
        // Second influence on the centre vertex: bone 3 at (10, -12) with a quarter of the weight.
        Assert.Equal(new VertexWeight(3, 10, -12, 0.25f), face.Weights[4][1]);
    }

    [Fact]
    public void A_template_carries_a_skeleton_that_plays_its_starting_animation_once_instantiated()
    {
        Directory.CreateDirectory(Path.Combine(_f.Source, "skeletons"));
        WriteCoin();
        _f.Write("templates/CoinSpin.yaml", """
            components:
              - component: SkeletonAnimation
                skeletonData: { asset: Coin_SkeletonData }
                animationName: spin
                loop: false
                timeScale: 0.5
                sortingOrder: 3
            """);
        _f.Pack();
        using var world = new World(_f.Dir);
        world.MakeCurrent();
        var res = Open(world);
        // The template's bundle must list the skeleton's as a dependency, since the prefab refers
        // to the skeleton data by asset name.
        Assert.Contains("coin_skeletondata.ass", res.Manifest!.GetAllDependencies("coinspin.ass"));
        var copy = world.Instantiate(res.LoadPrefab("CoinSpin")!);
        var sk = copy.GetComponent<SkeletonAnimation>()!;
        Assert.Same(res.LoadAsset<SkeletonData>("Coin_SkeletonData"), sk.SkeletonData);
        Assert.Equal((0.5f, 3), (sk.TimeScale, sk.SortingOrder));
        // No frame is run between Instantiate and this read, so the starting animation must
        // already be on track 0 by then.
        var entry = sk.State!.GetCurrent(0)!;
        Assert.Equal(("spin", false), (entry.Animation!.Name, entry.Loop));
    }

    /// <summary>
    /// Packing the coin also produces Coin_Material, so the name resolves and the failure comes
    /// from the asset's kind, not from a missing asset.
    /// </summary>
    [Fact]
    public void A_template_field_of_skeleton_data_takes_no_other_asset_kind()
    {
        Directory.CreateDirectory(Path.Combine(_f.Source, "skeletons"));
        WriteCoin();
        _f.Write("templates/CoinSpin.yaml", "components:\n  - component: SkeletonAnimation\n    skeletonData: { asset: Coin_Material }\n");
        var ex = Assert.Throws<PackError>(() => _f.Pack());
        Assert.Equal(("src/templates/CoinSpin.yaml", 3), (ex.File, ex.Line));
        Assert.Contains("asset 'Coin_Material' is a material, which does not fit a field of type SkeletonData", ex.Reason);
    }

    [Theory]
    [InlineData("atlas: CoinAtlas", "atlas: NoAtlas", 1, "no atlas named 'NoAtlas' in the content")]
    [InlineData("parent: root }", "parent: hand }", 4, "unknown parent bone 'hand'")]
    [InlineData("bone: arm, attachment: m }", "bone: leg, attachment: m }", 6, "unknown bone 'leg'")]
    [InlineData("attachment: m }", "attachment: q }", 6, "slot 's' shows 'q', which is not one of its attachments")]
    [InlineData("attachment: m }", "attachment: m, blend: glow }", 6, "unknown blend 'glow' (normal or additive)")]
    [InlineData("mesh: face", "mesh: nose", 10, "atlas 'CoinAtlas' has no piece 'nose'")]
    [InlineData("triangles: [0, 1, 2]", "triangles: [0, 1, 3]", 12, "mesh 'm': triangle index 3 names no vertex (0 to 2)")]
    [InlineData("triangles: [0, 1, 2]", "triangles: [0, 1]", 12, "triangle indices come in threes")]
    [InlineData("[[root, 0, 0, 1]]", "[[root, 0, 0, 0.2], [root, 0, 0, 0.2], [root, 0, 0, 0.2], [root, 0, 0, 0.2], [arm, 0, 0, 0.2]]", 14, "vertex 0 is a list of 1 to 4")]
    [InlineData("[arm, 0, 1, 0.5]", "[arm, 0, 1, 0.4]", 15, "mesh 'm': the weights of vertex 1 sum to 0.9, not 1")]
    [InlineData("[[arm, 1, 1, 1]]", "[[hip, 1, 1, 1]]", 16, "mesh 'm': unknown bone 'hip'")]
    [InlineData("uvs: [[0, 0], [0, 1], [1, 1]]", "uvs: [[0, 0], [0, 1]]", 14, "3 vertices for 2 uvs")]
    [InlineData("      arm:\n        rotate", "      leg:\n        rotate", 20, "animation 'a': unknown bone 'leg'")]
    [InlineData("{ time: 1, value: 90 }", "{ time: -1, value: 90 }", 21, "a key's time must not be negative")]
    [InlineData("[{ time: 0, value: 0 }, { time: 1", "[{ time: 2, value: 0 }, { time: 1", 21, "keys run in time order (1 after 2)")]
    [InlineData("value: 90 }", "value: 90, curve: [2, 0, 1, 1] }", 21, "time controls lie in 0..1")]
    [InlineData("rotate:", "spin:", 21, "unknown key 'spin'")]
    [InlineData("value: 90 }", "value: NaN }", 21, "'value' must be a finite number")]
    [InlineData("[[arm, 1, 1, 1]]", "[[arm, 1e39, 1, 1]]", 16, "'x' must be a finite number")]
    public void A_broken_skeleton_fails_with_file_line_and_reason(string from, string to, int line, string message)
    {
        // Replace returns the text unchanged when it finds nothing, so this catches a case that no
        // longer matches Small before it could pack an intact skeleton.
        Assert.Contains(from, Small);
        _f.Write("skeletons/Arm.skeleton.yaml", Small.Replace(from, to));
        var ex = Assert.Throws<PackError>(() => _f.Pack());
        // The line is compared exactly, while the message below need only be contained in the
        // reason.
        Assert.Equal(("src/skeletons/Arm.skeleton.yaml", line), (ex.File, ex.Line));
        Assert.Contains(message, ex.Reason);
    }

    [Fact]
    public void The_small_skeleton_packs_and_poses_its_mesh_by_its_weights()
    {
        _f.Write("skeletons/Arm.skeleton.yaml", Small);
        _f.Pack();
        using var world = new World(_f.Dir);
        var data = Open(world).LoadAsset<SkeletonData>("Arm_SkeletonData")!;
        var sk = new Orchard.Engine.Skeletons.Skeleton(data);
        // Time 0.5 lies midway between the keys 0 at 0 s and 90 at 1 s, giving 45 degrees. Apply
        // comes before UpdateWorld, and both before Skin, which reads the posed bones.
        sk.Apply(data.Animations["a"], 0.5f, 1f);
        sk.UpdateWorld();
        // Halfway the arm is turned 45°: half of (0, 1) carried by the root, half by the arm.
        var mesh = (MeshAttachment)data.Attachments[(0, "m")];
        var p = SkeletonAnimation.Skin(sk, mesh.Weights[1]);
        // The arm turns (0, 1) to (-0.7071, 0.7071), and half its weight leaves (-0.3536, 0.3536),
        // so h is 0.3536. The root adds (0, 0.5), which puts the vertex at about (-0.3536,
        // 0.8536).
        float h = MathF.Sqrt(0.5f) / 2;
        Assert.Equal(-h, p.X, 4);
        Assert.Equal(0.5f + h, p.Y, 4);
    }
}
