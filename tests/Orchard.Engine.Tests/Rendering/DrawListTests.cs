/*
 * Checks what a camera's draw list holds after a frame: which renderers are in it, their order,
 * and where their geometry lands in the shared vertex and index arrays. Each test builds a
 * DrawListScene, adds one-triangle meshes and calls Step, which runs a frame and returns the list
 * of the scene's camera. Changes to a renderer or material are therefore visible only in a list
 * read after a later Step. The last tests also cover the checks on mesh input and the private copy
 * of a shared material.
 */
using System.Numerics;
using Orchard.Engine;

namespace Orchard.Engine.Tests.Rendering;

public class DrawListTests
{
    /// <summary>
    /// Turns a list into object names in drawing order. The cast throws if an item is not a
    /// RendererItem, so it suits only scenes made of renderers.
    /// </summary>
    private static string[] Order(CameraDrawList list)
        => list.Items.Select(i => ((RendererItem)i).Renderer.SceneObject.Name).ToArray();

    // Each row: renderers added in the order a, b, c with (queue, sorting order); the drawing order.
    public static TheoryData<(int Queue, int Sorting)[], string> Orders => new()
    {
        { new[] { (2000, 0), (2000, 0), (2000, 0) }, "a b c" },           // submission order
        { new[] { (2000, 5), (2000, 1), (2000, 3) }, "b c a" },           // sorting order first
        { new[] { (3000, -9), (1000, 9), (2000, 0) }, "b c a" },          // the queue beats the sorting order
        { new[] { (2500, 1), (2500, 0), (2000, 7) }, "c b a" },           // queue, then sorting, together
        { new[] { (2000, 2), (2000, 1), (2000, 1) }, "b c a" },           // ties keep submission order
    };

    [Theory]
    [MemberData(nameof(Orders))]
    public void Items_draw_by_render_queue_then_sorting_order_then_submission((int Queue, int Sorting)[] places, string expected)
    {
        using var s = new DrawListScene();
        // Names follow creation order (0 is a, 1 is b), so the expected string shows directly how
        // far sorting departed from submission.
        for (int i = 0; i < places.Length; i++) s.Mesh(((char)('a' + i)).ToString(), queue: places[i].Queue, sorting: places[i].Sorting);
        Assert.Equal(expected, string.Join(' ', Order(s.Step())));
    }

    [Fact]
    public void A_renderer_without_its_own_queue_takes_its_materials_and_changes_reorder_the_next_frame()
    {
        using var s = new DrawListScene();
        var a = s.Mesh("a");
        var b = s.Mesh("b");
        Assert.Equal(Renderer.DefaultRenderQueue, a.RenderQueue);
        // Queue 2500 from the material moves a behind b, which still has the default queue. Then
        // b's own 2600 puts it last again.
        a.SharedMaterial = new Material("Ui/Default") { RenderQueue = 2500 };
        Assert.Equal("b a", string.Join(' ', Order(s.Step())));
        b.RenderQueue = 2600;
        Assert.Equal("a b", string.Join(' ', Order(s.Step())));
    }

    [Fact]
    public void Cameras_draw_the_renderers_whose_layer_their_mask_holds_and_skip_hosted_disabled_and_parked_ones()
    {
        using var s = new DrawListScene();
        // Masks are bit sets indexed by layer: 1 << 0 holds layer 0 and 1 << 3 holds layer 3.
        s.Camera.CullingMask = 1 << 0;
        var other = new SceneObject(s.World, "cam2").AddComponent<Camera>();
        other.CullingMask = 1 << 3;
        s.Mesh("zero");
        s.Mesh("three", layer: 3);
        // This mesh and the next two stay on layer 0, which the first camera draws, so the mask
        // cannot be what leaves them out.
        s.Mesh("hosted").Host = this;
        s.Mesh("off").Enabled = false;
        s.Mesh("parked").Transform.LocalPosition = new Vector3(0, 0, 100000); // hidden by the z convention
        Assert.Equal(new[] { "zero" }, Order(s.Step()));
        // Reads the list from the frame that the Step above ran; both cameras' lists come from one
        // frame.
        Assert.Equal(new[] { "three" }, Order(DrawLists.Of(s.World).ListOf(other)!));
    }

    [Fact]
    public void Mesh_geometry_lands_in_world_space_aligned_to_four_vertices_with_indices_from_its_first_vertex()
    {
        using var s = new DrawListScene();
        s.Mesh("first", x: 10);
        var second = s.Mesh("second", x: 50);
        second.Transform.LocalScale = new Vector3(2, 2, 1);
        var list = s.Step();
        var item = (RendererItem)list.Items[1];
        // The first mesh fills vertices 0 to 2, and the second starts at the next multiple of
        // four, 4. Indices are packed without a gap, so its first index is 3.
        Assert.Equal((4, 3, 3, 3), (item.FirstVertex, item.VertexCount, item.FirstIndex, item.IndexCount));
        // World x is 50 + 2 * local x and world y is 2 * local y, so the corner (1, 0, 0) lands at
        // (52, 0, 0).
        Assert.Equal(new[] { new Vector3(50, 0, 0), new Vector3(50, 2, 0), new Vector3(52, 0, 0) }, list.Positions[4..7]);
        Assert.Equal(new ushort[] { 0, 1, 2, 0, 1, 2 }, list.Indices[..6]);
        // UV bounds are indexed by item, colours by vertex: entry 5 is the second mesh's second
        // vertex. Both show the defaults, as the mesh was set without UVs or colours.
        Assert.Equal(CameraDrawList.NoUvBounds, list.UvBounds[1]);
        Assert.Equal(Color.White.ToRgba32(), list.Colors[5]);
    }

    [Fact]
    public void Mesh_geometry_is_checked_when_it_is_set()
    {
        using var s = new DrawListScene();
        var m = s.Mesh("m");
        var tri = new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY };
        // Each call breaks one rule: an index count that is not a multiple of three, an index
        // beyond the last vertex, then two UVs for three vertices.
        Assert.Throws<ArgumentException>(() => m.SetGeometry(tri, default, default, new[] { 0, 1 }));
        Assert.Throws<ArgumentException>(() => m.SetGeometry(tri, default, default, new[] { 0, 1, 3 }));
        Assert.Throws<ArgumentException>(() => m.SetGeometry(tri, new Vector2[2], default, new[] { 0, 1, 2 }));
        Assert.Equal(3, m.VertexCount); // the last good mesh stays
    }

    [Fact]
    public void A_private_material_copies_the_shared_one_on_first_read_and_leaves_it_untouched()
    {
        using var s = new DrawListScene();
        var shared = new Material("Effects/Sweep") { Name = "Sweep", RenderQueue = 3100 };
        shared.SetFloat("_Power", 1);
        var a = s.Mesh("a");
        var b = s.Mesh("b");
        a.SharedMaterial = shared;
        b.SharedMaterial = shared;

        // Reading Material is what makes the copy and installs it on the renderer; reading
        // SharedMaterial makes none.
        var own = a.Material!;
        own.SetFloat("_Power", 5);
        own.RenderQueue = 3200;
        Assert.NotSame(shared, own);
        Assert.Same(own, a.Material);          // copied once
        Assert.Same(own, a.SharedMaterial);    // the renderer now draws with its copy
        Assert.Equal(("Sweep", "Effects/Sweep"), (own.Name, own.ShaderName));
        Assert.Equal((1f, 3100), (shared.GetFloat("_Power"), shared.RenderQueue));
        Assert.Same(shared, b.SharedMaterial);
        var list = s.Step();
        // The shared material comes first although a was added before b: a now draws with its copy
        // at queue 3200, b with the shared one at 3100.
        Assert.Equal(new[] { shared, own }, list.Items.Select(i => i.Material).ToArray());

        // A new shared material is copied again on the next read.
        var other = new Material("Ui/Default");
        // Assigning a shared material replaces the private copy, so the next read must copy the
        // new one and not return the old copy.
        a.SharedMaterial = other;
        Assert.NotSame(other, a.Material);
        Assert.NotSame(own, a.Material);
    }
}
