// The packed skeleton data: what is written reads back to the same data (written again it gives
// the same bytes), and a payload cut anywhere or carrying extra bytes fails as a bundle error.
using System.Numerics;
using Orchard.Engine.Skeletons;

namespace Orchard.Engine.Tests.Skeleton;

public sealed class SkeletonCodecTests
{
    private static readonly AssetRef Mat = new("chain_material.ass", "Chain_Material");

    /// <summary>
    /// Adds to the bend animation one with a Bezier key whose four handle values all differ and two
    /// events of the same name, so that swapped handles or merged events would change the result.
    /// </summary>
    private static byte[] Packed()
    {
        var withEvents = new SkeletonAnimationData("wave", 2f, [new Timeline(TimelineKind.Rotate, 2, [new(0, 0, 0, KeyCurve.Bezier, 0.2f, 0.1f, 0.8f, 0.9f), new(2, 45)])],
            [new SkeletonEvent(0.5f, "step"), new SkeletonEvent(1.5f, "step")]);
        return SkeletonCodec.Encode(SkeletonTests.Data(SkeletonTests.Bend, withEvents), Mat);
    }

    [Fact]
    public void Packed_data_reads_back_to_the_same_data_and_the_same_bytes()
    {
        var bytes = Packed();
        // The payload opens with seven letters and one byte of value 1.
        Assert.True(bytes.AsSpan(0, 8).SequenceEqual("ORCHSKL\u0001"u8));
        var parts = (SkeletonParts)AssetCodec.Prepare(AssetKind.SkeletonData, "Chain_SkeletonData", bytes, "test");
        // Prepare yields parts that carry the material only as a reference; Build then turns them
        // into the skeleton data.
        Assert.Equal(Mat, parts.Material);
        var data = parts.Build("Chain_SkeletonData", null);
        // Comparing the bytes of a second encoding covers everything the codec writes without a
        // check for each field.
        Assert.Equal(bytes, SkeletonCodec.Encode(data, Mat));

        // The read data poses as the original does.
        var original = new Skeletons.Skeleton(SkeletonTests.Data(SkeletonTests.Bend));
        var read = new Skeletons.Skeleton(data);
        // Time 0.5 lies between the keys of most of bend's timelines, so the poses agree only if
        // curves and key values were both read correctly.
        foreach (var sk in new[] { original, read })
        {
            sk.Apply(sk.Data.Animations["bend"], 0.5f, 1f);
            sk.UpdateWorld();
        }
        Assert.Equal(original.World, read.World);
        Assert.Equal(new[] { "step", "step" }, data.Animations["wave"].Events.Select(e => e.Name));
        var mesh = (MeshAttachment)data.Attachments[(1, "mesh")];
        // Second weight of the only vertex: bone 2, offset (0, 5), share 0.75.
        Assert.Equal(new VertexWeight(2, 0, 5, 0.75f), mesh.Weights[0][1]);
    }

    [Fact]
    public void A_payload_cut_anywhere_or_with_bytes_after_it_fails_as_a_bundle_error()
    {
        var bytes = Packed();
        // Runs from the empty payload to one that lacks a single byte. Each prefix must give the
        // bundle error and not, say, an index error from the reader, and the message has to name
        // the bundle and the asset.
        for (int n = 0; n < bytes.Length; n++)
        {
            var e = Assert.Throws<BundleFormatException>(() => AssetCodec.Prepare(AssetKind.SkeletonData, "Chain_SkeletonData", bytes[..n], "chain.ass"));
            Assert.StartsWith("chain.ass: asset 'Chain_SkeletonData' cannot be decoded (", e.Message);
        }
        Assert.Contains("cut short", Assert.Throws<BundleFormatException>(() => AssetCodec.Prepare(AssetKind.SkeletonData, "c", bytes[..(bytes.Length - 3)], "o")).Message);
        // A complete payload with one more byte is refused too, and its message differs from that
        // of a short one.
        Assert.Contains("bytes after", Assert.Throws<BundleFormatException>(() => AssetCodec.Prepare(AssetKind.SkeletonData, "c", [.. bytes, 0], "o")).Message);
    }

    [Fact]
    public void Only_skeleton_data_entries_load_as_skeleton_data()
    {
        // The entry's kind and the requested type must both be skeleton data; the two refusals
        // change one side each.
        Assert.True(AssetBundle.KindFits(AssetKind.SkeletonData, typeof(SkeletonData)));
        Assert.False(AssetBundle.KindFits(AssetKind.Material, typeof(SkeletonData)));
        Assert.False(AssetBundle.KindFits(AssetKind.SkeletonData, typeof(Material)));
    }
}
