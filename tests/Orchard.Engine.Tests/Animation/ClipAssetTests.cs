// Clips as bundle assets: what a packed clip brings back, and what a cut or damaged one does.
using Orchard.Engine.Tweens;

namespace Orchard.Engine.Tests.Animation;

public sealed class ClipAssetTests : IDisposable
{
    private readonly TestScene _s = TestScene.Create();
    public void Dispose() => _s.Dispose();

    /// <summary>
    /// The three curves cover the three kinds of content: smooth keys with tangents, a flag, and
    /// named steps with no keys. The first climbs from 0 to 90 in two seconds with a slope of 45 at
    /// both ends, which makes it a straight line and gives exactly 45 at 1 s.
    /// </summary>
    private static byte[] Packed(ClipWrap wrap = ClipWrap.PingPong) => ClipCodec.Write(2f, wrap,
    [
        new("Arm/Hand", ClipProperty.RotationZ, [new CurveKey(0, 0, 0, 45), new CurveKey(2, 90, 45, 0)], []),
        new("", ClipProperty.Active, [new CurveKey(0, 1), new CurveKey(1.5f, 0)], []),
        new("Face", ClipProperty.SpriteName, [], [(0f, "smile"), (1f, "wink")]),
    ]);

    /// <summary>
    /// Wraps the payload as the single asset "Wave" of an in-memory bundle, so a test goes through
    /// the bundle's own lookup and error handling instead of calling the codec directly.
    /// </summary>
    private AssetBundle Bundle(byte[] payload) => AssetBundle.LoadFromMemory(_s.World, BundleFormat.Write("clips.ass", [("Wave", AssetKind.Clip, payload)]))!;

    [Fact]
    public void A_packed_clip_loads_as_the_clip_it_was_written_from()
    {
        var clip = Bundle(Packed()).LoadAsset<AnimationClip>("Wave")!;
        // The name comes from the bundle entry, since the codec is given just the length, the wrap
        // and the curves.
        Assert.Equal(("Wave", 2f, ClipWrap.PingPong), (clip.Name, clip.Length, clip.Wrap));
        Assert.Equal(["Arm/Hand", "", "Face"], clip.Curves.Select(c => c.Path));
        Assert.Equal(45f, clip.Curves[0].Curve!.Evaluate(1f), 3);
        Assert.True(clip.Curves[1].IsStepped);
        Assert.Equal([(0f, "smile"), (1f, "wink")], clip.Curves[2].Steps!);
        Assert.True(AssetBundle.KindFits(AssetKind.Clip, typeof(AnimationClip)));
        Assert.False(AssetBundle.KindFits(AssetKind.Clip, typeof(Texture2D)));
        Assert.Null(Bundle(Packed()).LoadAsset<TextAsset>("Wave"));
    }

    [Fact]
    public void Every_cut_of_a_packed_clip_fails_cleanly_and_keeps_nothing()
    {
        var full = Packed();
        // Tries each proper prefix, from no bytes to one byte short, so a cut inside any field
        // must raise the format exception and not an out-of-range error.
        for (int n = 0; n < full.Length; n++)
        {
            var ex = Assert.Throws<BundleFormatException>(() => AssetCodec.Prepare(AssetKind.Clip, "Wave", full[..n], "clips.ass"));
            Assert.Contains("asset 'Wave' cannot be decoded", ex.Message);
        }
        // The uncut payload decodes, which shows that the failures above come from the cuts.
        Assert.IsType<ClipCodec.PreparedClip>(AssetCodec.Prepare(AssetKind.Clip, "Wave", full, "clips.ass"));

        // The same kind of damage met through a bundle does not throw: the load gives null and the
        // reason goes to the log.
        var bundle = Bundle(full[..(full.Length - 3)]);
        Assert.Null(bundle.LoadAsset<AnimationClip>("Wave"));
        Assert.Contains(_s.Log.Failures, f => f.Contains("clip cut short", StringComparison.Ordinal));
    }

    /// <summary>
    /// The offsets follow the packed layout, so a format change must move them. The wrap is at 9
    /// and the four-byte curve count at 10 to 13. Adding a two-byte prefix and the 8 characters of
    /// "Arm/Hand" leads to the first curve's property at 10 + 4 + 2 + 8 = 24.
    /// </summary>
    public static TheoryData<string, int, byte, string> Damage => new()
    {
        // what is damaged, byte offset, new value, reason
        { "signature", 0, (byte)'X', "no clip signature" },
        { "version", 4, 9, "clip version 9" },
        { "wrap", 9, 7, "unknown wrap 7" },
        { "curve count", 13, 0x7f, "does not fit" },
        { "property", 10 + 4 + 2 + 8, 200, "unknown clip property 200" },
    };

    [Theory, MemberData(nameof(Damage))]
    public void A_damaged_field_is_named(string what, int offset, byte value, string reason)
    {
        var bytes = Packed();
        bytes[offset] = value;
        var ex = Assert.Throws<BundleFormatException>(() => AssetCodec.Prepare(AssetKind.Clip, "Wave", bytes, "clips.ass"));
        // Assert.True with a built message names the damaged field and the real text when a case
        // fails.
        Assert.True(ex.Message.Contains(reason, StringComparison.Ordinal), what + ": " + ex.Message);
    }

    [Fact]
    public void Bytes_after_the_last_curve_are_refused()
    {
        var ex = Assert.Throws<BundleFormatException>(() => AssetCodec.Prepare(AssetKind.Clip, "Wave", [.. Packed(), 0], "clips.ass"));
        Assert.Contains("bytes after the last curve", ex.Message);
    }
}
