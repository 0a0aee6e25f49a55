using System.Numerics;
using Orchard.Engine;
using Orchard.Ui;
using Color = Orchard.Engine.Color;

namespace Orchard.Ui.Tests;

public class BatchingTests
{
    [Fact]
    public void One_atlas_one_panel_is_one_draw_call()
    {
        using var f = TestScene.Create().WithUi();
        var atlas = f.NewAtlas();
        for (int i = 0; i < 100; i++) f.NewSprite("s" + i, atlas, i % 2 == 0 ? "a" : "b", 10, 10, depth: i % 7);
        f.Step();
        var list = f.Ui.DrawListOf(f.Camera)!;
        Assert.Equal(1, list.DrawCallCount);
        Assert.Equal(100, list.QuadCount);
    }

    [Fact]
    public void An_interleaved_texture_breaks_the_batch()
    {
        using var f = TestScene.Create().WithUi();
        var a = f.NewAtlas("a");
        var b = f.NewAtlas("b");
        f.NewSprite("1", a, "a", 10, 10, depth: 1);
        f.NewSprite("2", b, "a", 10, 10, depth: 2);
        f.NewSprite("3", a, "a", 10, 10, depth: 3);
        f.Step();
        var batches = f.Ui.DrawListOf(f.Camera)!.Batches;
        Assert.Equal(new[] { a.texture, b.texture, a.texture }, batches.Select(x => x.Texture).ToArray());
        // Raising the middle one above the others lets the two of atlas a share a call.
        f.Ui.DrawListOf(f.Camera)!.Batches.Clear();
        f.WidgetRoot.SceneObject.Transform.Find("2")!.SceneObject.GetComponent<Sprite>()!.Depth = 10;
        f.Step();
        Assert.Equal(2, f.Ui.DrawListOf(f.Camera)!.DrawCallCount);
    }

    [Fact]
    public void Panels_draw_by_depth_and_widgets_by_depth_within_a_panel()
    {
        using var f = TestScene.Create().WithUi();
        var atlas = f.NewAtlas();
        var high = f.NewPanel("high", 5);
        var low = f.NewPanel("low", 2);
        var top = f.NewSprite("top", atlas, "a", 10, 10, high.Transform, depth: 0);
        var w2 = f.NewSprite("w2", atlas, "a", 10, 10, low.Transform, new Vector3(1, 0, 0), depth: 9);
        var w1 = f.NewSprite("w1", atlas, "a", 10, 10, low.Transform, new Vector3(2, 0, 0), depth: 3);
        f.Step();
        var list = f.Ui.DrawListOf(f.Camera)!;
        Assert.Equal(new[] { low, high }, list.Batches.Select(b => b.Panel).ToArray());
        Assert.Equal(new Widget[] { w1, w2 }, low.DrawnWidgets.ToArray());
        Assert.True(list.Batches[0].RenderQueue < list.Batches[1].RenderQueue);
    }

    [Fact]
    public void Panel_alpha_multiplies_into_every_widget_below_it()
    {
        using var f = TestScene.Create().WithUi();
        var p = f.NewPanel("p", 1);
        p.Alpha = 0.5f;
        var inner = f.NewPanel("inner", 2, p.Transform);
        inner.Alpha = 0.5f;
        var s = f.NewSprite("s", f.NewAtlas(), "a", 10, 10, inner.Transform);
        s.Color = new Color(1, 1, 1, 0.8f);
        f.Step();
        var list = f.Ui.DrawListOf(f.Camera)!;
        Assert.Equal((byte)Math.Round(0.2 * 255), (byte)(list.Colors[0] >> 24));
        Assert.Equal(0.2f, s.FinalAlpha, 4);
    }

    [Fact]
    public void Moving_a_widget_updates_its_world_quads_without_a_refill()
    {
        using var f = TestScene.Create().WithUi();
        var s = f.NewSprite("s", f.NewAtlas(), "a", 10, 10);
        f.Step();
        s.Transform.LocalPosition = new Vector3(100, 0, 0);
        f.Step();
        var p = f.WidgetRoot.Transform.InverseTransformPoint(f.Ui.DrawListOf(f.Camera)!.Positions[0]);
        Assert.Equal(95f, p.X, 3);
    }

    [Fact]
    public void Reparenting_moves_a_widget_to_the_new_panel()
    {
        using var f = TestScene.Create().WithUi();
        var p = f.NewPanel("p", 1);
        var s = f.NewSprite("s", f.NewAtlas(), "a", 10, 10);
        f.Step();
        Assert.Same(f.Panel, s.Panel);
        s.Transform.SetParent(p.Transform);
        f.Step();
        Assert.Same(p, s.Panel);
        Assert.Contains(s, p.DrawnWidgets);
        Assert.DoesNotContain(s, f.Panel.DrawnWidgets);
    }

    [Fact]
    public void Clipped_panels_stamp_their_clip_on_child_panel_batches_and_cameras_filter_layers()
    {
        using var f = TestScene.Create().WithUi();
        var clip = f.NewPanel("clip", 1);
        clip.Clipping = Clipping.SoftClip;
        clip.BaseClipRegion = new Vector4(0, 0, 100, 50);
        var inner = f.NewPanel("inner", 2, clip.Transform);
        var s = f.NewSprite("s", f.NewAtlas(), "a", 10, 10, inner.Transform);
        var hidden = f.NewSprite("h", f.NewAtlas(), "a", 10, 10, inner.Transform);
        hidden.SceneObject.Layer = 5;
        f.Camera.CullingMask = ~(1 << 5);
        f.Step();
        var b = Assert.Single(f.Ui.DrawListOf(f.Camera)!.Batches);
        Assert.Equal(Clipping.SoftClip, b.Clip);
        Assert.Equal(new Vector4(0, 0, 100, 50), b.ClipRegion);
        Assert.Equal(1, b.QuadCount);
    }

    [Fact]
    public void Renderer_slot_keeps_a_queue_place_between_draw_calls()
    {
        using var f = TestScene.Create().WithUi();
        var atlas = f.NewAtlas();
        f.NewSprite("1", atlas, "a", 10, 10, depth: 1);
        var slot = f.Child("fx").AddComponent<RendererSlot>();
        slot.Depth = 2;
        f.NewSprite("3", atlas, "a", 10, 10, depth: 3);
        f.Step();
        var list = f.Ui.DrawListOf(f.Camera)!;
        Assert.Equal(3, list.Batches.Count);
        Assert.Equal(2, list.DrawCallCount);
        Assert.Equal(3001, slot.RenderQueue);
        Assert.Equal(3002, list.Batches[2].RenderQueue);
    }

    [Fact]
    public void Material_creation_hook_runs_once_per_base_material()
    {
        using var f = TestScene.Create().WithUi();
        var atlas = f.NewAtlas();
        atlas.material = new Material("Ui/Default");
        var s = f.NewSprite("s", atlas, "a", 10, 10);
        int made = 0;
        var custom = new Material("Ui/Grey");
        s.OnCreateMaterial = (w, m) => { made++; return custom; };
        f.Step(3);
        Assert.Equal(1, made);
        Assert.Same(custom, f.Ui.DrawListOf(f.Camera)!.Batches[0].Material);
    }

    private static MeshRenderer Triangle(SceneObject o)
    {
        var m = o.AddComponent<MeshRenderer>();
        m.SetGeometry(new[] { Vector3.Zero, new Vector3(0, 10, 0), new Vector3(10, 0, 0) }, default, default, new[] { 0, 1, 2 });
        return m;
    }

    [Fact]
    public void A_mesh_hosted_between_two_sprites_draws_between_them_on_the_next_queue()
    {
        using var f = TestScene.Create().WithUi();
        var atlas = f.NewAtlas();
        f.NewSprite("below", atlas, "a", 10, 10, depth: 1);
        var fx = f.Child("fx");
        var mesh = Triangle(fx);
        var slot = fx.AddComponent<RendererSlot>();
        slot.Depth = 2;
        f.NewSprite("above", atlas, "b", 10, 10, depth: 3);
        f.Step();

        var items = DrawLists.Of(f.World).ListOf(f.Camera)!.Items;
        Assert.Equal(3, items.Count);                          // drawn once: the cameras' own pass skips it
        Assert.IsType<DrawBatch>(items[0]);
        Assert.Same(mesh, Assert.IsType<RendererItem>(items[1]).Renderer);
        Assert.IsType<DrawBatch>(items[2]);
        int q = items[0].RenderQueue;
        Assert.Equal(new[] { q, q + 1, q + 2 }, items.Select(i => i.RenderQueue).ToArray());
        Assert.Equal(q + 1, slot.RenderQueue);
        Assert.Same(slot, mesh.Host);

        // Raised above both sprites, it takes the last place; the sprites share one call again.
        slot.Depth = 9;
        f.Step();
        items = DrawLists.Of(f.World).ListOf(f.Camera)!.Items;
        Assert.Equal(new[] { typeof(DrawBatch), typeof(RendererItem) }, items.Select(i => i.GetType()).ToArray());
        Assert.Equal(2, items[0].VertexCount / 4);

        // Without the slot the mesh is the cameras' own again, on its own queue (before the panel's).
        slot.Enabled = false;
        f.Step();
        items = DrawLists.Of(f.World).ListOf(f.Camera)!.Items;
        Assert.Null(mesh.Host);
        Assert.Equal((typeof(RendererItem), Renderer.DefaultRenderQueue), (items[0].GetType(), items[0].RenderQueue));
    }

    [Fact]
    public void Free_renderers_and_panel_queues_share_one_numbering()
    {
        using var f = TestScene.Create().WithUi();
        var atlas = f.NewAtlas();
        var first = f.NewPanel("first", 1);
        var second = f.NewPanel("second", 2);
        f.NewSprite("s1", atlas, "a", 10, 10, first.Transform);
        f.NewSprite("s2", atlas, "a", 10, 10, second.Transform);
        var between = Triangle(f.Child("between"));
        between.RenderQueue = 3001;          // the second panel's queue: equal queues go by sorting order
        between.SortingOrder = -1;
        var after = Triangle(f.Child("after"));
        after.RenderQueue = 3001;            // same queue and sorting order: submitted after the toolkit's call
        f.Step();
        var items = DrawLists.Of(f.World).ListOf(f.Camera)!.Items;
        Assert.Equal(new object[] { first, between, second, after },
            items.Select(i => i is DrawBatch b ? b.Panel : (object)((RendererItem)i).Renderer).ToArray());
    }

    [Fact]
    public void A_hosted_renderer_is_clipped_by_its_panel_and_filtered_by_the_slots_layer()
    {
        using var f = TestScene.Create().WithUi();
        var clip = f.NewPanel("clip", 1);
        clip.Clipping = Clipping.HardClip;
        clip.BaseClipRegion = new Vector4(0, 0, 40, 40);
        var fx = f.Child("fx", clip.Transform);
        Triangle(fx);
        fx.AddComponent<RendererSlot>();
        f.Step();
        var item = Assert.Single(DrawLists.Of(f.World).ListOf(f.Camera)!.Items);
        Assert.Equal((ClipMode.Hard, new Vector4(0, 0, 40, 40)), (item.ClipKind, item.ClipRegion));

        fx.Layer = 4;
        f.Camera.CullingMask = ~(1 << 4);
        f.Step();
        Assert.Empty(DrawLists.Of(f.World).ListOf(f.Camera)!.Items);
    }

    [Fact]
    public void OnRender_runs_headless_once_per_built_draw_call_with_its_material()
    {
        using var f = TestScene.Create().WithUi();
        var atlas = f.NewAtlas();
        atlas.material = new Material("Ui/Default");
        var opener = f.NewSprite("opener", atlas, "a", 10, 10, depth: 1);
        var joiner = f.NewSprite("joiner", atlas, "b", 10, 10, depth: 2);    // shares the opener's call
        var other = f.NewAtlas("other");
        other.material = new Material("Ui/Default");
        var own = f.NewSprite("own", other, "a", 10, 10, depth: 3);
        var ownMaterial = new Material("Ui/Grey");
        own.OnCreateMaterial = (_, _) => ownMaterial;
        var seen = new List<(string, Material)>();
        opener.OnRender = m => seen.Add(("opener", m));
        joiner.OnRender = m => seen.Add(("joiner", m));
        own.OnRender = m => seen.Add(("own", m));
        Assert.Null(f.World.Presenter);
        f.Step(3);
        Assert.Equal(2, DrawLists.Of(f.World).ListOf(f.Camera)!.DrawCallCount);
        var expected = Enumerable.Repeat(new[] { ("opener", atlas.material), ("own", ownMaterial) }, 3).SelectMany(x => x);
        Assert.Equal(expected, seen);
    }
}
