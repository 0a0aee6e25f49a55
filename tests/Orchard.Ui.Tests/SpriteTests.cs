using System.Numerics;
using Orchard.Engine;
using Orchard.Ui;

namespace Orchard.Ui.Tests;

public class SpriteTests
{
    private static List<Vector3> Quads(Sprite s, TestScene f)
    {
        f.Step();
        var g = s.FilledGeometry;
        return g.Vertices.ToList();
    }

    [Fact]
    public void Simple_sprite_maps_its_atlas_rectangle_with_v_up()
    {
        using var f = TestScene.Create().WithUi();
        var s = f.NewSprite("s", f.NewAtlas(), "b", 100, 40);
        f.Step();
        var uv = s.FilledGeometry.Uvs;
        // sprite b: x 32..64 of 64, top rows 0..32 => v 0.5..1
        Assert.Equal(new Vector2(0.5f, 0.5f), uv[0]);
        Assert.Equal(new Vector2(1f, 1f), uv[2]);
    }

    [Fact]
    public void Sliced_sprite_has_nine_quads_with_fixed_borders()
    {
        using var f = TestScene.Create().WithUi();
        var s = f.NewSprite("s", f.NewAtlas(), "b", 100, 40);
        s.Type = SpriteType.Sliced;
        var v = Quads(s, f);
        Assert.Equal(36, v.Count);
        var xs = v.Select(p => p.X).Distinct().OrderBy(x => x).ToArray();
        Assert.Equal(new[] { -50f, -42f, 42f, 50f }, xs);
        s.FillCenter = false;
        Assert.Equal(32, Quads(s, f).Count);
    }

    [Fact]
    public void Sliced_borders_shrink_when_the_widget_is_smaller_than_them()
    {
        using var f = TestScene.Create().WithUi();
        var s = f.NewSprite("s", f.NewAtlas(), "b", 8, 40);
        s.Type = SpriteType.Sliced;
        var xs = Quads(s, f).Select(p => p.X).Distinct().OrderBy(x => x).ToArray();
        Assert.Equal(new[] { -4f, 0f, 4f }, xs);
    }

    [Theory]
    [InlineData(FillDirection.Horizontal, false, 0.25f, -50f, -25f)]
    [InlineData(FillDirection.Horizontal, true, 0.25f, 25f, 50f)]
    public void Horizontal_fill_crops_from_the_chosen_side(FillDirection dir, bool invert, float amount, float x0, float x1)
    {
        using var f = TestScene.Create().WithUi();
        var s = f.NewSprite("s", f.NewAtlas(), "a", 100, 100);
        s.Type = SpriteType.Filled;
        s.FillDirection = dir;
        s.Invert = invert;
        s.FillAmount = amount;
        var v = Quads(s, f);
        Assert.Equal(4, v.Count);
        Assert.Equal(x0, v.Min(p => p.X), 3);
        Assert.Equal(x1, v.Max(p => p.X), 3);
    }

    [Theory]
    [InlineData(FillDirection.Radial360, 0.25f, 1, 0.25f)]
    [InlineData(FillDirection.Radial360, 0.5f, 2, 0.5f)]
    [InlineData(FillDirection.Radial360, 1f, 4, 1f)]
    [InlineData(FillDirection.Radial180, 0.5f, 1, 0.5f)]
    [InlineData(FillDirection.Radial90, 0.5f, 1, 0.5f)]
    [InlineData(FillDirection.Radial90, 0f, 0, 0f)]
    public void Radial_fill_covers_the_amount_of_the_area(FillDirection dir, float amount, int quads, float areaFraction)
    {
        using var f = TestScene.Create().WithUi();
        var s = f.NewSprite("s", f.NewAtlas(), "a", 100, 100);
        s.Type = SpriteType.Filled;
        s.FillDirection = dir;
        s.FillAmount = amount;
        var v = Quads(s, f);
        Assert.Equal(quads * 4, v.Count);
        float area = 0;
        for (int q = 0; q < v.Count; q += 4) area += PolygonArea(v.Skip(q).Take(4).ToArray());
        Assert.Equal(areaFraction * 10000f, area, 0);
    }

    [Fact]
    public void Radial_360_sweeps_clockwise_from_the_top_and_invert_reverses()
    {
        using var f = TestScene.Create().WithUi();
        var s = f.NewSprite("s", f.NewAtlas(), "a", 100, 100);
        s.Type = SpriteType.Filled;
        s.FillAmount = 0.25f;
        Assert.All(Quads(s, f), p => Assert.True(p.X >= -1e-4f && p.Y >= -1e-4f)); // top-right quarter
        s.Invert = true;
        Assert.All(Quads(s, f), p => Assert.True(p.X <= 1e-4f && p.Y >= -1e-4f)); // top-left quarter
    }

    private static float PolygonArea(Vector3[] p)
    {
        float a = 0;
        for (int i = 0; i < p.Length; i++) { var u = p[i]; var w = p[(i + 1) % p.Length]; a += u.X * w.Y - w.X * u.Y; }
        return MathF.Abs(a) * 0.5f;
    }

    [Theory]
    [InlineData(Flip.Nothing, 0f, 0f)]
    [InlineData(Flip.Horizontally, 1f, 0f)]
    [InlineData(Flip.Vertically, 0f, 1f)]
    [InlineData(Flip.Both, 1f, 1f)]
    public void Flip_mirrors_the_picture(Flip flip, float uAtLeft, float vAtBottom)
    {
        using var f = TestScene.Create().WithUi();
        var atlas = f.NewAtlas();
        atlas.sprites.Add(new SpriteData("whole", 0, 0, 64, 64));
        var s = f.NewSprite("s", atlas, "whole", 100, 100);
        s.Flip = flip;
        f.Step();
        var g = s.FilledGeometry;
        int bl = Enumerable.Range(0, 4).First(i => g.Vertices[i].X < 0 && g.Vertices[i].Y < 0);
        Assert.Equal(uAtLeft, g.Uvs[bl].X, 4);
        Assert.Equal(vAtBottom, g.Uvs[bl].Y, 4);
    }

    [Fact]
    public void Offset_sprite_moves_its_corners_and_redraws_when_set()
    {
        using var f = TestScene.Create().WithUi();
        var o = f.Child("o").AddComponent<OffsetSprite>();
        o.Atlas = f.NewAtlas();
        o.SpriteName = "a";
        o.SetDimensions(100, 100);
        f.Step();
        o.SetOffset(2, new Vector2(5, 7));
        Assert.Equal(new Vector2(5, 7), o.Offsets[2]);
        f.Step();
        Assert.Equal(new Vector3(55, 57, 0), o.FilledGeometry.Vertices[2]);
        Assert.Equal(new Vector3(-50, -50, 0), o.FilledGeometry.Vertices[0]);
        Assert.Throws<ArgumentOutOfRangeException>(() => o.SetOffset(4, Vector2.One));
    }

    [Fact]
    public void Pixel_perfect_takes_native_size_including_padding()
    {
        using var f = TestScene.Create().WithUi();
        var atlas = f.NewAtlas();
        atlas.sprites.Add(new SpriteData("p", 0, 0, 20, 10) { paddingLeft = 2, paddingRight = 3, paddingTop = 1, paddingBottom = 4 });
        var s = f.NewSprite("s", atlas, "p", 1, 1);
        s.MakePixelPerfect();
        Assert.Equal((25, 15), (s.Width, s.Height));
        var d = s.DrawingDimensions;
        Assert.Equal(new Vector4(-12.5f + 2, -7.5f + 4, 12.5f - 3, 7.5f - 1), d);
    }

    [Fact]
    public void Texture_widget_shows_its_uv_rectangle_and_takes_native_size()
    {
        using var f = TestScene.Create().WithUi();
        var t = f.Child("t").AddComponent<TextureWidget>();
        t.Texture = new Texture2D(80, 40);
        t.UvRect = new Rect(0.5f, 0, 0.5f, 1);
        t.MakePixelPerfect();
        Assert.Equal((40, 40), (t.Width, t.Height));
        f.Step();
        Assert.Equal(new Vector2(0.5f, 0), t.FilledGeometry.Uvs[0]);
        Assert.Equal(new Vector2(1f, 1), t.FilledGeometry.Uvs[2]);
    }
}

public class SamplingBoundsTests
{
    [Fact]
    public void Each_vertex_carries_its_widgets_sampling_bounds_in_the_draw_list()
    {
        using var f = TestScene.Create().WithUi();
        var atlas = f.NewAtlas();
        var sliced = f.NewSprite("sliced", atlas, "b", 100, 40, depth: 0);
        sliced.Type = SpriteType.Sliced;
        var radial = f.NewSprite("radial", atlas, "a", 50, 50, pos: new Vector3(200, 0, 0), depth: 1);
        radial.Type = SpriteType.Filled;
        radial.FillAmount = 0.6f;
        var picture = f.Child("picture", pos: new Vector3(-200, 0, 0)).AddComponent<TextureWidget>();
        picture.Texture = atlas.texture;
        picture.SetDimensions(30, 30);
        picture.Depth = 2;
        var remapped = f.NewSprite("remapped", atlas, "a", 20, 20, pos: new Vector3(0, 200, 0), depth: 3);
        remapped.OnPostFill = (_, _, _, uvs, _) => { for (int i = 0; i < uvs.Count; i++) uvs[i] += new Vector2(0.5f, 0); };
        f.Step();

        var list = f.Ui.DrawListOf(f.Camera)!;
        var boundsByWidget = new List<Vector4>();
        for (int q = 0; q < list.QuadCount; q++)
            if (q == 0 || list.UvBounds[q] != list.UvBounds[q - 1]) boundsByWidget.Add(list.UvBounds[q]);
        // Sprite b: x 32..64 of 64, top rows 0..32 (v up: 0.5..1); sprite a: x 0..32, the same rows.
        // Every quad of a nine-slice or a sweep shares the sprite's whole rectangle, so filtering
        // still crosses the seams between them; a plain texture is not bounded, and neither is a
        // sprite whose coordinates a post-fill handler moves.
        Assert.Equal(new[] { new Vector4(0.5f, 0.5f, 1f, 1f), new Vector4(0f, 0.5f, 0.5f, 1f), Widget.AnyUv }, boundsByWidget);
        Assert.Equal(36 + 12 + 4 + 4, list.VertexCount);
    }
}
