// A world with the debug console in it, a stepped clock for its time stamps and pointer helpers
// that speak the console's top-left pixels.
using System.Numerics;
using Framework;
using Orchard.Engine;
using Orchard.Shell.Debug;

namespace Orchard.Shell.Tests.Debug;

// The GUI's current context is one per process: every test that runs it goes in this collection.
[CollectionDefinition(Name)]
public sealed class ImmediateGuiCollection
{
    public const string Name = "Immediate-mode GUI";
}

internal sealed class ConsoleFixture : IDisposable
{
    public ConsoleFixture(bool debug = true, int width = 800, int height = 600, Action<TestScene>? prepare = null)
    {
        Scene = TestScene.Create().WithScreen(width, height);
        prepare?.Invoke(Scene);
        ShellContext.Of(World).Config.IsDebug = debug;
        State = DebugConsoleState.Of(World);
        World.Logger.Clock = () => Now;
        Console = OnGUIDebugView.Create(World);
        Scene.Step();
    }

    public TestScene Scene { get; }
    public World World => Scene.World;
    public DebugConsoleState State { get; }
    public OnGUIDebugView Console { get; }
    public DateTime Now { get; set; } = new(2026, 5, 4, 12, 0, 1);
    public DebugGui Gui => DebugGui.Of(World);

    /// <summary>An engine pointer position (bottom-left origin) for a GUI point.</summary>
    public Vector2 ToEngine(Vector2 gui) => new(gui.X, World.Screen.Height - gui.Y);

    public void Click(Vector2 gui) => Scene.Pointer.Click(ToEngine(gui));

    /// <summary>Clicks the middle of the control last drawn with <paramref name="label"/>.</summary>
    public void ClickLabel(string label)
    {
        Assert.True(Console.TryGetItemRect(label, out var rect), $"no control \"{label}\" was drawn");
        Click(rect.Center);
        Scene.Step();
    }

    public void Expand()
    {
        Click(new Vector2(Console.shrinkRect.X + 60, Console.shrinkRect.Y + 80));
        Assert.True(Console.isExpand);
        Scene.Step();
    }

    public void Log(LogType type, string text) => World.Logger.Write(type, text, "stack of " + text);

    public void Dispose() => Scene.Dispose();
}
