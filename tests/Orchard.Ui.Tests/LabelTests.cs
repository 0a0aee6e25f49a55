using System.Numerics;
using Orchard.Engine;
using Orchard.Ui;
using Color = Orchard.Engine.Color;

namespace Orchard.Ui.Tests;

public class LabelTests
{
    private const string DejaVu = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
    private static readonly Lazy<byte[]> s_fontBytes = new(() => File.ReadAllBytes(DejaVu));

    private static Label NewLabel(TestScene f, string text, int w, int h, Overflow overflow = Overflow.ClampContent, Pivot pivot = Pivot.TopLeft)
    {
        var l = f.Child("label").AddComponent<Label>();
        l.Font = new FontAsset("DejaVuSans", s_fontBytes.Value, false);
        l.FontSize = 20;
        l.Pivot = pivot;
        l.Overflow = overflow;
        l.SetDimensions(w, h);
        l.Text = text;
        return l;
    }

    private static float Advance(Label l, string s) =>
        s.Sum(c => { l.ActiveFont!.TryGetGlyph(c, 20, false, out var g); return g.Advance; });

    [Fact]
    public void Printed_size_is_the_widest_line_and_all_lines()
    {
        using var f = TestScene.Create().WithUi();
        var l = NewLabel(f, "Hello\nWorld!", 1000, 1000, Overflow.ResizeFreely);
        var font = l.ActiveFont!;
        float lineHeight = font.LineHeight(20);
        Assert.Equal(2, l.LineCount);
        Assert.Equal(MathF.Ceiling(2 * lineHeight - 0.001f), l.PrintedSize.Y);
        Assert.InRange(l.PrintedSize.X, Advance(l, "World!") - 2, Advance(l, "World!") + 2);
        Assert.Equal((int)l.PrintedSize.X, l.Width); // resize freely takes the printed size
    }

    [Fact]
    public void Text_wraps_at_spaces_into_the_width()
    {
        using var f = TestScene.Create().WithUi();
        var l = NewLabel(f, "one two one two", 0, 1000);
        l.Width = (int)(Advance(l, "one two") + 4);
        Assert.Equal(2, l.LineCount);
        Assert.Equal("one two one two", l.ProcessedText);
        Assert.True(l.PrintedSize.X <= l.Width);
    }

    [Fact]
    public void A_word_longer_than_the_width_breaks_between_characters()
    {
        using var f = TestScene.Create().WithUi();
        var l = NewLabel(f, "abcdefghij", 0, 1000);
        l.Width = (int)Advance(l, "abcd") + 1;
        Assert.Equal(3, l.LineCount);
    }

    [Fact]
    public void Cjk_text_breaks_between_any_two_characters()
    {
        using var f = TestScene.Create().WithUi();
        var l = f.Child("cjk").AddComponent<Label>();
        l.Font = new FontAsset("wqy", File.ReadAllBytes("/usr/share/fonts/truetype/wqy/wqy-microhei.ttc"), false);
        l.FontSize = 20;
        l.Overflow = Overflow.ResizeHeight;
        l.ActiveFont!.TryGetGlyph('你', 20, false, out var g);
        l.Width = (int)(2 * g.Advance + 2);
        l.Text = "你好世界";
        Assert.True(2 == l.LineCount, $"w={l.Width} adv={g.Advance} x1={g.X1} lines={l.LineCount} text={l.ProcessedText}");
    }

    [Fact]
    public void Wrap_reports_fit_and_the_longest_leading_part_that_fits()
    {
        using var f = TestScene.Create().WithUi();
        var l = NewLabel(f, "", 0, 0);
        int lineH = (int)MathF.Ceiling(l.ActiveFont!.LineHeight(20));
        l.SetDimensions((int)(Advance(l, "alpha beta") + 4), lineH);
        Assert.True(l.Wrap("alpha", out var all));
        Assert.Equal("alpha", all);
        Assert.False(l.Wrap("alpha beta gamma delta", out var part));
        Assert.Equal("alpha beta", part);
        l.Height = 0; // no line fits at all
        Assert.False(l.Wrap("alpha", out var none));
        Assert.Equal("", none);
    }

    [Fact]
    public void Clamp_shows_only_the_lines_that_fit_and_shrink_lowers_the_size()
    {
        using var f = TestScene.Create().WithUi();
        var clamp = NewLabel(f, "a\nb\nc\nd", 200, 50);
        Assert.Equal(2, clamp.LineCount);
        var shrink = NewLabel(f, "a\nb\nc\nd", 200, 50, Overflow.ShrinkContent);
        Assert.Equal(4, shrink.LineCount);
        Assert.True(shrink.DrawnFontSize < 20);
        Assert.True(shrink.PrintedSize.Y <= 50);
    }

    [Fact]
    public void Resize_height_keeps_the_width()
    {
        using var f = TestScene.Create().WithUi();
        var l = NewLabel(f, "one two three four five six", 80, 10, Overflow.ResizeHeight);
        _ = l.PrintedSize;
        Assert.Equal(80, l.Width);
        Assert.True(l.Height > 40);
    }

    [Theory]
    [InlineData(LabelEffect.None, 1)]
    [InlineData(LabelEffect.Shadow, 2)]
    [InlineData(LabelEffect.Outline, 5)]
    [InlineData(LabelEffect.Outline8, 9)]
    public void Effects_add_copies_under_the_text_in_the_effect_colour(LabelEffect effect, int copies)
    {
        using var f = TestScene.Create().WithUi();
        var l = NewLabel(f, "Ab", 200, 50);
        l.EffectStyle = effect;
        l.EffectColor = new Color(1, 0, 0, 1);
        l.EffectDistance = new Vector2(2, 3);
        f.Step();
        var g = l.FilledGeometry;
        Assert.Equal(copies * 8, g.Count);
        if (effect == LabelEffect.Shadow)
        {
            Assert.Equal(new Color(1, 0, 0, 1), g.Colors[0]);
            Assert.Equal(g.Vertices[8] + new Vector3(2, -3, 0), g.Vertices[0]);
        }
    }

    [Fact]
    public void Gradient_colours_glyph_tops_and_bottoms()
    {
        using var f = TestScene.Create().WithUi();
        var l = NewLabel(f, "H", 200, 50);
        l.ApplyGradient = true;
        l.GradientTop = new Color(1, 0, 0, 1);
        l.GradientBottom = new Color(0, 0, 1, 1);
        f.Step();
        var c = l.FilledGeometry.Colors;
        Assert.True(c[1].R > c[1].B, "top vertex leans to the top colour");
        Assert.True(c[0].B > c[0].R, "bottom vertex leans to the bottom colour");
    }

    [Fact]
    public void Colour_markup_colours_runs_and_is_not_printed()
    {
        using var f = TestScene.Create().WithUi();
        var l = NewLabel(f, "a[ff0000]b[-]c", 200, 50);
        f.Step();
        Assert.Equal("abc", l.ProcessedText);
        var c = l.FilledGeometry.Colors;
        Assert.Equal(Color.White, c[0]);
        Assert.Equal(new Color(1, 0, 0, 1), c[4]);
        Assert.Equal(Color.White, c[8]);
        l.SupportEncoding = false;
        Assert.Equal("a[ff0000]b[-]c", l.ProcessedText);
    }

    [Fact]
    public void Link_under_a_world_position()
    {
        using var f = TestScene.Create().WithUi();
        var l = NewLabel(f, "go [url=home]HOME[/url] now", 400, 50);
        float before = Advance(l, "go ");
        float lh = l.ActiveFont!.LineHeight(20);
        var m = l.Transform;
        Assert.Equal("home", l.GetUrlAtPosition(m.TransformPoint(new Vector3(before + 5, -lh / 2, 0))));
        Assert.Null(l.GetUrlAtPosition(m.TransformPoint(new Vector3(2, -lh / 2, 0))));
        Assert.Null(l.GetUrlAtPosition(m.TransformPoint(new Vector3(before + 5, -lh * 3, 0))));
    }

    [Fact]
    public void Bitmap_font_scales_its_page_metrics()
    {
        using var f = TestScene.Create().WithUi();
        const string fnt = "info face=\"T\" size=10\ncommon lineHeight=12 base=9 scaleW=64 scaleH=64 pages=1\npage id=0 file=\"t.png\"\n" +
            "char id=65 x=0 y=0 width=8 height=9 xoffset=1 yoffset=0 xadvance=9 page=0\nchar id=66 x=8 y=0 width=8 height=9 xoffset=0 yoffset=0 xadvance=8 page=0\nkerning first=65 second=66 amount=-1\n";
        var page = new Texture2D(64, 64);
        var l = f.Child("b").AddComponent<Label>();
        l.BitmapFont = new FontAsset("T", System.Text.Encoding.UTF8.GetBytes(fnt), true, page);
        l.FontSize = 20;
        l.Overflow = Overflow.ResizeFreely;
        l.Text = "AB";
        Assert.Equal(new Vector2(2 * (9 - 1 + 8), 24), l.PrintedSize);
        Assert.Same(page, l.MainTexture);
        f.Step();
        var uv = l.FilledGeometry.Uvs;
        Assert.Equal(new Vector2(0, 1 - 9 / 64f), uv[0]);
    }

    [Fact]
    public void Text_modifier_changes_what_is_drawn_not_the_text()
    {
        using var f = TestScene.Create().WithUi();
        var l = NewLabel(f, "abc", 200, 50);
        l.TextModifier = s => s.ToUpperInvariant();
        Assert.Equal("ABC", l.ProcessedText);
        Assert.Equal("abc", l.Text);
    }
}
