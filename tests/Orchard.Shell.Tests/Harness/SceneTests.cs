// The shell pieces of the test scene: the packed sample loads through the resource manager, and a
// scene's pieces are the ones a running lobby has.
using Orchard.Engine;
using Orchard.Ui;

namespace Orchard.Shell.Tests.Harness;

public sealed class SceneTests
{
    [Theory]
    [InlineData("Lobby")]
    [InlineData("Lab")]
    [InlineData("TopBar")]
    [InlineData("SlotGame")]
    [InlineData("Coin")]
    public void The_packed_sample_loads_its_templates(string template)
    {
        using var s = TestScene.Create().WithContentRoot().WithSample();
        // This scene has no shell, so the test readies the resource manager itself before loading.
        s.Res.Initialize();
        var prefab = s.Res.LoadPrefab(template);
        Assert.NotNull(prefab);
        Assert.Equal(template, prefab.Name);
        // A problem that was logged fails the test even when a template came back.
        Assert.Empty(s.Log.Failures);
    }

    [Fact]
    public void The_layer_cameras_draw_and_hear_their_own_layers_and_the_widget_members_point_at_the_view_camera()
    {
        using var s = TestScene.Create().WithScreen(1280, 720).WithShell().WithLua().WithLayerCameras();
        // The numbers are layer indexes, not masks.
        var cameras = new[] { (s.FrameCamera, "CameraFrame", 8), (s.ViewCamera, "CameraScene", 5), (s.TipsCamera, "CameraTips", 9), (s.PortraitCamera, "CameraPortrait", 10) };
        foreach (var (camera, tag, layer) in cameras)
        {
            Assert.Equal(tag, camera.Tag);
            Assert.Equal(layer, camera.Layer);
            // The mask holds one bit: layer 5 gives 1 << 5 = 32. Equality rules out a camera that
            // also draws a neighbour's layer.
            Assert.Equal(1 << layer, camera.GetComponent<Camera>()!.CullingMask);
            Assert.Same(s.WidgetRoot.Transform, camera.Transform.Parent);
        }
        // Reference equality, so a second UiCamera with equal settings would not pass.
        Assert.Same(s.ViewCamera.GetComponent<UiCamera>(), s.UiCamera);
        Assert.Equal(Framework.ViewManager.ViewEventMask, s.UiCamera.EventReceiverMask);
        Assert.Same(s.App, s.Shell.App);
        Assert.NotNull(s.State);
    }
}
