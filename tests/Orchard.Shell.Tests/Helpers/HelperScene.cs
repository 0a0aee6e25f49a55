// A headless shell for helper tests: the application system with the view and game managers, a
// started script host, the widget root with the four tagged layer cameras and a game camera root.
using System.Numerics;
using Framework;
using Orchard.Engine;
using Orchard.Lua;
using Orchard.Ui;

namespace Orchard.Shell.Tests.Helpers;

internal sealed class HelperScene : IDisposable
{
    public const int FrameLayer = 8, ViewLayer = 5, BoxLayer = 9, PortraitLayer = 10, GameLayer = 12;

    private static readonly Type[] Managers =
    {
        typeof(LuaManager), typeof(ResManager), typeof(ViewManager), typeof(GameManager),
    };

    public HelperScene(bool withGameRoot = true)
    {
        DataDir = Directory.CreateTempSubdirectory("orchard-helpers-").FullName;
        World = new World(DataDir);
        Frames = new TestFrames(World);
        World.Screen.Width = 1280;
        World.Screen.Height = 720;
        Shell = ShellContext.Create(World, Managers);
        Root = new SceneObject(World, "AppSystem");
        AppSystem.Start(Root);
        Lua = Shell.App!.Get<LuaManager>()!;
        Lua.StartLua();
        Game = Shell.App!.Get<GameManager>()!;

        var uiRoot = new SceneObject(World, "UI Root");
        uiRoot.AddComponent<UiRoot>();
        uiRoot.AddComponent<Panel>();
        Frame = LayerCamera(uiRoot, "CameraFrame", FrameLayer);
        View = LayerCamera(uiRoot, "CameraScene", ViewLayer);
        Box = LayerCamera(uiRoot, "CameraTips", BoxLayer);
        Portrait = LayerCamera(uiRoot, "CameraPortrait", PortraitLayer);
        if (withGameRoot)
        {
            // A loaded game scene whose main camera is the game root, as the game manager finds it.
            SceneObject? camera = null;
            World.Scenes.Register(GameManager.GameSceneIndex, "GameScene",
                scene => camera = LayerCamera(new SceneObject(scene.World, "GameScene"), "MainCamera", GameLayer));
            World.Scenes.LoadNow(GameManager.GameSceneIndex);
            GameCamera = camera;
        }
    }

    public string DataDir { get; }
    public World World { get; }
    public TestFrames Frames { get; }
    public ShellContext Shell { get; }
    public SceneObject Root { get; }
    public LuaManager Lua { get; }
    public GameManager Game { get; }
    public SceneObject Frame { get; }
    public SceneObject View { get; }
    public SceneObject Box { get; }
    public SceneObject Portrait { get; }
    public SceneObject? GameCamera { get; }
    public LuaState State => Lua.lua!;

    private SceneObject LayerCamera(SceneObject parent, string tag, int layer)
    {
        var o = new SceneObject(World, tag) { Tag = tag, Layer = layer };
        o.Transform.SetParent(parent.Transform, false);
        var cam = o.AddComponent<Camera>();
        cam.OrthographicSize = 360f;
        cam.CullingMask = 1 << layer;
        o.AddComponent<UiCamera>().EventReceiverMask = 1 << layer;
        return o;
    }

    /// <summary>An object under <paramref name="parent"/> (or at the top level) on the parent's layer.</summary>
    public SceneObject Child(SceneObject? parent, string name, Vector3 localPosition = default)
    {
        var o = new SceneObject(World, name);
        if (parent is not null)
        {
            o.Transform.SetParent(parent.Transform, false);
            o.Layer = parent.Layer;
        }
        o.Transform.LocalPosition = localPosition;
        return o;
    }

    /// <summary>Sets a global for scripts.</summary>
    public void Set(string name, object? value) => State.SetGlobal(name, value);

    public void Run(string code) => State.DoString(code);

    public T? Eval<T>(string code) => State.Eval<T>(code);

    /// <summary>The message of the script error that <paramref name="code"/> raises.</summary>
    public string ErrorOf(string code)
    {
        var ex = Assert.Throws<LuaException>(() => State.DoString(code));
        return ex.Message;
    }

    public void Step(int frames = 1) => Frames.Step(frames);

    public void Dispose()
    {
        Root.DestroyImmediate();
        Shell.Dispose();
        World.Dispose();
        try { Directory.Delete(DataDir, true); } catch (IOException) { }
    }
}
