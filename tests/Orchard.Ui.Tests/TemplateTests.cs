using System.Numerics;
using Orchard.Engine;
using Orchard.Ui;

namespace Orchard.Ui.Tests;

public class TemplateTests
{
    [Fact]
    public void A_copied_widget_tree_keeps_its_settings_and_draws_on_its_own()
    {
        using var f = TestScene.Create().WithUi();
        var atlas = f.NewAtlas();
        var s = f.NewSprite("item", atlas, "b", 120, 80, depth: 5);
        s.Type = SpriteType.Sliced;
        s.Flip = Flip.Horizontally;
        s.OnDimensionsChanged = _ => { };
        var copy = f.World.Instantiate(s.SceneObject, f.WidgetRoot.Transform).GetComponent<Sprite>()!;
        Assert.Same(atlas, copy.Atlas);
        Assert.Equal(("b", 120, 80, 5, SpriteType.Sliced, Flip.Horizontally), (copy.SpriteName, copy.Width, copy.Height, copy.Depth, copy.Type, copy.Flip));
        Assert.Null(copy.OnDimensionsChanged);
        copy.Transform.LocalPosition = new Vector3(300, 0, 0);
        f.Step();
        Assert.Equal(18, f.Ui.DrawListOf(f.Camera)!.QuadCount);
    }

    [Fact]
    public void Texture_mask_panels_hand_their_mask_to_the_draw_calls()
    {
        using var f = TestScene.Create().WithUi();
        var p = f.NewPanel("masked", 1);
        p.Clipping = Clipping.TextureMask;
        p.BaseClipRegion = new Vector4(0, 0, 64, 64);
        var mask = new Texture2D(16, 16, TextureFormat.Argb4444);
        p.ClipTexture = mask;
        f.NewSprite("s", f.NewAtlas(), "a", 10, 10, p.Transform);
        f.Step();
        var b = Assert.Single(f.Ui.DrawListOf(f.Camera)!.Batches);
        Assert.Equal(Clipping.TextureMask, b.Clip);
        Assert.Same(mask, b.ClipTexture);
    }

    [Fact]
    public void Objects_parked_far_along_z_are_left_out_of_the_draw_list()
    {
        using var f = TestScene.Create().WithUi();
        f.Camera.NearClip = -10; f.Camera.FarClip = 10;
        var s = f.NewSprite("s", f.NewAtlas(), "a", 10, 10);
        f.Step();
        Assert.Equal(1, f.Ui.DrawListOf(f.Camera)!.QuadCount);
        s.Transform.LocalPosition = new Vector3(0, 0, 100000); // the hiding convention
        f.Step();
        Assert.Equal(0, f.Ui.DrawListOf(f.Camera)!.QuadCount);
    }
}
