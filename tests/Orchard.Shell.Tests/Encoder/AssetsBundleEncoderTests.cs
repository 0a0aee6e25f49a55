using System.Text;
using Extension;
using Framework;
using Orchard.Engine;

namespace Orchard.Shell.Tests.Encoder;

public class AssetsBundleEncoderTests : IDisposable
{
    private readonly TestScene _scene = TestScene.Create();
    private string _dir => _scene.DataDir;
    private World _world => _scene.World;
    private const string OtherKey = "0123456789abcdefghijklmnopqrstuv";

    public void Dispose() => _scene.Dispose();

    private static byte[] Plain(string name) => BundleFormat.Write(name, new (string, AssetKind, byte[])[] { ("Hello", AssetKind.Text, Encoding.UTF8.GetBytes("hi")) });

    // The name hash written out step by step, without the encoder's code.
    private static int Rotating(string key, int prime)
    {
        int h = key.Length;
        foreach (char c in key) h = unchecked((h << 4) ^ (h >> 28) ^ c);
        return h % prime;
    }

    [Theory]
    [InlineData("lobby.ass")]
    [InlineData("res")]
    [InlineData("slot_fruit_1.ass")]
    [InlineData("ui_common_atlas.ass")]
    public void Encoding_in_place_puts_head_and_seeded_filler_before_the_unchanged_bundle(string name)
    {
        var key = ConstMap.AssetsBundleKey;
        string h = XUtils.MurmurHash3(name + key);
        int n = Math.Abs(Rotating(h, 64));
        var expectedJunk = new byte[n];
        var rng = new Random(Rotating(h, 2147483647));
        for (int i = 0; i < n; i++) expectedJunk[i] = (byte)rng.Next(255);

        var path = Path.Combine(_dir, name);
        var plain = Plain(name);
        File.WriteAllBytes(path, plain);
        AssetsBundleEncoder.EncodeAssetBundle(path);
        var file = File.ReadAllBytes(path);

        Assert.Equal(n, AssetsBundleEncoder.DecodeAssetBundleOffset(name));
        Assert.Equal(11 + n + plain.Length, file.Length);
        Assert.Equal("ORCHBDL\0\0\0\0"u8.ToArray(), file[..11]);
        Assert.Equal(expectedJunk, file[11..(11 + n)]);
        Assert.Equal(plain, file[(11 + n)..]);
        Assert.All(expectedJunk, b => Assert.InRange(b, 0, 254));
    }

    private string Install(string name, string key)
    {
        var path = Path.Combine(_dir, XUtils.MurmurHash3Path(name));
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, AssetsBundleEncoder.Scramble(name, Plain(name), key));
        return path;
    }

    [Theory]
    [InlineData("Lobby.ass")]
    [InlineData("LOBBY.ASS")]
    [InlineData("lobby.ass")]
    public void Requests_in_any_case_open_the_lower_case_file_at_the_same_offset(string request)
    {
        Install("lobby.ass", ConstMap.AssetsBundleKey);
        var b = AssetsBundleEncoder.DecodeAssetBundle(_world, _dir, request, true)!;
        Assert.Equal("hi", b.LoadAsset<TextAsset>("Hello")!.Text);
        Assert.Equal(AssetsBundleEncoder.DecodeAssetBundleOffset("lobby.ass"), AssetsBundleEncoder.DecodeAssetBundleOffset(request.ToLowerInvariant()));
    }

    [Fact]
    public void A_bundle_opens_in_the_world_it_is_given_and_closes_with_it()
    {
        Install("lobby.ass", ConstMap.AssetsBundleKey);
        var owner = new World(_dir);
        using var other = new World(_dir);   // created last: the thread's current world
        var b = AssetsBundleEncoder.DecodeAssetBundle(owner, _dir, "lobby.ass", true)!;
        Assert.Same(owner, b.World);
        Assert.Same(b, Assert.Single(AssetBundle.GetAllLoaded(owner)));
        Assert.Empty(AssetBundle.GetAllLoaded(other));
        owner.Dispose();
        Assert.Empty(AssetBundle.GetAllLoaded(owner));
        Assert.False(b.IsLoaded);
    }

    [Fact]
    public void A_container_made_with_another_key_does_not_open()
    {
        var name = Enumerable.Range(0, 100).Select(i => $"b{i}.ass")
            .First(n => AssetsBundleEncoder.DecodeAssetBundleOffset(n) != AssetsBundleEncoder.DecodeAssetBundleOffset(n, OtherKey));
        Install(name, OtherKey);
        Assert.Null(AssetsBundleEncoder.DecodeAssetBundle(_world, _dir, name, true));
        Assert.NotNull(AssetsBundleEncoder.DecodeAssetBundle(_world, _dir, name, true, OtherKey));
    }

    [Fact]
    public void A_name_with_no_filler_puts_the_bundle_right_after_the_head()
    {
        var name = Enumerable.Range(0, 5000).Select(i => $"n{i}.ass").First(n => AssetsBundleEncoder.DecodeAssetBundleOffset(n) == 0);
        Install(name, ConstMap.AssetsBundleKey);
        var file = File.ReadAllBytes(Path.Combine(_dir, XUtils.MurmurHash3Path(name)));
        Assert.Equal(Plain(name), file[11..]);
        Assert.NotNull(AssetsBundleEncoder.DecodeAssetBundle(_world, _dir, name, true));
    }

    [Fact]
    public void Missing_files_give_nothing_and_encoding_twice_breaks_the_offset()
    {
        Assert.Null(AssetsBundleEncoder.DecodeAssetBundle(_world, _dir, "nothing.ass", true));
        AssetsBundleEncoder.EncodeAssetBundle(Path.Combine(_dir, "nothing.ass"));
        Assert.False(File.Exists(Path.Combine(_dir, "nothing.ass")));

        var path = Path.Combine(_dir, "twice.ass");
        File.WriteAllBytes(path, Plain("twice.ass"));
        AssetsBundleEncoder.EncodeAssetBundle(path);
        AssetsBundleEncoder.EncodeAssetBundle(path);
        Assert.Null(AssetsBundleEncoder.DecodeAssetBundle(_world, _dir, "twice.ass", false));
    }

    [Fact]
    public void The_head_is_the_bundle_signature_and_four_zero_bytes()
    {
        Assert.Equal(11, ConstMap.AssetsBundleHead.Length);
        Assert.Equal(BundleFormat.Signature.ToArray(), ConstMap.AssetsBundleHead[..7]);
        Assert.Equal(32, ConstMap.AssetsBundleKey.Length);
    }
}
