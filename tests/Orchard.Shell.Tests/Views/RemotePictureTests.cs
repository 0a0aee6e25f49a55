using System.Collections.Concurrent;
using Framework;
using Orchard.Engine;
using Orchard.Ui;
using StbImageWriteSharp;

namespace Orchard.Shell.Tests.Views;

public class RemotePictureTests : IDisposable
{
    private readonly TestScene _s = TestScene.Create().WithScreen(1280, 720).WithShell(ShellManagers.Views).WithLua().WithLayerCameras();
    private readonly LogCapture _log;
    private readonly LoopbackHttpServer _server;
    private readonly ConcurrentDictionary<string, byte[]?> _answers = new();

    public RemotePictureTests()
    {
        _log = new LogCapture(_s.World);
        _answers["/a.png"] = LoopbackHttpServer.Response(200, TestImages.Png(4, 2));
        _answers["/b.jpg"] = LoopbackHttpServer.Response(200, Jpeg(3, 5));
        _answers["/gone.png"] = LoopbackHttpServer.Response(404, "missing");
        _answers["/garbage.png"] = LoopbackHttpServer.Response(200, "<html>not a picture</html>");
        _answers["/huge.png"] = LoopbackHttpServer.Response(200, HugeHeader());
        // A JPEG cut inside its first header segment: the decoder used to loop on it forever.
        _answers["/cut.jpg"] = LoopbackHttpServer.Response(200, Convert.FromHexString("ffd8ffe000104a46494600010101000100"));
        _answers["/silent.png"] = null;
        _server = new LoopbackHttpServer(r => _answers.TryGetValue(r.Target, out var a) ? a : LoopbackHttpServer.Response(200, TestImages.Png(1, 1)));
        _s.Run("LOG = {} function log(s) LOG[#LOG + 1] = s end");
    }

    public void Dispose()
    {
        _server.Dispose();
        _log.Dispose();
        _s.Dispose();
    }

    private string Url(string path) => _server.Url + path.TrimStart('/');

    private static byte[] Jpeg(int w, int h)
    {
        var rgb = new byte[w * h * 3];
        for (int i = 0; i < rgb.Length; i++) rgb[i] = (byte)(i * 29);
        using var ms = new MemoryStream();
        new ImageWriter().WriteJpg(rgb, w, h, StbImageWriteSharp.ColorComponents.RedGreenBlue, ms, 90);
        return ms.ToArray();
    }

    // A real PNG whose header claims 30000 x 30000 pixels.
    private static byte[] HugeHeader()
    {
        var png = TestImages.Png(1, 1);
        foreach (int at in new[] { 16, 20 }) { png[at] = 0; png[at + 1] = 0; png[at + 2] = 0x75; png[at + 3] = 0x30; }
        return png;
    }

    private LuaCallback Callback() => new(_s);

    private sealed class LuaCallback
    {
        public LuaCallback(TestScene s)
        {
            Function = s.Function("function(url, ok) log(url:match('[^/]*$') .. '=' .. tostring(ok)) end");
        }
        public Orchard.Lua.LuaFunction Function { get; }
    }

    private (SceneObject Go, TextureWidget Widget) Picture(string name = "Photo")
    {
        var go = _s.Child(_s.ViewCamera, name);
        var w = go.AddComponent<TextureWidget>();
        w.Width = 64; w.Height = 64;
        return (go, w);
    }

    private void StepUntilLog(int entries) => _s.Frames.StepUntil(() => _s.ScriptLog().Split(',', StringSplitOptions.RemoveEmptyEntries).Length >= entries, 120);

    public static TheoryData<string, bool, int, int> Answers => new()
    {
        { "/a.png", true, 4, 2 },
        { "/b.jpg", true, 3, 5 },
        { "/gone.png", false, 0, 0 },
        { "/garbage.png", false, 0, 0 },
        { "/huge.png", false, 0, 0 },
        { "/cut.jpg", false, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void LoadTexture_shows_only_decodable_pictures_and_caches_nothing_else(string path, bool ok, int w, int h)
    {
        var (_, widget) = Picture();
        var f = Callback().Function;
        _s.Textures.LoadTexture(Url(path), widget, f);
        StepUntilLog(1);

        Assert.Equal(path.TrimStart('/') + "=" + (ok ? "true" : "false"), _s.ScriptLog());
        Assert.Equal(0, f.RefCount);
        var cached = _s.Textures.GetCache(Url(path));
        Assert.Equal(ok, cached is not null);
        Assert.Same(cached, widget.Texture);
        if (ok) Assert.Equal((w, h), (cached!.Width, cached.Height));
        bool refused = path is "/garbage.png" or "/huge.png" or "/cut.jpg";
        Assert.Equal(refused, _log.Lines.Any(l => l.Type == LogType.Warning && l.Message.Contains(path.TrimStart('/')) && l.Message.Contains("refused")));
    }

    [Fact]
    public void Scripts_show_pictures_on_a_widget_or_an_object()
    {
        var (go, widget) = Picture();
        var (other, otherWidget) = Picture("Other");
        _s.State.SetGlobal("photo", go);
        _s.State.SetGlobal("other", other);
        _s.State.SetGlobal("url", Url("/a.png"));
        _s.Run("""
            local textures = Extension.XUtils.GetTextureManager()
            textures:LoadTexture(url, photo:GetComponent("TextureWidget"), function(u, ok) log("widget=" .. tostring(ok)) end)
            """);
        StepUntilLog(1);
        _s.Run("""
            Extension.XUtils.GetTextureManager():RemoteTexture(other, url, function(u, ok) log("object=" .. tostring(ok)) end)
            """);
        Assert.Equal("widget=true,object=true", _s.ScriptLog());
        Assert.NotNull(widget.Texture);
        Assert.Same(widget.Texture, otherWidget.Texture);
    }

    [Fact]
    public void A_request_without_an_answer_calls_nothing_but_warns_with_the_url()
    {
        var f = Callback().Function;
        _s.Textures.LoadTexture(Url("/silent.png"), null, f);
        _s.Frames.Scheduler.RunPending();
        _s.Frames.Step(101, 1.0);   // past the request's time-out on the stepped real-time clock
        _s.Frames.StepUntil(() => f.RefCount == 0, 60);
        Assert.Equal("", _s.ScriptLog());
        Assert.Contains(_log.Lines, l => l.Type == LogType.Warning && l.Message.Contains(Url("/silent.png")));
        Assert.Equal(0, _s.Textures.CacheCount);
    }

    [Fact]
    public void A_cached_url_calls_back_before_LoadTexture_returns_and_a_widget_destroyed_meanwhile_is_skipped()
    {
        var (go, widget) = Picture();
        _s.Textures.LoadTexture(Url("/a.png"), widget, Callback().Function);
        go.Destroy();
        StepUntilLog(1);
        Assert.Equal("a.png=true", _s.ScriptLog());
        var tex = _s.Textures.GetCache(Url("/a.png"))!;

        var (_, other) = Picture("Other");
        _s.Textures.LoadTexture(Url("/a.png"), other, Callback().Function);
        Assert.Equal("a.png=true,a.png=true", _s.ScriptLog());
        Assert.Same(tex, other.Texture);

        _s.Textures.AddCache(Url("/a.png"), tex);   // the same texture again changes nothing
        Assert.False(tex.IsDestroyed);
        Assert.Same(tex, _s.Textures.GetCache(Url("/a.png")));

        tex.Unload();                                 // unloaded elsewhere: a miss, and dropped
        Assert.Null(_s.Textures.GetCache(Url("/a.png")));
        Assert.Equal(0, _s.Textures.CacheCount);
        Assert.Null(other.Texture);
    }

    private UITextureLoader Loader(string name = "Photo") => Loader<UITextureLoader>(name);

    private T Loader<T>(string name) where T : UITextureLoader, new()
    {
        var (go, _) = Picture(name);
        return go.AddComponent<T>();
    }

    [Fact]
    public void Two_loaders_share_one_texture_and_clearing_the_image_of_one_clears_it_for_both()
    {
        var a = Loader("A");
        var b = Loader("B");
        a.SetImage(Url("/a.png"), Callback().Function);
        StepUntilLog(1);
        b.SetImage(Url("/a.png"), Callback().Function);
        Assert.Equal("a.png=true,a.png=true", _s.ScriptLog());   // the second is a cache hit, at once
        var tex = a.GetTexture()!;
        Assert.Same(tex, b.GetTexture());
        Assert.Single(_server.Requests);

        a.ClearImage(Url("/a.png"));
        Assert.True(tex.IsDestroyed);
        Assert.Null(a.GetTexture());
        Assert.Null(b.GetTexture());
        _s.Step();
        Assert.DoesNotContain(UiSystem.Of(_s.World).DrawLists.SelectMany(l => l.Batches), d => ReferenceEquals(d.Texture, tex));
    }

    [Fact]
    public void With_100_cached_and_3_shown_the_next_fetched_picture_leaves_4()
    {
        var cache = TextureLoaderCache.Of(_s.World);
        var shown = new[] { Loader("S1"), Loader("S2"), Loader("S3") };
        for (int i = 0; i < 100; i++)
        {
            var url = Url("/pre" + i + ".png");
            cache.Add(url, new Texture2D(1, 1));
            if (i < 3) shown[i].SetImage(url, null);
        }
        Assert.Equal(100, cache.Count);
        var fetcher = Loader("F");
        fetcher.SetImage(Url("/a.png"), Callback().Function);
        StepUntilLog(1);
        Assert.Equal(4, cache.Count);
        Assert.All(shown, l => Assert.NotNull(l.GetTexture()));
        Assert.NotNull(fetcher.GetTexture());
    }

    [Fact]
    public void Two_quick_SetImage_calls_show_only_the_second_picture()
    {
        var l = Loader();
        l.SetImage(Url("/b.jpg"), Callback().Function);
        l.SetImage(Url("/a.png"), Callback().Function);
        _s.Frames.StepUntil(() => _server.Requests.Count == 2 && _s.ScriptLog().Length > 0, 120);
        _s.Step(10);
        Assert.Equal("a.png=true", _s.ScriptLog());
        Assert.Equal((4, 2), (l.GetTexture()!.Width, l.GetTexture()!.Height));
        Assert.Null(TextureLoaderCache.Of(_s.World).Get(Url("/b.jpg")));
    }

    [Fact]
    public void A_destroyed_loader_forgets_its_record_and_its_callback()
    {
        var l = Loader();
        var f = Callback().Function;
        l.SetImage(Url("/a.png"), f);
        StepUntilLog(1);
        Assert.Equal(1, f.RefCount);
        l.SceneObject.Destroy();
        _s.Step();
        Assert.Equal(0, f.RefCount);
        Assert.Empty(TextureLoaderCache.Of(_s.World).References);
    }

    [Fact]
    public void A_preload_caches_without_showing_and_calls_back_once()
    {
        var l = Loader();
        var first = Callback().Function;
        l.LoadTexture(Url("/a.png"), first);
        StepUntilLog(1);
        var cached = TextureLoaderCache.Of(_s.World).Get(Url("/a.png"));
        Assert.NotNull(cached);
        Assert.Null(l.GetTexture());
        Assert.Equal(0, first.RefCount);

        l.LoadTexture(Url("/a.png"), Callback().Function);   // cached: at once
        l.LoadTexture("", Callback().Function);
        l.LoadTexture(Url("/garbage.png"), Callback().Function);
        StepUntilLog(4);
        Assert.Equal("a.png=true,a.png=true,=false,garbage.png=false", _s.ScriptLog());
        Assert.Single(_server.Requests, r => r.Target == "/a.png");
        Assert.Null(TextureLoaderCache.Of(_s.World).Get(Url("/garbage.png")));
    }

    private Texture2D[] PoolPictures(int n)
    {
        var t = _s.Template(UITexturePool.TemplateName);
        var pool = t.AddComponent<UITexturePool>();
        var pics = Enumerable.Range(1, n).Select(i => new Texture2D(i, 1) { Name = "Default" + i }).ToArray();
        pool.images.AddRange(pics);
        return pics;
    }

    [Theory]
    [InlineData("3", 3, 3)]
    [InlineData("1", 1, 1)]
    [InlineData("zz", 1, 1)]
    [InlineData("0", 0, 1)]
    [InlineData("9", 9, 1)]
    public void SetPhoto_shows_the_numbered_default_picture_first(string index, int defaultIndex, int picture)
    {
        var pics = PoolPictures(4);
        var photo = Loader<UIUserPhoto>("Photo");
        photo.SetPhoto(index, Url("/silent.png"), null);
        Assert.Equal(defaultIndex, photo.defaultIndex);
        Assert.Same(pics[picture - 1], photo.GetTexture());
        Assert.Same(pics[picture - 1], photo.defaultPhoto);
    }

    [Fact]
    public void Without_default_pictures_a_photo_shows_none_and_it_is_logged_once()
    {
        var a = Loader<UIUserPhoto>("A");
        var b = Loader<UIUserPhoto>("B");
        a.SetPhoto("2", "", null);
        b.SetPhoto("1", "", null);
        b.SetDefault();
        Assert.Null(a.GetTexture());
        Assert.Null(b.GetTexture());
        Assert.Single(_log.Lines, l => l.Message.StartsWith("No default pictures"));
    }
}
