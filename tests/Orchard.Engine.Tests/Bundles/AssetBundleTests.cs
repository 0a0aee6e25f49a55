using System.Collections;
using System.Numerics;
using System.Text;
using Orchard.Engine;

namespace Orchard.Engine.Tests.Bundles;

public sealed class AssetBundleTests : IDisposable
{
    private readonly TestScene _scene = TestScene.Create();
    private World World => _scene.World;
    private IReadOnlyList<string> Errors => _scene.Log.Failures;
    private TestFrames Frames => _scene.Frames;
    private string Dir => _scene.DataDir;
    private const string DejaVu = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";

    /// <summary>Writes <paramref name="bytes"/> to a file in the test's directory after <paramref name="junk"/> bytes of filler.</summary>
    private string Save(string name, byte[] bytes, int junk = 0)
    {
        var filler = new byte[junk];
        for (int i = 0; i < junk; i++) filler[i] = (byte)(i * 7);
        return _scene.Dir.Write(name, [.. filler, .. bytes]);
    }

    public void Dispose() => _scene.Dispose();

    private static readonly byte[] Picture = PngFiles.Rgba(3, 2, (x, y) => y == 0 ? 0xff0000ffu : 0x0000ff80u);

    private static byte[] SampleBundle(string name = "sample.ass") => BundleFormat.Write(name, new (string, AssetKind, byte[])[]
    {
        ("Bg", AssetKind.Texture, AssetCodec.EncodeTexture(Picture, FilterMode.Point)),
        ("Words", AssetKind.Text, Encoding.UTF8.GetBytes("hello\r\nworld")),
        ("Click", AssetKind.Audio, AssetCodec.EncodeAudio(WavFiles.Pcm16(2, 22050, 11025), "wav")),
        ("Sans", AssetKind.Font, AssetCodec.EncodeTrueTypeFont(File.ReadAllBytes(DejaVu))),
        ("Glow", AssetKind.Material, AssetCodec.EncodeMaterial("Sprite/Glow", 3100,
            new Dictionary<string, float> { ["_Power"] = 2.5f }, new Dictionary<string, Color> { ["_Color"] = new(1, 0.5f, 0, 1) },
            new Dictionary<string, Vector4> { ["_Rect"] = new(1, 2, 3, 4) }, new Dictionary<string, AssetRef> { ["_MainTex"] = new("", "Bg") })),
    });

    [Theory]
    [InlineData(0)]
    [InlineData(11)]
    [InlineData(74)]
    public void Every_kind_decodes_from_a_file_opened_at_an_offset(int offset)
    {
        var path = Save("b", SampleBundle(), offset);
        var b = AssetBundle.LoadFromFile(World, path, offset)!;
        Assert.Equal("sample.ass", b.Name);

        var tex = b.LoadAsset<Texture2D>("Bg")!;
        Assert.Equal((3, 2, FilterMode.Point, WrapMode.Clamp), (tex.Width, tex.Height, tex.Filter, tex.Wrap));
        Assert.Equal(new Color(1, 0, 0, 1), tex.GetPixel(0, 1)); // top row of the picture is the last row in memory
        Assert.Equal(0x80, (int)MathF.Round(tex.GetPixel(2, 0).A * 255));

        Assert.Equal("hello\r\nworld", b.LoadAsset<TextAsset>("Words")!.Text);
        var clip = b.LoadAsset<AudioClip>("Click")!;
        Assert.Equal((2, 22050, 0.5f, "wav"), (clip.Channels, clip.Frequency, clip.LengthSeconds, clip.Format));
        var font = b.LoadAsset<FontAsset>("Sans")!;
        Assert.False(font.IsBitmapFont);
        var mat = b.LoadAsset<Material>("Glow")!;
        Assert.Equal(("Sprite/Glow", 3100, 2.5f), (mat.ShaderName, mat.RenderQueue, mat.GetFloat("_Power")));
        Assert.Same(tex, mat.MainTexture);
        Assert.Equal(new Vector4(1, 2, 3, 4), mat.GetVector("_Rect"));
    }

    [Fact]
    public void Loads_match_name_and_type_and_return_the_same_object_again()
    {
        var b = AssetBundle.LoadFromMemory(World, SampleBundle())!;
        Assert.Null(b.LoadAsset<Texture2D>("Words"));        // right name, wrong kind
        Assert.Null(b.LoadAsset<Texture2D>("Nothing"));
        Assert.Same(b.LoadAsset<Texture2D>("Bg"), b.LoadAsset<Texture2D>("bg")); // case-insensitive fallback, cached
        Assert.IsType<TextAsset>(b.LoadAsset("Words", typeof(object)));
    }

    [Fact]
    public void Unload_with_objects_destroys_them_and_without_keeps_them()
    {
        var keep = AssetBundle.LoadFromMemory(World, SampleBundle())!;
        var kept = keep.LoadAsset<Texture2D>("Bg")!;
        keep.Unload(false);
        Assert.False(kept.IsDestroyed);
        Assert.Equal(3, kept.Width);
        Assert.Null(keep.LoadAsset<TextAsset>("Words"));
        Assert.DoesNotContain(keep, AssetBundle.GetAllLoaded(World));

        var drop = AssetBundle.LoadFromMemory(World, SampleBundle())!;
        var gone = drop.LoadAsset<Texture2D>("Bg")!;
        drop.Unload(true);
        Assert.True(gone.IsDestroyed);
        Assert.Empty(gone.Pixels);
    }

    [Fact]
    public void Asynchronous_load_completes_over_frames_for_a_waiting_routine()
    {
        var b = AssetBundle.LoadFromFile(World, Save("b", SampleBundle()), 0)!;
        object? got = null;
        int frames = 0;
        IEnumerator Body()
        {
            var request = b.LoadAssetAsync<Texture2D>("Bg");
            yield return request;
            got = request.Asset;
        }
        World.StartRoutine(Body());
        frames = Frames.StepUntil(() => got is not null, 500, 0.016);
        Assert.True(frames >= 1);
        Assert.Same(b.LoadAsset<Texture2D>("Bg"), got);
        var missing = b.LoadAssetAsync<Texture2D>("None");
        Assert.True(missing.IsDone);
        Assert.Null(missing.Asset);
    }

    [Fact]
    public void A_file_cut_short_anywhere_fails_cleanly()
    {
        var bytes = SampleBundle();
        var path = Path.Combine(Dir, "cut");
        foreach (int length in Enumerable.Range(0, 64).Concat(new[] { bytes.Length / 2, bytes.Length - 1 }))
        {
            File.WriteAllBytes(path, bytes[..length]);
            Assert.Null(AssetBundle.LoadFromFile(World, path, 0));
        }
        Assert.All(Errors, e => Assert.StartsWith("Cannot load asset bundle: ", e));
        Assert.Contains(Errors, e => e.Contains("truncated"));
    }

    [Theory]
    [InlineData("not a bundle at all, just text", 0, "no bundle signature")]
    [InlineData("", 0, "too short")]
    [InlineData("ORCHBDL\u0009..............", 0, "version 9 is not supported")]
    public void A_file_that_is_not_a_bundle_fails_with_the_reason(string content, long offset, string reason)
    {
        var path = Path.Combine(Dir, "x");
        File.WriteAllText(path, content);
        Assert.Null(AssetBundle.LoadFromFile(World, path, offset));
        Assert.Contains(Errors, e => e.Contains(reason));
    }

    [Fact]
    public void Opening_at_the_wrong_offset_or_past_the_end_fails()
    {
        var path = Save("b", SampleBundle(), 20);
        Assert.Null(AssetBundle.LoadFromFile(World, path, 19));
        Assert.Null(AssetBundle.LoadFromFile(World, path, 1 << 20));
        Assert.Throws<BundleFormatException>(() => AssetBundle.Open(World, path, 21));
    }

    [Fact]
    public void A_damaged_payload_gives_nothing_and_an_error_not_a_crash()
    {
        var bad = BundleFormat.Write("bad.ass", new (string, AssetKind, byte[])[]
        {
            ("Pic", AssetKind.Texture, AssetCodec.EncodeTexture(Encoding.ASCII.GetBytes("no picture"))),
            ("Snd", AssetKind.Audio, AssetCodec.EncodeAudio(new byte[] { 1, 2, 3 }, "ogg")),
            ("Fnt", AssetKind.Font, AssetCodec.EncodeTrueTypeFont(new byte[100])),
            ("Tpl", AssetKind.Template, new byte[] { 1, 5, 0 }),
        });
        var b = AssetBundle.LoadFromMemory(World, bad)!;
        foreach (var name in b.GetAllAssetNames()) Assert.Null(b.LoadAsset(name, typeof(object)));
        Assert.Equal(4, Errors.Count);
        Assert.All(Errors, e => Assert.Contains("cannot be decoded", e, StringComparison.Ordinal));
    }

    [Fact]
    public void Cross_bundle_references_resolve_only_while_the_other_bundle_is_open()
    {
        var textures = AssetBundle.LoadFromMemory(World, SampleBundle("textures.ass"))!;
        var matBundle = BundleFormat.Write("mat.ass", new (string, AssetKind, byte[])[]
        {
            ("M", AssetKind.Material, AssetCodec.EncodeMaterial("S", 3000, new Dictionary<string, float>(), new Dictionary<string, Color>(),
                new Dictionary<string, Vector4>(), new Dictionary<string, AssetRef> { ["_MainTex"] = new("textures.ass", "Bg") })),
        });
        var m = AssetBundle.LoadFromMemory(World, matBundle)!.LoadAsset<Material>("M")!;
        Assert.Same(textures.LoadAsset<Texture2D>("Bg"), m.MainTexture);
        textures.Unload(false);
        Assert.Null(AssetBundle.LoadFromMemory(World, matBundle)!.LoadAsset<Material>("M")!.MainTexture);
    }

    [Fact]
    public void Bitmap_fonts_carry_their_glyph_page()
    {
        const string fnt = "info face=\"Digits\" size=16\ncommon lineHeight=16 base=13 scaleW=3 scaleH=2 pages=1\npage id=0 file=\"d.png\"\nchars count=1\nchar id=48 x=0 y=0 width=3 height=2 xoffset=0 yoffset=0 xadvance=4 page=0\n";
        var b = AssetBundle.LoadFromMemory(World, BundleFormat.Write("f.ass", new (string, AssetKind, byte[])[] { ("Digits", AssetKind.Font, AssetCodec.EncodeBitmapFont(fnt, Picture)) }))!;
        var f = b.LoadAsset<FontAsset>("Digits")!;
        Assert.True(f.IsBitmapFont);
        Assert.Equal(fnt, Encoding.UTF8.GetString(f.Data));
        Assert.Equal((3, 2), (f.BitmapPage!.Width, f.BitmapPage.Height));
    }
}

public class BundleManifestTests
{
    private static IReadOnlyList<string> L(params string[] s) => s;

    [Fact]
    public void Complete_dependencies_come_in_load_order_and_survive_a_round_trip()
    {
        var m = BundleManifest.Create(new Dictionary<string, IReadOnlyList<string>>
        {
            ["view.ass"] = L("atlas.ass", "font.ass"),
            ["atlas.ass"] = L("tex.ass"),
            ["font.ass"] = L("tex.ass"),
            ["tex.ass"] = L(),
        });
        Assert.Equal(new[] { "tex.ass", "atlas.ass", "font.ass" }, m.GetAllDependencies("view.ass"));
        var back = (BundleManifest)AssetCodec.Prepare(AssetKind.Manifest, "m", m.Write(), "test");
        Assert.Equal(m.GetAllDependencies("view.ass"), back.GetAllDependencies("view.ass"));
        Assert.Equal(new[] { "atlas.ass", "font.ass", "tex.ass", "view.ass" }, back.GetAllAssetBundles());
        Assert.Equal(new[] { "atlas.ass", "font.ass" }, back.GetDirectDependencies("view.ass"));
        Assert.Empty(back.GetAllDependencies("unknown.ass"));
    }

    [Fact]
    public void Cycles_and_unknown_dependencies_are_refused()
    {
        Assert.Contains("cycle", Assert.Throws<InvalidOperationException>(() => BundleManifest.Create(new Dictionary<string, IReadOnlyList<string>>
            { ["a.ass"] = L("b.ass"), ["b.ass"] = L("a.ass") })).Message);
        Assert.Contains("not part of the build", Assert.Throws<InvalidOperationException>(() => BundleManifest.Create(new Dictionary<string, IReadOnlyList<string>>
            { ["a.ass"] = L("zz.ass") })).Message);
    }
}
