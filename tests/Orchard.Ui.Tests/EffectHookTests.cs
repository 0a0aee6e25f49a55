// What effect widgets build on: a sprite's own material splits it from its atlas's batch, and a
// renderer slot hears its queue while the draw call is built and may swap the renderer's material.
using System.Numerics;
using Orchard.Engine;
using Orchard.Ui;

namespace Orchard.Ui.Tests;

public class EffectHookTests
{
    [Fact]
    public void A_sprite_with_a_material_of_its_own_draws_in_a_call_of_its_own_and_back_in_the_batch_without()
    {
        using var f = TestScene.Create().WithUi();
        var atlas = f.NewAtlas();
        f.NewSprite("1", atlas, "a", 10, 10, depth: 1);
        var own = f.NewSprite("2", atlas, "a", 10, 10, depth: 2);
        f.NewSprite("3", atlas, "a", 10, 10, depth: 3);
        var mat = new Material(ShaderLibrary.SweepName);
        Material? rendered = null;
        own.OnRender = m => rendered = m;
        own.CustomMaterial = mat;
        f.Step();
        var list = f.Ui.DrawListOf(f.Camera)!;
        // All three sprites share an atlas, but the middle one draws with another material. Draw
        // order must be kept, so the batch breaks before and after it: sprite 1, sprite 2, sprite
        // 3.
        Assert.Equal(3, list.DrawCallCount);
        Assert.Same(mat, list.Batches[1].Material);
        Assert.Same(mat, rendered);
        own.CustomMaterial = null;
        f.Step();
        // Without the custom material the three sprites agree again and merge into one call.
        Assert.Equal(1, f.Ui.DrawListOf(f.Camera)!.DrawCallCount);
    }

    /// <summary>
    /// Records each queue it is given and, when Swap is set, replaces the renderer's material from
    /// inside the callback. It needs a renderer on the same object, as Renderer is used without a
    /// null check.
    /// </summary>
    private sealed class SwappingSlot : RendererSlot
    {
        public readonly List<int> Heard = new();
        public Material? Swap;
        protected internal override void OnRenderQueueAssigned(int renderQueue)
        {
            Heard.Add(renderQueue);
            if (Swap is not null) Renderer!.SharedMaterial = Swap;
        }
    }

    [Fact]
    public void A_slot_hears_its_queue_each_build_and_the_hosted_item_draws_the_material_it_installed()
    {
        using var f = TestScene.Create().WithUi();
        var atlas = f.NewAtlas();
        f.NewSprite("below", atlas, "a", 10, 10, depth: 1);
        var fx = f.Child("fx");
        var mesh = fx.AddComponent<MeshRenderer>();
        mesh.SetGeometry(new[] { Vector3.Zero, new Vector3(0, 10, 0), new Vector3(10, 0, 0) }, default, default, new[] { 0, 1, 2 });
        mesh.SharedMaterial = new Material(ShaderLibrary.DefaultName);
        var slot = fx.AddComponent<SwappingSlot>();
        slot.Depth = 2;
        var swap = new Material(ShaderLibrary.GreyName);
        slot.Swap = swap;
        f.Step(2);
        // Two steps build twice, and the slot is told its queue each time, even though the number
        // has not changed.
        Assert.Equal(new[] { 3001, 3001 }, slot.Heard);
        // The slot's depth of 2 puts it after the sprite at depth 1, so it is item 1. The item
        // must take its material after the callback has run, or it would still hold the default
        // one set above.
        var item = Assert.IsType<RendererItem>(DrawLists.Of(f.World).ListOf(f.Camera)!.Items[1]);
        Assert.Same(swap, item.Material);
    }
}
