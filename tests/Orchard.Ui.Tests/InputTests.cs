using System.Numerics;
using Orchard.Engine;
using Orchard.Ui;

namespace Orchard.Ui.Tests;

public class InputTests
{
    /// <summary>Records every pointer event an object receives, in order.</summary>
    private sealed class Recorder : Behaviour, IPressHandler, IClickHandler, IDragStartHandler, IDragHandler, IDragEndHandler, IDragOverHandler, ISelectHandler, IHoverHandler, IDropHandler
    {
        public readonly List<string> Log = new();
        public Vector2 Dragged;
        public void OnPress(bool p) => Log.Add(p ? "press" : "release");
        public void OnClick() => Log.Add("click");
        public void OnDragStart() => Log.Add("dragstart");
        public void OnDrag(Vector2 d) { Dragged += d; if (Log.Count == 0 || Log[^1] != "drag") Log.Add("drag"); }
        public void OnDragEnd() => Log.Add("dragend");
        public void OnDragOver(SceneObject o) => Log.Add("dragover:" + o.Name);
        public void OnSelect(bool s) => Log.Add(s ? "select" : "deselect");
        public void OnHover(bool h) => Log.Add(h ? "hover" : "unhover");
        public void OnDrop(SceneObject o) => Log.Add("drop:" + o.Name);
    }

    private static (Sprite, BoxCollider, Recorder) Button(TestScene f, string name, Transform parent, Vector3 pos, int depth, int size = 100)
    {
        var s = f.NewSprite(name, f.NewAtlas(), "a", size, size, parent, pos, depth);
        var c = s.SceneObject.AddComponent<BoxCollider>();
        c.ResizeToWidget();
        return (s, c, s.SceneObject.AddComponent<Recorder>());
    }

    [Fact]
    public void The_higher_panel_wins_over_widget_depth_and_depth_decides_within_a_panel()
    {
        using var f = TestScene.Create().WithUi();
        var low = f.NewPanel("low", 1);
        var high = f.NewPanel("high", 2);
        var (_, _, a) = Button(f, "a", low.Transform, Vector3.Zero, 50);
        var (_, _, b) = Button(f, "b", high.Transform, Vector3.Zero, 0);
        var (_, _, c) = Button(f, "c", high.Transform, new Vector3(10, 0, 0), 1);
        Assert.Equal("c", f.Ui.Events.Raycast(TestScene.ScreenOf(5, 0))!.Name);
        Assert.Equal("b", f.Ui.Events.Raycast(TestScene.ScreenOf(-45, 0))!.Name);
        high.Depth = 0;
        Assert.Equal("a", f.Ui.Events.Raycast(TestScene.ScreenOf(5, 0))!.Name);
        Assert.Null(f.Ui.Events.Raycast(TestScene.ScreenOf(300, 0)));
    }

    [Theory]
    [InlineData(-1, 5, true)]
    [InlineData(32, 5, true)]   // the view layer
    [InlineData(32, 0, false)]
    [InlineData(0, 5, false)]   // 0 blocks all input
    public void Receiver_mask_filters_layers(int mask, int layer, bool hit)
    {
        using var f = TestScene.Create().WithUi();
        var (s, _, _) = Button(f, "a", f.WidgetRoot.Transform, Vector3.Zero, 0);
        s.SceneObject.Layer = layer;
        f.UiCamera.EventReceiverMask = mask;
        Assert.Equal(hit, f.Ui.Events.Raycast(TestScene.ScreenOf(0, 0)) is not null);
    }

    [Fact]
    public void Clipped_out_areas_are_not_hit()
    {
        using var f = TestScene.Create().WithUi();
        var clip = f.NewPanel("clip", 1);
        clip.Clipping = Clipping.HardClip;
        clip.BaseClipRegion = new Vector4(0, 0, 100, 100);
        Button(f, "a", clip.Transform, new Vector3(40, 0, 0), 0);
        Assert.Null(f.Ui.Events.Raycast(TestScene.ScreenOf(60, 0)));
        Assert.NotNull(f.Ui.Events.Raycast(TestScene.ScreenOf(20, 0)));
    }

    [Fact]
    public void Press_and_release_without_moving_is_a_click_and_notifies_globally()
    {
        using var f = TestScene.Create().WithUi();
        var (_, _, r) = Button(f, "a", f.WidgetRoot.Transform, Vector3.Zero, 0);
        var clicks = new List<string>();
        f.Ui.Events.AnyClick += o => clicks.Add(o.Name);
        var at = TestScene.ScreenOf(0, 0);
        f.Pointer.Hover(at); // hover first
        f.Pointer.Press(at);
        f.Pointer.Move(at + new Vector2(2, 0)); // under the threshold
        f.Pointer.Release(at + new Vector2(2, 0));
        Assert.Equal(new[] { "hover", "press", "select", "release", "click" }, r.Log);
        Assert.Equal(new[] { "a" }, clicks);
        Assert.Equal(at + new Vector2(2, 0), f.Ui.Events.LastTouchPosition);
    }

    [Fact]
    public void A_drag_past_the_threshold_sends_drag_events_and_no_click()
    {
        using var f = TestScene.Create().WithUi();
        var (_, _, r) = Button(f, "a", f.WidgetRoot.Transform, Vector3.Zero, 0);
        var (_, _, other) = Button(f, "b", f.WidgetRoot.Transform, new Vector3(200, 0, 0), 0);
        var at = TestScene.ScreenOf(0, 0);
        f.Pointer.Press(at);
        f.Pointer.Move(at + new Vector2(20, 0));
        f.Pointer.Move(at + new Vector2(200, 0));
        f.Pointer.Release(at + new Vector2(200, 0));
        Assert.Equal(new[] { "press", "select", "dragstart", "drag", "release", "dragend" }, r.Log);
        Assert.Equal(new Vector2(200, 0), r.Dragged);
        Assert.Equal(new[] { "dragover:a", "drop:a", "hover" }, other.Log);
    }

    [Fact]
    public void Drag_keeps_going_to_the_pressed_object_after_its_touch_area_is_disabled()
    {
        using var f = TestScene.Create().WithUi();
        var (_, col, r) = Button(f, "a", f.WidgetRoot.Transform, Vector3.Zero, 0);
        var at = TestScene.ScreenOf(0, 0);
        f.Pointer.Press(at);
        col.Enabled = false;
        r.Enabled = false;
        f.Pointer.Move(at + new Vector2(0, 30));
        f.Pointer.Release(at + new Vector2(0, 30));
        Assert.Equal(new[] { "press", "select", "dragstart", "drag", "release", "dragend" }, r.Log);
    }

    [Fact]
    public void Selecting_another_object_deselects_the_first()
    {
        using var f = TestScene.Create().WithUi();
        var (_, _, a) = Button(f, "a", f.WidgetRoot.Transform, Vector3.Zero, 0);
        var (_, _, b) = Button(f, "b", f.WidgetRoot.Transform, new Vector3(200, 0, 0), 0);
        f.Pointer.Press(TestScene.ScreenOf(0, 0)); f.Pointer.Release(TestScene.ScreenOf(0, 0));
        f.Pointer.Press(TestScene.ScreenOf(200, 0)); f.Pointer.Release(TestScene.ScreenOf(200, 0));
        Assert.Contains("deselect", a.Log);
        Assert.Equal("b", f.Ui.Events.SelectedObject!.Name);
    }

    [Fact]
    public void Event_listener_slot_replaces_and_lists_append_and_clear()
    {
        using var f = TestScene.Create().WithUi();
        var (s, _, _) = Button(f, "a", f.WidgetRoot.Transform, Vector3.Zero, 0);
        var l = EventListener.Get(s.SceneObject);
        Assert.Same(l, EventListener.Get(s.SceneObject));
        var log = new List<string>();
        l.onPress = (_, p) => log.Add("old");
        l.onPress = (_, p) => log.Add("slot" + p);
        l.AddPress((_, p) => log.Add("list1"));
        l.AddPress((_, p) => log.Add("list2"));
        l.AddDrag((_, d) => log.Add("drag1"));
        l.AddDrag((_, d) => log.Add("drag2"));
        var at = TestScene.ScreenOf(0, 0);
        f.Pointer.Press(at);
        f.Pointer.Move(at + new Vector2(0, 50));
        l.ClearPress();
        f.Pointer.Release(at + new Vector2(0, 50));
        Assert.Equal(new[] { "slotTrue", "list1", "list2", "drag1", "drag2", "slotFalse" }, log);
        l.RemoveDrag();
        Assert.Empty(l.DragHandlers);
    }

    [Fact]
    public void Hit_check_can_refuse_a_touch()
    {
        using var f = TestScene.Create().WithUi();
        var (s, _, _) = Button(f, "a", f.WidgetRoot.Transform, Vector3.Zero, 0);
        s.HitCheck = local => local.X > 0;
        Assert.Null(f.Ui.Events.Raycast(TestScene.ScreenOf(-10, 0)));
        Assert.NotNull(f.Ui.Events.Raycast(TestScene.ScreenOf(10, 0)));
    }
}
