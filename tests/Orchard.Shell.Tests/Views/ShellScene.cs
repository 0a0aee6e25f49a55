// A headless first scene for screen tests: the application system with the managers the screens
// use, a started script host, the widget root with the four tagged layer cameras, and templates
// registered straight in the resource manager's cache.
using System.Numerics;
using Framework;
using Orchard.Engine;
using Orchard.Lua;
using Orchard.Ui;

namespace Orchard.Shell.Tests.Views;

internal sealed class ShellScene : IDisposable
{
    public static readonly Type[] Managers =
    {
        typeof(LuaManager), typeof(ResManager), typeof(ViewManager), typeof(LoadManager), typeof(SdkManager), typeof(TextureManager),
    };

    public ShellScene(Type[]? managers = null)
    {
        DataDir = Directory.CreateTempSubdirectory("orchard-views-").FullName;
        World = new World(DataDir);
        Frames = new TestFrames(World);
        World.Screen.Width = 1280;
        World.Screen.Height = 720;
        Shell = ShellContext.Create(World, managers ?? Managers);
        Root = new SceneObject(World, "AppSystem");
        AppSystem.Start(Root);
        App = Shell.App!;
        Lua = App.Get<LuaManager>()!;
        Lua.StartLua();
        Views = App.Get<ViewManager>()!;
        Res = App.Get<ResManager>()!;
        Textures = App.Get<TextureManager>()!;
        Loads = App.Get<LoadManager>()!;

        var uiRoot = new SceneObject(World, "UI Root");
        WidgetRoot = uiRoot.AddComponent<UiRoot>();
        WidgetRoot.ManualWidth = 1280;
        WidgetRoot.ManualHeight = 720;
        uiRoot.AddComponent<Panel>();
        Frame = LayerCamera(uiRoot, "CameraFrame", 8, 0);
        View = LayerCamera(uiRoot, "CameraScene", 5, 1);
        Box = LayerCamera(uiRoot, "CameraTips", 9, 2);
        Portrait = LayerCamera(uiRoot, "CameraPortrait", 10, 3);
        View.GetComponent<UiCamera>()!.EventReceiverMask = ViewManager.ViewEventMask;
    }

    public string DataDir { get; }
    public World World { get; }
    public TestFrames Frames { get; }
    public ShellContext Shell { get; }
    public SceneObject Root { get; }
    public AppSystem App { get; }
    public LuaManager Lua { get; }
    public ViewManager Views { get; }
    public ResManager Res { get; }
    public TextureManager Textures { get; }
    public LoadManager Loads { get; }
    public UiRoot WidgetRoot { get; }
    public SceneObject Frame { get; }
    public SceneObject View { get; }
    public SceneObject Box { get; }
    public SceneObject Portrait { get; }
    public LuaState State => Lua.lua!;

    private SceneObject LayerCamera(SceneObject parent, string tag, int layer, float depth)
    {
        var o = new SceneObject(World, tag) { Tag = tag, Layer = layer };
        o.Transform.SetParent(parent.Transform, false);
        var cam = o.AddComponent<Camera>();
        cam.OrthographicSize = 1f;
        cam.CullingMask = 1 << layer;
        cam.Depth = depth;
        o.AddComponent<UiCamera>();
        return o;
    }

    /// <summary>A detached template tree named <paramref name="name"/>, registered so that LoadPrefab finds it.</summary>
    public SceneObject Template(string name, int layer = 0)
    {
        var t = World.CreateDetached(name);
        t.Layer = layer;
        t.Transform.LocalPosition = new Vector3(3, 4, 5);
        t.Transform.LocalScale = new Vector3(2);
        Res.prefabs[name] = t;
        return t;
    }

    /// <summary>A child of <paramref name="parent"/>, created before its components so none of them wake early.</summary>
    public SceneObject Child(SceneObject parent, string name)
    {
        var o = new SceneObject(World, name);
        o.Transform.SetParent(parent.Transform, false);
        return o;
    }

    public void Step(int frames = 1, double dt = 1 / 60.0)
    {
        Frames.Step(frames, dt);
    }

    /// <summary>Runs script code (defining modules and a global log table).</summary>
    public void Run(string code) => State.DoString(code);

    /// <summary>A script function handle carrying one reference for the callee, as a script call hands it over.</summary>
    public LuaFunction Function(string code)
    {
        State.DoString("__fixture_fn = " + code);
        var f = State.GetFunction("__fixture_fn")!;
        State.DoString("__fixture_fn = nil");
        return f;
    }

    public string Log() => State.Eval<string>("return table.concat(LOG or {}, ',')") ?? "";

    public void Dispose()
    {
        Root.DestroyImmediate();
        Shell.Dispose();
        World.Dispose();
        try { Directory.Delete(DataDir, true); } catch (IOException) { }
    }
}
