using Extension;
using Framework;
using Orchard.Engine;
using Orchard.Ui;

namespace Orchard.Shell.Tests.Views;

public class LocalTextureTests : IDisposable
{
    private readonly TestScene _s = TestScene.Create().WithScreen(1280, 720).WithShell(ShellManagers.Views).WithLua().WithLayerCameras();

    public LocalTextureTests()
    {
        _s.Run("LOG = {} function onTexture(url, ok) LOG[#LOG + 1] = url .. '=' .. tostring(ok) end");
    }

    public void Dispose() => _s.Dispose();

    /// <summary>Stores <paramref name="bytes"/> in the picture directory under the MD5 of <paramref name="named"/> and returns its URL.</summary>
    private string Store(byte[] bytes, byte[]? named = null)
    {
        string dir = XUtils.GetResTexturePath();
        Directory.CreateDirectory(dir);
        string name = XUtils.MD5file(named ?? bytes) + ".png";
        File.WriteAllBytes(Path.Combine(dir, name), bytes);
        return "https://cdn.example/banners/" + name;
    }

    private TextureWidget Widget() => _s.Child(_s.ViewCamera, "Banner").AddComponent<TextureWidget>();

    [Fact]
    public void A_stored_picture_is_shown_cached_and_reported()
    {
        string url = Store(TestImages.Png(3, 2));
        var widget = Widget();
        var func = _s.State.GetFunction("onTexture")!;
        _s.Textures.LocalTexture(widget.SceneObject, url, func);
        Assert.Equal((3, 2), (widget.Texture!.Width, widget.Texture.Height));
        Assert.Same(widget.Texture, _s.Textures.GetCache(url));
        Assert.Equal(url + "=true", _s.ScriptLog());
        Assert.Equal(0, func.RefCount);

        var other = _s.Child(_s.ViewCamera, "Other").AddComponent<TextureWidget>();
        _s.Textures.LocalTexture(other.SceneObject, url, null);
        Assert.Same(widget.Texture, other.Texture);
    }

    public static TheoryData<string, bool> Refused => new()
    {
        { "corrupt", true },      // MD5 matches, but the bytes are no picture
        { "oversized", true },    // a real PNG whose header says 8193 pixels wide
        { "misnamed", false },    // the name carries another MD5: the file is deleted
        { "missing", false },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_file_that_fails_the_check_shows_nothing_caches_nothing_and_never_calls_back(string kind, bool fileStays)
    {
        string url = kind switch
        {
            "corrupt" => Store(new byte[] { 0x89, 0x50, 0x4E, 0x47, 1, 2, 3, 4, 5, 6, 7, 8, 9 }),
            "oversized" => Store(TestImages.Png(8193, 1)),
            "misnamed" => Store(TestImages.Png(2, 2), named: new byte[] { 1 }),
            _ => "https://cdn.example/" + XUtils.MD5("nothing") + ".png",
        };
        string path = Path.Combine(XUtils.GetResTexturePath(), Path.GetFileName(url));
        var widget = Widget();
        var func = _s.State.GetFunction("onTexture")!;
        _s.Textures.LocalTexture(widget.SceneObject, url, func);
        Assert.Null(widget.Texture);
        Assert.Null(_s.Textures.GetCache(url));
        Assert.Equal(0, _s.Textures.CacheCount);
        Assert.Equal("", _s.ScriptLog());
        Assert.Equal(0, func.RefCount);
        Assert.Equal(fileStays, File.Exists(path));
    }

    [Fact]
    public void An_object_without_a_texture_widget_is_left_alone()
    {
        string url = Store(TestImages.Png(2, 2));
        _s.Textures.LocalTexture(_s.Child(_s.ViewCamera, "Plain"), url, _s.State.GetFunction("onTexture"));
        Assert.Equal("", _s.ScriptLog());
        Assert.Equal(0, _s.Textures.CacheCount);
    }

    [Theory]
    [InlineData(true, false, true, true)]
    [InlineData(true, true, false, false)]    // delete takes even a good file
    [InlineData(false, false, true, true)]
    public void HasTexture_checks_existence_digest_and_delete(bool matchMd5, bool delete, bool expected, bool stays)
    {
        string url = Store(TestImages.Png(2, 2));
        string name = Path.GetFileName(url);
        string path = Path.Combine(XUtils.GetResTexturePath(), name);
        Assert.Equal(expected, _s.Loads.HasTexture(name, path, matchMd5, delete));
        Assert.Equal(stays, File.Exists(path));
        Assert.False(_s.Loads.HasTexture(name, path + ".none", matchMd5, delete));
    }

    [Fact]
    public void Replacing_or_clearing_cache_entries_unloads_their_textures()
    {
        var a = new Texture2D(1, 1);
        var b = new Texture2D(1, 1);
        _s.Textures.AddCache("u", a);
        _s.Textures.AddCache("u", b);
        _s.Textures.AddCache("", new Texture2D(1, 1));
        Assert.True(a.IsDestroyed);
        Assert.Same(b, _s.Textures.GetCache("u"));
        Assert.Equal(1, _s.Textures.CacheCount);
        _s.Textures.ClearCache();
        Assert.True(b.IsDestroyed);
        Assert.Null(_s.Textures.GetCache("u"));
    }
}
