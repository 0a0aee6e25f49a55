// The window skips a frame that looks like the one on screen; the debug console's frame must take
// part in that look, or a click on the console would leave the old picture up.
using Framework;
using Orchard.Desktop.Rendering;
using Orchard.Engine;
using Orchard.Shell.Debug;

namespace Orchard.Desktop.Tests;

public class DebugGuiFingerprintTests
{
    [Fact]
    public void The_fingerprint_is_steady_for_an_idle_console_and_moves_when_it_changes()
    {
        using var scene = TestScene.Create().WithScreen(800, 600);
        var world = scene.World;
        scene.Step();
        Assert.Equal(0, DebugGuiRenderer.Fingerprint(world));

        ShellContext.Of(world).Config.IsDebug = true;
        var console = OnGUIDebugView.Create(world);
        scene.Step(2);
        int collapsed = DebugGuiRenderer.Fingerprint(world);
        Assert.NotEqual(0, collapsed);
        scene.Step();
        Assert.Equal(collapsed, DebugGuiRenderer.Fingerprint(world));

        console.Expand();
        scene.Step(2);
        int expanded = DebugGuiRenderer.Fingerprint(world);
        Assert.NotEqual(collapsed, expanded);
        world.Logger.Write(LogType.Warning, "a new line shows");
        scene.Step();
        Assert.NotEqual(expanded, DebugGuiRenderer.Fingerprint(world));

        console.Close();
        scene.Step(2);
        Assert.Equal(0, DebugGuiRenderer.Fingerprint(world));
    }
}
