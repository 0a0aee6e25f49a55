// The skeleton shaders by name, and what they read: the clip window's parameters from the
// material, and an additive slot from its shifted texture coordinates.
using System.Numerics;
using Orchard.Engine.Skeletons;

namespace Orchard.Engine.Tests.Rendering;

public sealed class SkeletonShaderTests
{
    /// <summary>
    /// A world needs no bundle for these shaders: the scene is created and the library is asked
    /// straight away. A missing shader makes the nullable flag null, which fails the assertion with
    /// the shader's name as its message.
    /// </summary>
    [Fact]
    public void Both_skeleton_shaders_are_in_every_world_and_blend_premultiplied()
    {
        using var t = TestScene.Create();
        var library = ShaderLibrary.Of(t.World);
        foreach (var name in new[] { SkeletonShaders.DefaultName, SkeletonShaders.ClippedName })
            Assert.True(library.Find(name)?.PremultipliedAlpha, name);
        var clipped = library.Find(SkeletonShaders.ClippedName)!.FragmentSource;
        Assert.Contains("uniform vec4 _ClipRange;", clipped);
        Assert.Contains("uniform vec4 _ClipArgs;", clipped);
        Assert.Contains("clipAlpha(worldPos)", clipped);
        // Only the clipped shader may call the clip function; the default one has to draw without
        // the window's parameters being set.
        Assert.DoesNotContain("clipAlpha(worldPos)", library.Find(SkeletonShaders.DefaultName)!.FragmentSource);
    }

    [Fact]
    public void An_additive_slot_writes_its_texture_coordinates_shifted_and_a_normal_one_does_not()
    {
        using var t = TestScene.Create();
        var data = new SkeletonData("glow", [new BoneData("root", -1, 0, 0, 0, 0)],
            [new SlotData("base", 0, Color.White, "q"), new SlotData("glow", 0, Color.White, "q", Additive: true)],
            new Dictionary<(int, string), Attachment>
            {
                // The rectangle reads as left, top, right, bottom of the coordinates: u runs from
                // 0.25 to 0.5 and v from 0.5 to 0.75.
                [(0, "q")] = new RegionAttachment("q", 2, 2, uv: new Vector4(0.25f, 0.5f, 0.5f, 0.75f)),
                [(1, "q")] = new RegionAttachment("q", 2, 2, uv: new Vector4(0.25f, 0.5f, 0.5f, 0.75f)),
            }, []);
        var sk = new SceneObject(t.World, "sk").AddComponent<SkeletonAnimation>();
        sk.SkeletonData = data;
        sk.Initialize(true);
        // Two quads need 2 * 4 vertices and 2 * 6 indices. Slots are written in order, so the
        // normal one fills the first four entries and the additive one the last four.
        var uvs = new Vector2[8];
        sk.WriteGeometry(new Vector3[8], uvs, new uint[8], new ushort[12]);
        Assert.Equal(new Vector2[] { new(0.25f, 0.5f), new(0.25f, 0.75f), new(0.5f, 0.75f), new(0.5f, 0.5f) }, uvs[..4]);
        // Only u moves. The two regions are otherwise equal, so the shift is the whole difference
        // between the slots.
        Assert.Equal(uvs[..4].Select(u => u + new Vector2(SkeletonShaders.AdditiveUvShift, 0)), uvs[4..]);
    }
}
