using System.Numerics;
using Orchard.Engine;
using Orchard.Ui;

namespace Orchard.Ui.Tests;

public class ScrollViewTests
{
    /// <summary>A vertical list: clip 300x200 at the panel origin, ten 280x50 rows 60 apart starting at the top.</summary>
    private static (ScrollView, Panel) List(TestScene f, int rows = 10, DragEffect effect = DragEffect.MomentumAndSpring)
    {
        var panel = f.NewPanel("list", 1);
        panel.Clipping = Clipping.HardClip;
        panel.BaseClipRegion = new Vector4(0, 0, 300, 200);
        var scroll = panel.SceneObject.AddComponent<ScrollView>();
        scroll.Movement = Movement.Vertical;
        scroll.DragEffect = effect;
        scroll.SmoothDragStart = false;
        var atlas = f.NewAtlas();
        for (int i = 0; i < rows; i++) f.NewSprite("row" + i, atlas, "b", 280, 50, panel.Transform, new Vector3(0, 75 - 60 * i, 0));
        return (scroll, panel);
    }

    private static void Drag(TestScene f, ScrollView s, params float[] dys)
    {
        s.Press(true);
        foreach (var dy in dys) { s.Drag(new Vector2(0, dy)); f.Step(); }
    }

    [Fact]
    public void Content_bounds_are_in_panel_space_and_should_move_tests_compare_with_the_view()
    {
        using var f = TestScene.Create().WithUi();
        var (s, _) = List(f);
        var (min, max) = s.Bounds;
        Assert.True(Vector2.Distance(new Vector2(-140, 75 - 540 - 25), min) < 1e-3f, min.ToString());
        Assert.True(Vector2.Distance(new Vector2(140, 100), max) < 1e-3f, max.ToString());
        Assert.True(s.ShouldMoveVertically);
        Assert.False(s.ShouldMoveHorizontally);
    }

    [Fact]
    public void Dragging_moves_the_panel_and_the_clip_window_stays()
    {
        using var f = TestScene.Create().WithUi();
        var (s, p) = List(f);
        var corners = p.WorldCorners;
        Drag(f, s, 36); // 36 screen px = 36 UI units at this root
        Assert.Equal(36f, p.Transform.LocalPosition.Y, 3);
        Assert.Equal(-36f, p.ClipOffset.Y, 3);
        Assert.True(Vector3.Distance(corners[0], p.WorldCorners[0]) < 1e-4f);
    }

    [Fact]
    public void Momentum_carries_on_after_release_and_dies_away()
    {
        using var f = TestScene.Create().WithUi();
        var (s, p) = List(f);
        int momentumMoves = 0, stopped = 0;
        s.OnMomentumMove = () => momentumMoves++;
        s.OnStoppedMoving = () => stopped++;
        Drag(f, s, 10, 10, 10);
        s.Press(false);
        float atRelease = p.Transform.LocalPosition.Y;
        f.Step(10);
        float after = p.Transform.LocalPosition.Y;
        Assert.True(after > atRelease + 5, $"kept moving: {atRelease} -> {after}");
        f.Step(300);
        float rest = p.Transform.LocalPosition.Y;
        f.Step(10);
        Assert.Equal(rest, p.Transform.LocalPosition.Y);
        Assert.True(momentumMoves > 5);
        Assert.Equal(1, stopped);
    }

    [Fact]
    public void Dragging_past_the_top_springs_back_inside_and_elastic_drag_halves_the_overshoot()
    {
        using var f = TestScene.Create().WithUi();
        var (s, p) = List(f);
        int finished = 0;
        s.OnDragFinished = () => finished++;
        Drag(f, s, -40, -40); // pull the content down: a gap opens at the top
        Assert.Equal(-60f, p.Transform.LocalPosition.Y, 3); // the first step starts inside (full 40), the second is past the top (halved)
        s.Press(false);
        Assert.Equal(1, finished);
        f.Step(120);
        Assert.Equal(0f, p.Transform.LocalPosition.Y, 1);
        Assert.Equal(Vector3.Zero, s.ConstrainOffset());
    }

    [Fact]
    public void Without_springs_the_content_never_leaves_the_bounds()
    {
        using var f = TestScene.Create().WithUi();
        var (s, p) = List(f, effect: DragEffect.Momentum);
        Drag(f, s, -50);
        Assert.Equal(0f, p.Transform.LocalPosition.Y, 3);
    }

    [Fact]
    public void Drag_is_refused_when_the_content_fits_and_that_switch_is_on()
    {
        using var f = TestScene.Create().WithUi();
        var (s, p) = List(f, rows: 2);
        s.DisableDragIfFits = true;
        Drag(f, s, 30);
        Assert.Equal(0f, p.Transform.LocalPosition.Y);
    }

    [Theory]
    [InlineData(Pivot.Top, 0f)]
    [InlineData(Pivot.Bottom, 390f)]
    public void Reset_aligns_the_content_pivot_side_with_the_clip(Pivot pivot, float y)
    {
        using var f = TestScene.Create().WithUi();
        var (s, p) = List(f);
        s.ContentPivot = Pivot.Top;
        s.MoveRelative(new Vector3(0, 123, 0));
        s.ResetPosition(pivot);
        Assert.Equal(y, p.Transform.LocalPosition.Y, 2);
        Assert.Equal(Pivot.Top, s.ContentPivot); // the own pivot is kept
    }

    [Fact]
    public void A_newer_spring_replaces_the_running_one_and_a_drag_start_stops_it_without_completion()
    {
        using var f = TestScene.Create().WithUi();
        var (s, p) = List(f);
        int first = 0, second = 0;
        SpringPanel.Begin(p.SceneObject, new Vector3(0, 100, 0), 10, () => first++);
        f.Step(2);
        SpringPanel.Begin(p.SceneObject, new Vector3(0, 200, 0), 10, () => second++);
        s.Press(true); s.Press(false); // a tap leaves it running
        f.Step(200);
        Assert.Equal((0, 1), (first, second));
        Assert.Equal(200f, p.Transform.LocalPosition.Y, 2);

        int third = 0;
        SpringPanel.Begin(p.SceneObject, new Vector3(0, 0, 0), 10, () => third++);
        f.Step(2);
        Drag(f, s, 10);
        f.Step(200);
        Assert.Equal(0, third);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-3f)]
    public void A_spring_without_strength_arrives_on_its_first_step_and_completes(float strength)
    {
        using var f = TestScene.Create().WithUi();
        var (_, p) = List(f);
        int done = 0;
        SpringPanel.Begin(p.SceneObject, new Vector3(0, 300, 0), strength, () => done++);
        f.Step();
        Assert.Equal(300f, p.Transform.LocalPosition.Y, 3);
        Assert.Equal(-300f, p.ClipOffset.Y, 3);
        Assert.Equal(1, done);
        f.Step(3);
        Assert.Equal(1, done);
    }

    [Fact]
    public void Drag_forwarding_lets_a_row_drag_the_list_through_input()
    {
        using var f = TestScene.Create().WithUi();
        var (s, p) = List(f);
        var row = p.Transform.Find("row0")!.SceneObject;
        row.AddComponent<BoxCollider>().ResizeToWidget();
        row.AddComponent<DragScrollView>();
        var at = TestScene.ScreenOf(0, 75);
        f.Pointer.Press(at);
        f.Pointer.Move(at + new Vector2(0, 30));
        Assert.True(p.Transform.LocalPosition.Y > 20);
        f.Pointer.Release(at + new Vector2(0, 30));
    }

    [Fact]
    public void Clip_moved_notification_fires_while_the_list_scrolls()
    {
        using var f = TestScene.Create().WithUi();
        var (s, p) = List(f);
        int moves = 0;
        p.OnClipMove = _ => moves++;
        Drag(f, s, 10, 10);
        Assert.Equal(2, moves);
    }

    [Fact]
    public void Centre_on_child_springs_the_nearest_row_to_the_centre_and_reports_it()
    {
        using var f = TestScene.Create().WithUi();
        var (s, p) = List(f);
        var centre = p.SceneObject.AddComponent<CenterOnChild>();
        int done = 0;
        centre.OnFinished = () => done++;
        s.MoveRelative(new Vector3(0, 130, 0)); // row 3 (y -105) is now at 25, row 2 at 85
        centre.Recenter();
        f.Step(200);
        Assert.Equal("row3", centre.CenteredObject!.Name);
        Assert.Equal(1, done);
        Assert.Equal(105f, p.Transform.LocalPosition.Y, 1);
    }
}

public class ScrollViewReleaseTests
{
    [Fact]
    public void Holding_still_before_release_leaves_almost_no_momentum()
    {
        using var f = TestScene.Create().WithUi();
        var panel = f.NewPanel("list", 1);
        panel.Clipping = Clipping.HardClip;
        panel.BaseClipRegion = new Vector4(0, 0, 300, 200);
        var s = panel.SceneObject.AddComponent<ScrollView>();
        s.SmoothDragStart = false;
        var atlas = f.NewAtlas();
        for (int i = 0; i < 10; i++) f.NewSprite("row" + i, atlas, "b", 280, 50, panel.Transform, new Vector3(0, 75 - 60 * i, 0));
        s.Press(true);
        s.Drag(new Vector2(0, 20)); f.Step();
        f.Step(20); // held without moving
        s.Press(false);
        float y = panel.Transform.LocalPosition.Y;
        f.Step(60);
        Assert.True(panel.Transform.LocalPosition.Y - y < 1f);
    }
}
