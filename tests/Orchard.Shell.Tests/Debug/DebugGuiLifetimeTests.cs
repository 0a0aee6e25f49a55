// The GUI's native context belongs to one world: made with its first console, destroyed once with
// the world, never touched afterwards, and never shared with another world.
using Framework;
using ImGuiNET;
using Orchard.Engine;
using Orchard.Shell.Debug;

namespace Orchard.Shell.Tests.Debug;

[Collection(ImmediateGuiCollection.Name)]
public class DebugGuiLifetimeTests
{
    [Fact]
    public void The_context_is_destroyed_with_its_world_and_is_not_used_after()
    {
        var f = new ConsoleFixture();
        var world = f.World;
        var gui = f.Gui;
        Assert.True(gui.HasDrawData);
        f.Dispose();

        Assert.True(gui.IsDisposed);
        Assert.False(gui.HasDrawData);
        Assert.False(world.Services.TryGet<DebugGui>(out _));
        Assert.DoesNotContain(gui, world.SystemsAt(FrameSlot.ConsoleGui));
        Assert.NotEqual(gui.Context, ImGui.GetCurrentContext());
        Assert.Throws<ObjectDisposedException>(() => gui.DrawData());
        Assert.Throws<ObjectDisposedException>(() => gui.AtlasPixels());
        Assert.Throws<ObjectDisposedException>(() => gui.FontTextureId);
        Assert.Throws<ObjectDisposedException>(() => gui.Add(f.Console));
        // A late pass and a second disposal of either do nothing (a second destroy of the native
        // context would free it twice).
        gui.Step(world);
        Assert.False(gui.HasDrawData);
        gui.Dispose();
        world.Dispose();
        Assert.True(gui.IsDisposed);
    }

    [Fact]
    public void Each_world_has_its_own_context_and_one_outlives_the_other()
    {
        using var a = new ConsoleFixture();
        var b = new ConsoleFixture();
        var guiA = a.Gui;
        var guiB = b.Gui;
        Assert.NotEqual(guiA.Context, guiB.Context);

        // The pointer over one world's console is that world's business only.
        a.Scene.Pointer.Move(a.ToEngine(a.Console.shrinkRect.Center));
        a.Scene.Step();
        b.Scene.Step();
        Assert.True(guiA.WantsPointer);
        Assert.False(guiB.WantsPointer);

        b.Dispose();
        Assert.True(guiB.IsDisposed);
        Assert.False(guiA.IsDisposed);
        // The survivor's context still runs: its console expands and switches tabs by clicks.
        a.Expand();
        a.ClickLabel("Memory");
        Assert.Equal(OnGUIDebugView.DebugType.Memory, a.Console.debugType);
        Assert.True(guiA.HasDrawData);
    }

    [Fact]
    public void A_console_made_after_the_context_was_let_go_gets_a_fresh_one()
    {
        using var f = new ConsoleFixture();
        var first = f.Gui;
        f.Console.Close();
        f.Scene.Step();
        first.Dispose();

        var again = OnGUIDebugView.Create(f.World);
        f.Scene.Step();
        var second = f.Gui;
        Assert.NotSame(first, second);
        Assert.Single(f.World.SystemsAt(FrameSlot.ConsoleGui).OfType<DebugGui>());
        Assert.True(second.HasDrawData);
        f.Click(new System.Numerics.Vector2(again.shrinkRect.X + 60, again.shrinkRect.Y + 80));
        Assert.True(again.isExpand);
    }
}
