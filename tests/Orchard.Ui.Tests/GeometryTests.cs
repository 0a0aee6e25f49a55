using System.Numerics;
using Orchard.Engine;
using Orchard.Ui;

namespace Orchard.Ui.Tests;

public class GeometryTests
{
    [Theory]
    [InlineData(Pivot.TopLeft, 0, -40, 100, 0)]
    [InlineData(Pivot.Top, -50, -40, 50, 0)]
    [InlineData(Pivot.Center, -50, -20, 50, 20)]
    [InlineData(Pivot.Right, -100, -20, 0, 20)]
    [InlineData(Pivot.BottomLeft, 0, 0, 100, 40)]
    [InlineData(Pivot.BottomRight, -100, 0, 0, 40)]
    public void Pivot_places_the_rectangle_around_the_local_origin(Pivot pivot, float x0, float y0, float x1, float y1)
    {
        using var f = TestScene.Create().WithUi();
        var s = f.NewSprite("s", f.NewAtlas(), "a", 100, 40);
        s.Pivot = pivot;
        var c = s.LocalCorners;
        Assert.Equal(new Vector3(x0, y0, 0), c[0]);
        Assert.Equal(new Vector3(x0, y1, 0), c[1]);
        Assert.Equal(new Vector3(x1, y1, 0), c[2]);
        Assert.Equal(new Vector3(x1, y0, 0), c[3]);
    }

    [Fact]
    public void World_corners_follow_position_scale_and_rotation()
    {
        using var f = TestScene.Create().WithUi();
        var s = f.NewSprite("s", f.NewAtlas(), "a", 100, 40, pos: new Vector3(10, 20, 0));
        s.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        var root = f.WidgetRoot.Transform;
        var c = s.WorldCorners;
        // bottom-left (-50,-20) turned a quarter: (20,-50), moved by (10,20), scaled by the root.
        var expected = root.TransformPoint(new Vector3(10 + 20, 20 - 50, 0));
        Assert.True(Vector3.Distance(expected, c[0]) < 1e-4f, $"{expected} vs {c[0]}");
    }

    [Fact]
    public void Dimensions_are_whole_units_never_negative_and_notify()
    {
        using var f = TestScene.Create().WithUi();
        var s = f.NewSprite("s", f.NewAtlas(), "a", 10, 10);
        int calls = 0;
        s.OnDimensionsChanged = _ => calls++;
        s.Width = -5;
        s.Height = 10; // unchanged: no notification
        Assert.Equal(0, s.Width);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void Post_fill_hook_sees_and_may_change_the_quads()
    {
        using var f = TestScene.Create().WithUi();
        var s = f.NewSprite("s", f.NewAtlas(), "a", 10, 10);
        s.OnPostFill = (w, offset, v, uv, col) => { for (int i = 0; i < v.Count; i++) v[i] += new Vector3(1000, 0, 0); };
        f.Step();
        var list = f.Ui.DrawListOf(f.Camera)!;
        var local = f.WidgetRoot.Transform.InverseTransformPoint(list.Positions[0]);
        Assert.Equal(995f, local.X, 3);
    }

    [Fact]
    public void Clip_region_moves_with_offset_and_notifies_both_slot_and_list()
    {
        using var f = TestScene.Create().WithUi();
        var p = f.NewPanel("clip", 1);
        p.Clipping = Clipping.SoftClip;
        int single = 0, first = 0, second = 0, replaced = 0;
        p.OnClipMove = _ => replaced++;
        p.OnClipMove = _ => single++;
        p.AddClipMoveHandler(_ => first++);
        p.AddClipMoveHandler(_ => second++);
        p.BaseClipRegion = new Vector4(10, 20, 200, 100);
        p.ClipOffset = new Vector2(5, -5);
        Assert.Equal(new Vector4(15, 15, 200, 100), p.FinalClipRegion);
        Assert.Equal((0, 2, 2, 2), (replaced, single, first, second));
        var corners = p.WorldCorners;
        var bl = f.WidgetRoot.Transform.InverseTransformPoint(corners[0]);
        Assert.Equal(-85f, bl.X, 3);
        Assert.Equal(-35f, bl.Y, 3);
    }

    [Fact]
    public void Moving_a_panel_keeps_its_clip_window_in_place()
    {
        using var f = TestScene.Create().WithUi();
        var p = f.NewPanel("clip", 1);
        p.Clipping = Clipping.HardClip;
        p.BaseClipRegion = new Vector4(0, 0, 200, 100);
        var before = p.WorldCorners[0];
        p.MoveBy(new Vector3(30, -40, 0));
        Assert.True(Vector3.Distance(before, p.WorldCorners[0]) < 1e-5f);
        Assert.Equal(new Vector2(-30, 40), p.ClipOffset);
    }

    [Theory]
    // inside: nothing; sticking out left/right/top; larger than the region: cover it
    [InlineData(-50, -20, 50, 20, 0, 0)]
    [InlineData(-120, -20, -20, 20, 20, 0)]
    [InlineData(50, -20, 150, 20, -50, 0)]
    [InlineData(-50, 30, 50, 80, 0, -30)]
    [InlineData(-50, -200, 50, 0, 0, 50)]
    [InlineData(-50, -100, 50, 200, 0, 0)]
    public void Constrain_offset_brings_a_rectangle_back_inside(float x0, float y0, float x1, float y1, float ox, float oy)
    {
        using var f = TestScene.Create().WithUi();
        var p = f.NewPanel("clip", 1);
        p.Clipping = Clipping.HardClip;
        p.BaseClipRegion = new Vector4(0, 0, 200, 100);
        var o = p.CalculateConstrainOffset(new Vector2(x0, y0), new Vector2(x1, y1));
        Assert.Equal(new Vector3(ox, oy, 0), o);
    }

    [Fact]
    public void Soft_clip_softness_shrinks_the_constrain_area()
    {
        using var f = TestScene.Create().WithUi();
        var p = f.NewPanel("clip", 1);
        p.Clipping = Clipping.SoftClip;
        p.ClipSoftness = new Vector2(10, 0);
        p.BaseClipRegion = new Vector4(0, 0, 200, 100);
        Assert.Equal(new Vector3(-10, 0, 0), p.CalculateConstrainOffset(new Vector2(0, 0), new Vector2(100, 10)));
    }

    [Theory]
    [InlineData(1280, 720, true, true, 720)]
    [InlineData(1280, 960, true, true, 960)]   // narrower screen: the design width decides
    [InlineData(1280, 960, false, true, 720)]
    [InlineData(1920, 720, true, true, 720)]
    public void Root_active_height_and_pixel_adjustment(int sw, int sh, bool fitW, bool fitH, int expected)
    {
        using var f = TestScene.Create().WithUi();
        f.World.Screen.Width = sw;
        f.World.Screen.Height = sh;
        f.WidgetRoot.FitWidth = fitW;
        f.WidgetRoot.FitHeight = fitH;
        Assert.Equal(expected, f.WidgetRoot.ActiveHeight);
        Assert.Equal(expected / (float)sh, f.WidgetRoot.PixelSizeAdjustment(sh), 4);
        f.Step();
        Assert.Equal(2f / expected, f.WidgetRoot.Transform.LocalScale.Y, 6);
    }

    [Fact]
    public void Portrait_design_fits_a_landscape_screen_by_height()
    {
        using var f = TestScene.Create().WithUi();
        f.WidgetRoot.ManualWidth = 720;
        f.WidgetRoot.ManualHeight = 1280;
        Assert.Equal(1280, f.WidgetRoot.ActiveHeight);
    }
}
