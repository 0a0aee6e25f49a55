using System.Collections;
using Framework;
using Orchard.Engine;
using static Orchard.TestSupport.BundleEntries;

namespace Orchard.Shell.Tests.ResManagerTests;

public sealed class ResManagerBundleTests : IDisposable
{
    private readonly TestScene _scene = TestScene.Create().WithContentRoot();
    private World World => _scene.World;
    private TestFrames Frames => _scene.Frames;
    private Framework.ResManager Res => _scene.Res;
    private string Root => _scene.ContentDir;
    private void Put(string file, params (string, AssetKind, byte[])[] entries) => _scene.PutBundle(file, entries);
    public void Dispose() => _scene.Dispose();

    private static IReadOnlyList<string> L(params string[] s) => s;

    private void PutShop()
    {
        _scene.PutManifest(new()
        {
            ["view.ass"] = L("atlas.ass", "font.ass"),
            ["atlas.ass"] = L("tex.ass"),
            ["font.ass"] = L("tex.ass"),
            ["tex.ass"] = L(),
            ["other.ass"] = L("tex.ass"),
        });
        foreach (var n in new[] { "view", "atlas", "font", "tex", "other" }) Put(n + ".ass", Template(n));
        Res.Initialize();
    }

    [Theory]
    [InlineData("Lobby")]
    [InlineData("lobby")]
    [InlineData("lobby.ass")]
    [InlineData("LOBBY.ASS")]
    public void HasBundle_normalises_the_name(string name)
    {
        Assert.False(Res.HasBundle(name));
        Put("lobby.ass", Template("Lobby"));
        Assert.True(Res.HasBundle(name));
    }

    // Operations: "+x" loads x, "-x" releases x (by its lower-case name). Expected: the counts left, "name=count".
    [Theory]
    [InlineData("+view", "view=1 atlas=1 font=1 tex=3")]
    [InlineData("+view +view", "view=2 atlas=1 font=1 tex=3")]
    [InlineData("+view +view -view", "view=1 atlas=1 font=1 tex=3")]
    [InlineData("+view +view -view -view", "")]
    [InlineData("+view -view -view -view", "")]
    [InlineData("+atlas +view -atlas", "view=1 atlas=1 font=1 tex=3")]
    [InlineData("+view +atlas -view", "atlas=1 tex=1")]
    [InlineData("+view +other -view", "other=1 tex=1")]
    [InlineData("+tex -tex +view -tex -tex", "view=1 atlas=1 font=1 tex=3")]
    [InlineData("+view -atlas -atlas -font -tex", "view=1 atlas=1 font=1 tex=3")]
    [InlineData("+atlas +view -atlas -atlas -view", "")]
    [InlineData("+atlas +atlas +view -view -atlas", "atlas=1 tex=1")]
    public void Reference_counts_never_go_negative_and_open_bundles_keep_their_dependencies(string ops, string expected)
    {
        PutShop();
        foreach (var op in ops.Split(' '))
        {
            var name = op[1..];
            if (op[0] == '+') Assert.NotNull(Res.LoadBundle(name));
            else Res.UnloadBundle(name);
            Assert.All(Res.refCount.Values, c => Assert.True(c > 0));
            Assert.Equal(Res.refCount.Keys.OrderBy(k => k), Res.assets.Keys.OrderBy(k => k));
            foreach (var open in Res.assets.Keys)
                Assert.All(Res.manifest!.GetAllDependencies(open), d => Assert.True(Res.assets.TryGetValue(d, out var b) && b!.IsLoaded));
        }
        var actual = string.Join(" ", new[] { "view", "other", "atlas", "font", "tex" }
            .Where(n => Res.refCount.ContainsKey(n + ".ass")).Select(n => $"{n}={Res.refCount[n + ".ass"]}"));
        Assert.Equal(expected, actual);
        Assert.Equal(Res.assets.Count, AssetBundle.GetAllLoaded(World).Count);
    }

    [Fact]
    public void Releasing_the_last_reference_unloads_the_objects_loaded_from_the_bundle()
    {
        PutShop();
        var tex = Res.LoadAsset<SceneObject>("tex")!;
        Res.UnloadBundle("tex");
        Assert.True(tex.IsDestroyed);
    }

    [Fact]
    public void A_missing_bundle_is_an_empty_entry_that_later_loads_find()
    {
        Assert.Null(Res.LoadBundle("Ghost"));
        Assert.Equal(1, Res.refCount["ghost.ass"]);
        Assert.Contains("ghost.ass is missing", Assert.Throws<InvalidOperationException>(() => Res.LoadAsset<SceneObject>("Ghost")).Message);
        Assert.Equal(2, Res.refCount["ghost.ass"]);
        Put("ghost.ass", Template("Ghost"));
        Assert.Null(Res.LoadBundle("ghost")); // the empty entry stays until released
        Assert.Equal(3, Res.refCount["ghost.ass"]);
    }

    [Fact]
    public void Releases_must_use_the_lower_case_name()
    {
        Put("lobby.ass", Template("Lobby"));
        Res.LoadBundle("Lobby");
        Res.UnloadBundle("Lobby");
        Assert.Equal(1, Res.refCount["lobby.ass"]);
        Res.UnloadBundle("lobby");
        Assert.Empty(Res.refCount);
    }

    [Fact]
    public void Templates_are_cached_by_requested_name_including_empty_results()
    {
        Put("lobby.ass", Template("Lobby"));
        var first = Res.LoadPrefab("Lobby")!;
        Assert.Same(first, Res.LoadPrefab("Lobby"));
        Assert.Equal(1, Res.refCount["lobby.ass"]);
        Put("empty.ass", Text("Other", "x"));
        Assert.Null(Res.LoadPrefab("Empty"));
        Assert.Null(Res.LoadPrefab("Empty"));
        Assert.Equal(1, Res.refCount["empty.ass"]);
        Res.UnloadAsset("Lobby", false);
        Assert.True(Res.prefabs.ContainsKey("Lobby"));
        Res.UnloadAsset("lobby", true);
        Assert.True(Res.prefabs.ContainsKey("Lobby")); // cached under the requested name
        Assert.False(Res.refCount.ContainsKey("lobby.ass"));
    }

    [Fact]
    public void A_dependency_chain_deeper_than_the_bound_fails_cleanly_and_holds_nothing()
    {
        // A manifest from outside whose transitive lists name the next bundle first: each level recurses.
        const int length = 200;
        string Name(int i) => $"c{i:D3}.ass";
        var ms = new MemoryStream();
        using (var w = new BinaryWriter(ms, System.Text.Encoding.UTF8, leaveOpen: true))
        {
            w.Write(length + 1);
            for (int i = 0; i < length; i++)
            {
                w.Write(Name(i));
                w.Write(1); w.Write(Name(i + 1));
                w.Write(1); w.Write(Name(i + 1));
            }
            w.Write("free.ass"); w.Write(0); w.Write(0);
        }
        Put("res", (BundleManifest.AssetName, AssetKind.Manifest, ms.ToArray()));
        for (int i = 0; i < length; i++) Put(Name(i), Template($"C{i:D3}"));
        Put("free.ass", Template("Free"));
        Res.Initialize();

        var ex = Assert.Throws<InvalidOperationException>(() => Res.LoadBundle("c000"));
        Assert.Contains("nest deeper than 64", ex.Message);
        Assert.Empty(Res.refCount);
        Assert.NotNull(Res.LoadBundle("free"));
        Assert.Equal(1, Res.refCount["free.ass"]);
    }

    [Fact]
    public void A_destroyed_cached_template_is_loaded_again_on_every_path_without_another_bundle_reference()
    {
        Put("lobby.ass", Template("Lobby"));
        var first = Res.LoadPrefab("Lobby")!;
        first.DestroyImmediate();
        var second = Res.LoadPrefab("Lobby");
        Assert.NotNull(second);
        Assert.NotSame(first, second);
        Assert.False(second!.IsDestroyed);
        Assert.Equal(1, Res.refCount["lobby.ass"]);
        // Pools copy the template through the bundle's own cache, which forgets destroyed assets too.
        second.DestroyImmediate();
        var fromAsset = Res.LoadAsset<SceneObject>("Lobby");
        Assert.NotNull(fromAsset);
        Assert.False(fromAsset!.IsDestroyed);
        Assert.NotNull(SceneObject.Instantiate(fromAsset));
        var got = new List<SceneObject?>();
        Res.LoadPrefabAsync("Lobby", got.Add);
        Frames.StepUntil(() => got.Count >= 1, 500, 0.016);
        Assert.Same(Res.prefabs["Lobby"], got[0]);
        Assert.False(got[0]!.IsDestroyed);
    }

    [Fact]
    public void Two_asynchronous_loads_both_call_back_and_the_cache_keeps_the_first()
    {
        Put("lobby.ass", Template("Lobby"));
        var got = new List<SceneObject?>();
        Res.LoadPrefabAsync("Lobby", got.Add);
        Res.LoadPrefabAsync("Lobby", got.Add);
        Res.LoadPrefabAsync("Nowhere", got.Add);
        Frames.StepUntil(() => got.Count >= 3, 500, 0.016);
        Assert.Equal(3, got.Count);
        Assert.Null(got.Single(g => g is null));
        Assert.All(got.Where(g => g is not null), g => Assert.Equal("Lobby", g!.Name));
        Assert.Same(Res.prefabs["Lobby"], got.First(g => g is not null));
        Assert.Equal(2, Res.refCount["lobby.ass"]);
    }

    [Fact]
    public void Initialize_fails_without_res_and_replaces_only_the_manifest()
    {
        Assert.Throws<InvalidOperationException>(() => Res.Initialize());
        Put("a.ass", Template("A"));
        Res.LoadBundle("a");
        _scene.PutManifest(new() { ["a.ass"] = L() });
        Res.Initialize();
        Assert.Equal(1, Res.refCount["a.ass"]);
        Assert.NotNull(Res.manifest);
    }

    [Fact]
    public void Sound_clips_open_their_bundle_each_time_without_counting()
    {
        Assert.Null(Res.LoadAudioClip("Click"));
        var wav = new byte[44];
        "RIFF"u8.CopyTo(wav); "WAVEfmt "u8.CopyTo(wav.AsSpan(8));
        BitConverter.GetBytes(16).CopyTo(wav, 16); BitConverter.GetBytes((short)1).CopyTo(wav, 20); BitConverter.GetBytes((short)1).CopyTo(wav, 22);
        BitConverter.GetBytes(8000).CopyTo(wav, 24); BitConverter.GetBytes(16000).CopyTo(wav, 28); BitConverter.GetBytes((short)2).CopyTo(wav, 32);
        BitConverter.GetBytes((short)16).CopyTo(wav, 34); "data"u8.CopyTo(wav.AsSpan(36));
        Put("click.ass", ("Click", AssetKind.Audio, AssetCodec.EncodeAudio(wav, "wav")));
        var clip = Res.LoadAudioClip("Click")!;
        Assert.Equal(8000, clip.Frequency);
        Assert.NotSame(clip, Res.LoadAudioClip("Click"));
        Assert.Empty(Res.refCount);
        Assert.Empty(AssetBundle.GetAllLoaded(World));
    }
}

public sealed class ResManagerLanguageTests : IDisposable
{
    private readonly TestScene _scene = TestScene.Create().WithContentRoot();
    private World World => _scene.World;
    private TestFrames Frames => _scene.Frames;
    private Framework.ResManager Res => _scene.Res;
    private string Root => _scene.ContentDir;
    private void Put(string file, params (string, AssetKind, byte[])[] entries) => _scene.PutBundle(file, entries);
    public void Dispose() => _scene.Dispose();

    [Theory]
    [InlineData("a\r\nb\r\nc", "a=b")]
    [InlineData("a\r\nb\r\nc\r\nd", "a=b;c=d")]
    [InlineData("a\r\nfirst\r\na\r\nsecond", "a=first")]
    [InlineData("\r\nskipped\r\nk\r\nv", "k=v")]
    [InlineData("a\nb\r\nc", "a\nb=c")]
    [InlineData("line\\nbreak\r\nx\\ny", "line\nbreak=x\ny")]
    [InlineData("only", "")]
    [InlineData("k\r\n", "k=")]
    public void The_language_text_pairs_keys_and_texts(string text, string expected)
    {
        Put("en.ass", Text("en", text));
        Res.LoadLanguage("en");
        Assert.Equal(expected, string.Join(";", Res.language.Select(p => p.Key + "=" + p.Value)));
    }

    [Fact]
    public void GetText_translates_only_when_translation_is_on_and_a_failed_load_keeps_the_table()
    {
        Put("en.ass", Text("en", "hello\r\nHello!"));
        Res.LoadLanguage("en");
        Assert.Equal("Hello!", Res.GetText("hello"));
        Assert.Equal("other", Res.GetText("other"));
        Res.IsTrans = () => false;
        Assert.Equal("hello", Res.GetText("hello"));
        Assert.Throws<InvalidOperationException>(() => Res.LoadLanguage("fr"));
        Assert.Equal("Hello!", Res.language["hello"]);
    }
}
