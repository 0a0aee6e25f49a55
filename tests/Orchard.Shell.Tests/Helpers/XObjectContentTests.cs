// Content helpers as scripts call them: the label clamp, the sprite/picture switch, atlas switches
// from templates and the guarded and unguarded forms.
using System.Collections.Concurrent;
using System.Numerics;
using Extension;
using Framework;
using Orchard.Engine;
using Orchard.Ui;

namespace Orchard.Shell.Tests.Helpers;

using TestImages = Orchard.Shell.Tests.Views.TestImages;

public sealed class XObjectContentTests : IDisposable
{
    private const string DejaVu = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
    private const string Cjk = "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc";

    private readonly TestScene _s = TestScene.Create().WithScreen(1280, 720).WithShell(ShellManagers.Helpers).WithLua().WithLayerCameras(LayerCameraStyle.Pixels).WithGameCamera();

    public void Dispose() => _s.Dispose();

    private Label NewLabel(string fontPath, int width, int height)
    {
        var go = _s.LayerChild(_s.ViewCamera, "label");
        var l = go.AddComponent<Label>();
        l.Font = new FontAsset(Path.GetFileNameWithoutExtension(fontPath), File.ReadAllBytes(fontPath), false);
        l.FontSize = 20;
        l.Overflow = Overflow.ClampContent;
        l.SetDimensions(width, height);
        _s.SetGlobal("go", go);
        return l;
    }

    private int LineHeight(Label l) => (int)MathF.Ceiling(l.ActiveFont!.LineHeight(20));

    // text, font, width in units of the font's "M" advance (0: wide enough for all), lines of height
    public static TheoryData<string, string, int, int> Clamps => new()
    {
        { "short", DejaVu, 0, 1 },
        { "alphabetagammadeltaepsilon", DejaVu, 6, 1 },
        { "alpha beta gamma delta epsilon zeta", DejaVu, 8, 2 },
        { "alphabetagamma", DejaVu, 6, 0 },
        { "你好世界你好世界你好世界你好世界", Cjk, 5, 1 },
    };

    [Theory, MemberData(nameof(Clamps))]
    public void Clamp_keeps_fitting_text_and_cuts_the_rest_before_three_full_stops(string text, string font, int ems, int lines)
    {
        var l = NewLabel(font, 1000, 100);
        l.ActiveFont!.TryGetGlyph('M', 20, false, out var m);
        int width = ems == 0 ? 1000 : (int)(m.Advance * ems);
        int height = lines * LineHeight(l);
        l.SetDimensions(width, Math.Max(height, 0));
        bool fits = l.Wrap(text, out var fitting);
        string want = fits || fitting.Length == 0 ? text : fitting[..^1] + "...";

        _s.SetGlobal("text", text);
        _s.Run("Extension.XObject.SetClampLabel(go, text)");

        Assert.Equal(want, l.Text);
        Assert.Equal(ems == 0 || lines == 0, l.Text == text);
        if (!fits && fitting.Length > 0) Assert.True(l.Text.Length < text.Length && l.Text.EndsWith("...", StringComparison.Ordinal));
    }

    [Fact]
    public void Clamp_cut_right_after_an_emoji_drops_the_whole_pair()
    {
        const string text = "ab\U0001F600cdefghijklmnop";
        var l = NewLabel(DejaVu, 10, 10);
        int h = LineHeight(l);
        int width = Enumerable.Range(1, 400).FirstOrDefault(w => !l.Wrap(text, out var f, w, h) && f == "ab\U0001F600");
        Assert.True(width > 0, "no width ends the fitting part right after the emoji");
        l.SetDimensions(width, h);

        _s.SetGlobal("text", text);
        _s.Run("Extension.XObject.SetClampLabel(go, text)");

        Assert.Equal("ab...", l.Text);
        Assert.Equal("ab", XObject.DropLastCharacter("ab\U0001F600"));
        Assert.Equal("a\uD83D", XObject.DropLastCharacter("a\uD83Dx"));
    }

    [Fact]
    public void Clamp_on_an_object_without_a_label_does_nothing()
    {
        _s.SetGlobal("go", _s.LayerChild(_s.ViewCamera, "bare"));
        _s.Run("Extension.XObject.SetClampLabel(go, 'text')");
        Assert.Contains("has no Label", _s.ErrorOf("Extension.XObject.SetLabel(go, 'text')"));
    }

    // ---- sprite or remote picture ----

    private Atlas NewAtlas(string name)
    {
        var tex = new Texture2D(64, 64);
        var atlas = new SceneObject(_s.World, name).AddComponent<Atlas>();
        atlas.texture = tex;
        atlas.sprites.Add(new SpriteData("icon_a", 0, 0, 32, 16));
        atlas.sprites.Add(new SpriteData("icon_b", 32, 0, 16, 8));
        return atlas;
    }

    /// <summary>A bundled template named name, carrying an atlas when withAtlas.</summary>
    private Atlas? BundledTemplate(string name, bool withAtlas)
    {
        _s.PutBundle(ResManager.NormalizeBundleName(name), BundleEntries.Template(name));
        var t = _s.Template(name);
        return withAtlas ? t.AddComponent<Atlas>() : null;
    }

    private static int Widgets(SceneObject go) => go.Components.Count(c => c is Widget && !c.IsDestroyed);

    [Fact]
    public void SetTexture_switches_between_a_remote_picture_and_a_sprite_keeping_size_and_depth()
    {
        using var server = new LoopbackHttpServer(_ => LoopbackHttpServer.Response(200, TestImages.Png(4, 2)));
        var atlas = BundledTemplate("icons", withAtlas: true)!;
        atlas.sprites.Add(new SpriteData("p_star", 0, 0, 8, 8));
        var go = _s.LayerChild(_s.ViewCamera, "cell");
        var sprite = go.AddComponent<Sprite>();
        sprite.SetDimensions(120, 80);
        sprite.Depth = 5;
        _s.SetGlobal("go", go);
        _s.SetGlobal("url", server.Url + "pic.png");

        _s.Run("Extension.XObject.SetTexture(go, 'icons', url, 'p_')");
        Assert.Equal(1, Widgets(go));
        var tex = go.GetComponent<TextureWidget>()!;
        Assert.Equal((120, 80, 5), (tex.Width, tex.Height, tex.Depth));
        _s.StepUntil(() => tex.Texture is not null, 300);
        Assert.Equal((4, 2), (tex.Texture!.Width, tex.Texture.Height));
        Assert.Equal(1, Widgets(go));

        _s.Run("Extension.XObject.SetTexture(go, 'icons', 'star', 'p_', function() end)");
        Assert.Equal(1, Widgets(go));
        Assert.Null(go.GetComponent<UITextureLoader>());
        var back = go.GetComponent<Sprite>()!;
        Assert.Equal((120, 80, 5, "p_star"), (back.Width, back.Height, back.Depth, back.SpriteName));
        Assert.Same(atlas, back.Atlas);
        _s.Step();
        Assert.Equal(1, Widgets(go));
    }

    [Fact]
    public void A_loader_that_woke_beside_a_sprite_shows_the_picture_on_the_new_texture_widget()
    {
        using var server = new LoopbackHttpServer(_ => LoopbackHttpServer.Response(200, TestImages.Png(5, 4)));
        var go = _s.LayerChild(_s.ViewCamera, "cell");
        go.AddComponent<Sprite>().SetDimensions(30, 20);
        go.AddComponent<UITextureLoader>();
        _s.SetGlobal("go", go);
        _s.SetGlobal("url", server.Url + "late.png");
        _s.Run("Extension.XObject.SetTexture(go, 'icons', url, '')");
        var tex = go.GetComponent<TextureWidget>()!;
        _s.StepUntil(() => tex.Texture is not null, 300);
        Assert.Equal((5, 4, 30), (tex.Texture!.Width, tex.Texture.Height, tex.Width));
    }

    [Fact]
    public void SetTexture_of_an_unbundled_url_hands_it_to_the_picture_loader()
    {
        using var server = new LoopbackHttpServer(_ => LoopbackHttpServer.Response(200, TestImages.Png(6, 3)));
        var go = _s.LayerChild(_s.ViewCamera, "pic");
        var tex = go.AddComponent<TextureWidget>();
        go.AddComponent<UITextureLoader>();
        _s.SetGlobal("go", go);
        _s.SetGlobal("url", server.Url + "remote.png");
        _s.Run("Extension.XObject.SetTexture(go, url)");
        _s.StepUntil(() => tex.Texture is not null, 300);
        Assert.Equal((6, 3), (tex.Texture!.Width, tex.Texture.Height));
        Assert.Empty(_s.Res.assets);
    }

    [Fact]
    public void Atlas_switch_loads_a_template_only_for_a_new_name_that_is_bundled()
    {
        var current = NewAtlas("main");
        var other = BundledTemplate("other", withAtlas: true)!;
        BundledTemplate("bare", withAtlas: false);
        var go = _s.LayerChild(_s.ViewCamera, "icon");
        var s = go.AddComponent<Sprite>();
        s.Atlas = current;
        _s.SetGlobal("go", go);

        _s.Run("Extension.XObject.SetSpriteAtlas(go, 'main')");
        Assert.Same(current, s.Atlas);
        Assert.Empty(_s.Res.assets);

        _s.Run("Extension.XObject.SetSprite(go, 'missing', 'icon_b', false)");
        Assert.Same(current, s.Atlas);
        Assert.Equal("icon_b", s.SpriteName);
        Assert.Empty(_s.Res.assets);
        Assert.False(_s.Res.prefabs.ContainsKey("missing"));

        _s.Run("Extension.XObject.SetSpriteAtlas(go, 'bare')");
        Assert.Same(current, s.Atlas);

        _s.Run("Extension.XObject.SetSprite(go, 'other', 'icon_a', true)");
        Assert.Same(other, s.Atlas);
        Assert.Equal("icon_a", s.SpriteName);
    }

    [Fact]
    public void Atlas_names_come_in_atlas_order_and_a_missing_atlas_gives_an_empty_array()
    {
        var atlas = BundledTemplate("list", withAtlas: true)!;
        atlas.sprites.AddRange([new SpriteData("z", 0, 0, 1, 1), new SpriteData("a", 0, 0, 1, 1), new SpriteData("m", 0, 0, 1, 1)]);
        Assert.Equal("z,a,m|0", _s.Eval<string>("""
            local X = Extension.XObject
            local names = X.GetAtlasSpriteDataList('list')
            local out = {}
            for i = 0, names.Length - 1 do out[#out + 1] = names[i] end
            return table.concat(out, ',') .. '|' .. X.GetAtlasSpriteDataList('nothing').Length
            """));
    }

    public static TheoryData<string, float, float, bool> SpriteForms => new()
    {
        // call, expected width, height (the sprite starts at 7 × 7), expected result of TrySetSprite or true
        { "X.SetSprite(go, 'icon_a')", 32, 16, true },
        { "X.SetSprite(go, 'icon_a', false)", 7, 7, true },
        { "X.SetSprite(go, 'icon_b', Color.New(1, 0, 0, 1))", 7, 7, true },
        { "X.SetSprite(go, 'icon_b', Color.New(1, 0, 0, 1), true)", 16, 8, true },
        { "ok = X.TrySetSprite(go, 'icon_b')", 16, 8, true },
        { "ok = X.TrySetSprite(go, 'icon_b', false)", 7, 7, true },
        { "ok = X.TrySetSprite(go, 'nope')", 7, 7, false },
    };

    [Theory, MemberData(nameof(SpriteForms))]
    public void Sprite_forms_set_the_name_and_size_to_the_picture_only_when_asked(string call, float w, float h, bool ok)
    {
        var go = _s.LayerChild(_s.ViewCamera, "icon");
        var s = go.AddComponent<Sprite>();
        s.Atlas = NewAtlas("main");
        s.SpriteName = "start";
        s.SetDimensions(7, 7);
        _s.SetGlobal("go", go);
        _s.Run("ok = true X = Extension.XObject " + call);
        Assert.Equal((w, h), (s.Width, s.Height));
        Assert.Equal(ok, _s.Eval<bool>("return ok"));
        Assert.Equal(ok ? call.Contains("icon_a") ? "icon_a" : "icon_b" : "start", s.SpriteName);
    }

    [Fact]
    public void Gray_marks_the_widget_and_white_clears_any_colour()
    {
        var go = _s.LayerChild(_s.ViewCamera, "icon");
        var w = go.AddComponent<PlainWidget>();
        w.Color = new Color(0.2f, 0.3f, 0.4f, 0.5f);
        _s.SetGlobal("go", go);
        _s.Run("Extension.XObject.SetGray(go, true)");
        Assert.Equal(XObject.GrayMarker, w.Color);
        _s.Run("Extension.XObject.SetGray(go, false)");
        Assert.Equal(new Color(1, 1, 1, 1), w.Color);
        _s.SetGlobal("go", _s.LayerChild(_s.ViewCamera, "bare"));
        _s.Run("Extension.XObject.SetGray(go, true)");
    }

    [Fact]
    public void LoadTexture_from_a_file_replaces_the_texture_only_with_a_decodable_picture()
    {
        using var log = new LogCapture(_s.World);
        using var dir = new TempDir();
        File.WriteAllBytes(Path.Combine(dir.Path, "ok.png"), TestImages.Png(3, 5));
        File.WriteAllText(Path.Combine(dir.Path, "bad.png"), "not a picture");
        var go = _s.LayerChild(_s.ViewCamera, "pic");
        var tex = go.AddComponent<TextureWidget>();
        _s.SetGlobal("go", go);
        _s.SetGlobal("dir", dir.Path + "/");

        _s.Run("Extension.XObject.LoadTexture(go, dir .. 'ok.png')");
        var shown = tex.Texture;
        Assert.Equal((3, 5), (shown!.Width, shown.Height));
        _s.Run("Extension.XObject.LoadTexture(go, dir .. 'none.png') Extension.XObject.LoadTexture(go, dir .. 'bad.png')");
        Assert.Same(shown, tex.Texture);
        Assert.Single(log.Lines, l => l.Type == LogType.Warning && l.Message.Contains("bad.png"));
        _s.Run("Extension.XObject.MakeUITexturePixelPerfect(go)");
        Assert.Equal((3, 5), (tex.Width, tex.Height));
    }

    [Fact]
    public void Label_members_set_gradient_effect_and_font_as_told()
    {
        var l = NewLabel(DejaVu, 200, 40);
        var top = new Color(0.1f, 0.2f, 0.3f, 1);
        l.GradientTop = top;
        _s.Run("""
            local X = Extension.XObject
            X.SetLabel(go, 'hello')
            X.SetLabelGradient(go, '#ff0000', '#00ff00', false)
            """);
        Assert.False(l.ApplyGradient);
        Assert.Equal(top, l.GradientTop);
        _s.Run("Extension.XObject.SetLabelGradient(go, 'ff0000', 'nonsense', true) Extension.XObject.SetLabelEffectStyle(go, 2, false, Vector2.New(5, 5))");
        Assert.True(l.ApplyGradient);
        Assert.Equal((new Color(1, 0, 0, 1), new Color(1, 1, 1, 1)), (l.GradientTop, l.GradientBottom));
        Assert.Equal(LabelEffect.Outline, l.EffectStyle);
        var d = l.EffectDistance;
        _s.Run("Extension.XObject.SetLabelEffectStyle(go, 1, true, Vector2.New(5, 6)) Extension.XObject.SetLabelEffect(go, '00f')");
        Assert.Equal(new Vector2(5, 6), l.EffectDistance);
        Assert.NotEqual(d, l.EffectDistance);
        Assert.Equal(new Color(0, 0, 1, 1), l.EffectColor);
        Assert.Equal("hello", _s.Eval<string>("return Extension.XObject.GetLabel(go)"));

        var font = l.Font;
        _s.Run("Extension.XObject.SetBitmapFont(go, 'no_such_font')");
        Assert.Null(l.BitmapFont);
        Assert.Empty(_s.Res.assets);
        Assert.Same(font, l.Font);
    }
}
