// The scene the widget benchmarks share: a headless world with a 1280 x 720 screen, the shell's
// script manager with a started script state, a UI camera and a widget root of screen pixels.
using Framework;
using Orchard.Engine;
using Orchard.Lua;
using Orchard.Ui;

namespace Orchard.Bench.Widgets;

internal class WidgetBenchScene : IDisposable
{
    public string Dir = "";
    public World World = null!;
    public ShellContext Shell = null!;
    public LuaState Lua = null!;
    public UiRoot Root = null!;

    /// <summary>Builds the world; <paramref name="rootPanel"/> puts a panel on the widget root.</summary>
    public void Open(string prefix, bool rootPanel = false)
    {
        Dir = Directory.CreateTempSubdirectory(prefix).FullName;
        World = new World(Dir);
        World.Screen.Width = 1280;
        World.Screen.Height = 720;
        Shell = ShellContext.Create(World, new[] { typeof(LuaManager) });
        AppSystem.Start(new SceneObject(World, "AppSystem"));
        var luaManager = Shell.App!.Get<LuaManager>()!;
        luaManager.StartLua();
        Lua = luaManager.lua!;
        var cameraObject = new SceneObject(World, "UICamera");
        cameraObject.AddComponent<Camera>().OrthographicSize = 1f;
        cameraObject.AddComponent<UiCamera>();
        Root = new SceneObject(World, "UI Root").AddComponent<UiRoot>();
        Root.ManualWidth = 1280;
        Root.ManualHeight = 720;
        if (rootPanel) Root.SceneObject.AddComponent<Panel>();
    }

    public void Dispose()
    {
        Shell.Dispose();
        World.Dispose();
        try { Directory.Delete(Dir, true); } catch (IOException) { }
    }
}
