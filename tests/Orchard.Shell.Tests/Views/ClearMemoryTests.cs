// A memory clean-up frees the textures nothing uses any more, and only those.
using Orchard.Engine;
using Orchard.Ui;

namespace Orchard.Shell.Tests.Views;

public class ClearMemoryTests : IDisposable
{
    private readonly TestScene _s = TestScene.Create().WithScreen(1280, 720).WithShell(ShellManagers.Views).WithLua().WithLayerCameras();

    public void Dispose() => _s.Dispose();

    private Texture2D Texture(string name) => new(2, 2) { Name = name };

    private SceneObject Showing(Texture2D texture, SceneObject parent)
    {
        var o = _s.Child(parent, "Shows " + texture.Name);
        o.AddComponent<TextureWidget>().Texture = texture;
        return o;
    }

    [Fact]
    public void ClearMemory_unloads_the_texture_of_a_destroyed_widget_and_keeps_every_held_one()
    {
        var destroyedWidget = Texture("destroyed widget");
        var liveWidget = Texture("live widget");
        var cachedTemplate = Texture("cached template");
        var scriptHeld = Texture("held by a script");
        var unused = Texture("never shown");
        var freed = new List<string>();
        foreach (var t in new[] { destroyedWidget, liveWidget, cachedTemplate, scriptHeld, unused }) t.Unloaded += a => freed.Add(a.Name);

        var gone = Showing(destroyedWidget, _s.ViewCamera);
        Showing(liveWidget, _s.ViewCamera);
        var template = _s.Template("Lobby");
        Showing(cachedTemplate, template);
        _s.State.SetGlobal("keep", scriptHeld);
        _s.Step();
        gone.Destroy();
        _s.Step();

        _s.Run("Extension.XUtils.ClearMemory()");

        Assert.Equal(new[] { "destroyed widget", "never shown" }, freed.Order());
        Assert.True(destroyedWidget.IsDestroyed);
        Assert.False(liveWidget.IsDestroyed || cachedTemplate.IsDestroyed || scriptHeld.IsDestroyed);
    }

    [Fact]
    public void A_texture_a_waiting_routine_holds_stays_until_the_routine_ends()
    {
        var inRoutine = Texture("in a routine");
        _s.World.StartRoutine(Hold(inRoutine));
        _s.Step();
        Assert.Equal(0, UnusedAssets.Unload(_s.World));
        Assert.False(inRoutine.IsDestroyed);
        _s.Step(3);
        Assert.Equal(1, UnusedAssets.Unload(_s.World));
        Assert.True(inRoutine.IsDestroyed);
    }

    [Fact]
    public void A_texture_of_an_open_bundle_stays_until_the_bundle_lets_it_go()
    {
        var bytes = BundleFormat.Write("tex.ass", new[] { ("Tex", AssetKind.Texture, AssetCodec.EncodeTexture(TestImages.Png(2, 2))) });
        var bundle = AssetBundle.LoadFromMemory(_s.World, bytes)!;
        var texture = bundle.LoadAsset<Texture2D>("Tex")!;
        Assert.Equal(0, UnusedAssets.Unload(_s.World));
        bundle.Unload(false);
        Assert.False(texture.IsDestroyed);
        Assert.Equal(1, UnusedAssets.Unload(_s.World));
        Assert.True(texture.IsDestroyed);
    }

    private static System.Collections.IEnumerator Hold(Texture2D texture)
    {
        yield return null;
        yield return null;
        GC.KeepAlive(texture);
    }
}
