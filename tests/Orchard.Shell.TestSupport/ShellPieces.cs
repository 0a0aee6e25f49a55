// The shell's pieces of the test scene: the application system with a chosen list of managers,
// the widget root with the four tagged layer cameras, and a game scene with its main camera.
using System.Numerics;
using Extension;
using Framework;
using Orchard.Engine;
using Orchard.Ui;

namespace Orchard.TestSupport;

/// <summary>The manager lists the shell tests start with.</summary>
public static class ShellManagers
{
    /// <summary>What the lobby's screens use: script, resources, views, downloads, SDK and textures.</summary>
    public static readonly Type[] Views =
    {
        typeof(LuaManager), typeof(ResManager), typeof(ViewManager), typeof(LoadManager), typeof(SdkManager), typeof(TextureManager),
    };

    /// <summary>What the script helpers use: script, resources, views and the game manager.</summary>
    public static readonly Type[] Helpers =
    {
        typeof(LuaManager), typeof(ResManager), typeof(ViewManager), typeof(GameManager),
    };

    /// <summary>Every manager the game scenes use.</summary>
    public static readonly Type[] Game =
    {
        typeof(LuaManager), typeof(ResManager), typeof(PoolManager), typeof(SoundManager), typeof(ViewManager),
        typeof(GameManager), typeof(LoadManager), typeof(SdkManager), typeof(TextureManager),
    };
}

/// <summary>The object that carries the managers, and the shell context when the scene has one.</summary>
public sealed class AppPiece
{
    internal AppPiece(SceneObject appObject, ShellContext? shell)
    {
        AppObject = appObject;
        Shell = shell;
    }

    /// <summary>The "AppSystem" object.</summary>
    public SceneObject AppObject { get; }

    /// <summary>The shell context (null for a lone manager without the application system).</summary>
    public ShellContext? Shell { get; }
}

/// <summary>How the four layer cameras are set up.</summary>
/// <param name="OrthographicSize">Each camera's orthographic size.</param>
/// <param name="Stacked">Cameras drawn in order (depths 0 to 3) rather than all at depth 0.</param>
/// <param name="OwnLayerEvents">Each camera takes pointer events of its own layer only; otherwise only the view camera is narrowed, to the view layer.</param>
/// <param name="FixedRootSize">The widget root is 1280 × 720 units whatever the screen.</param>
public sealed record LayerCameraStyle(float OrthographicSize, bool Stacked, bool OwnLayerEvents, bool FixedRootSize)
{
    /// <summary>The lobby's screens: unit cameras drawn in order over a 1280 × 720 root; the view camera takes the view layer's events.</summary>
    public static readonly LayerCameraStyle Lobby = new(1f, true, false, true);

    /// <summary>Pixel cameras (half a 720-pixel screen high), each taking its own layer's events, over a root of the default size.</summary>
    public static readonly LayerCameraStyle Pixels = new(360f, false, true, false);
}

/// <summary>The four tagged layer cameras under the widget root, and the game camera when there is one.</summary>
public sealed class LayerCameras
{
    /// <summary>Layers of the four cameras and of the game camera that <c>WithGameCamera</c> adds.</summary>
    public const int FrameLayer = 8, ViewLayer = 5, TipsLayer = 9, PortraitLayer = 10, GameLayer = 12;

    internal LayerCameras(LayerCameraStyle style, SceneObject frame, SceneObject view, SceneObject tips, SceneObject portrait)
    {
        Style = style;
        Frame = frame;
        View = view;
        Tips = tips;
        Portrait = portrait;
    }

    /// <summary>How the cameras were set up.</summary>
    public LayerCameraStyle Style { get; }

    /// <summary>"CameraFrame", on the frame layer.</summary>
    public SceneObject Frame { get; }

    /// <summary>"CameraScene", on the view layer.</summary>
    public SceneObject View { get; }

    /// <summary>"CameraTips", on the tips layer.</summary>
    public SceneObject Tips { get; }

    /// <summary>"CameraPortrait", on the portrait layer.</summary>
    public SceneObject Portrait { get; }

    /// <summary>The loaded game scene's "MainCamera" (see <c>WithGameCamera</c>).</summary>
    public SceneObject? Game { get; internal set; }
}

/// <summary>Game scenes for the tests of the game manager and what runs in a game.</summary>
public static class GameScenes
{
    /// <summary>The layer of the game camera in <see cref="Build"/>.</summary>
    public const int Layer = 11;

    /// <summary>Builds a game scene like the shipped one: a top object with a 1280 × 720 widget root and a child main camera.</summary>
    public static void Build(Scene scene)
    {
        var world = scene.World;
        var top = new SceneObject(world, "GameScene");
        var ui = top.AddComponent<UiRoot>();
        ui.ManualWidth = 1280;
        ui.ManualHeight = 720;
        var cam = new SceneObject(world, "GameCamera") { Tag = GameManager.MainCameraTag, Layer = Layer };
        cam.Transform.SetParent(top.Transform, false);
        var c = cam.AddComponent<Camera>();
        c.CullingMask = 1 << Layer;
        c.Depth = 1.5f;
        cam.AddComponent<UiCamera>().EventReceiverMask = 1 << Layer;
    }
}

/// <summary>Shell members of <see cref="TestScene"/>.</summary>
public static class ShellSceneExtensions
{
    extension(TestScene scene)
    {
        /// <summary>
        /// A shell context with <paramref name="managers"/> in that order (the lobby screens' list
        /// when none is given) and the application system started on an "AppSystem" object.
        /// Disposing destroys that object, then the context.
        /// </summary>
        public TestScene WithShell(params Type[] managers)
        {
            var shell = ShellContext.Create(scene.World, managers.Length > 0 ? managers : ShellManagers.Views);
            var appObject = new SceneObject(scene.World, "AppSystem");
            AppSystem.Start(appObject);
            scene.AddPiece(new AppPiece(appObject, shell), () =>
            {
                appObject.DestroyImmediate();
                shell.Dispose();
            });
            return scene;
        }

        /// <summary>
        /// Manager <typeparamref name="T"/> on the "AppSystem" object alone, without the application
        /// system (the object is made when the scene has none yet).
        /// </summary>
        public T AddManager<T>() where T : Component, new() => scene.AppPieces(create: true).AppObject.AddComponent<T>();

        /// <summary>The "AppSystem" object.</summary>
        public SceneObject AppObject => scene.AppPieces(create: false).AppObject;

        /// <summary>The shell context.</summary>
        public ShellContext Shell => scene.AppPieces(create: false).Shell ?? throw new InvalidOperationException("This test scene has no shell context; add it with WithShell().");

        /// <summary>The application system.</summary>
        public AppSystem App => scene.Shell.App!;

        /// <summary>The scene's manager of type <typeparamref name="T"/>, from the application system or the "AppSystem" object.</summary>
        public T Manager<T>() where T : Component
        {
            var app = scene.AppPieces(create: false);
            var found = app.Shell?.App?.Get<T>() ?? app.AppObject.GetComponent<T>();
            return found ?? throw new InvalidOperationException($"This test scene has no {typeof(T).Name}.");
        }

        /// <summary>The writable content root of the scene's world.</summary>
        public string Writable => XUtils.WritablePath();

        /// <summary>The folder downloads are written to before they are moved into place.</summary>
        public string DownloadTemp => XUtils.DownloadTempPath();

        /// <summary>The view manager.</summary>
        public ViewManager Views => scene.Manager<ViewManager>();

        /// <summary>The resource manager.</summary>
        public ResManager Res => scene.Manager<ResManager>();

        /// <summary>The texture manager.</summary>
        public TextureManager Textures => scene.Manager<TextureManager>();

        /// <summary>The download manager.</summary>
        public LoadManager Loads => scene.Manager<LoadManager>();

        /// <summary>The game manager.</summary>
        public GameManager Game => scene.Manager<GameManager>();

        /// <summary>The pool manager.</summary>
        public PoolManager Pools => scene.Manager<PoolManager>();

        /// <summary>
        /// A widget root "UI Root" with a panel and, under it, the cameras "CameraFrame",
        /// "CameraScene", "CameraTips" and "CameraPortrait", each tagged with its name and drawing
        /// its own layer. The scene's widget root and widget camera (<c>WidgetRoot</c>,
        /// <c>UiCamera</c>, ...) become this root and the view camera.
        /// </summary>
        public TestScene WithLayerCameras(LayerCameraStyle? style = null)
        {
            style ??= LayerCameraStyle.Lobby;
            var uiRoot = new SceneObject(scene.World, "UI Root");
            var root = uiRoot.AddComponent<UiRoot>();
            if (style.FixedRootSize)
            {
                root.ManualWidth = 1280;
                root.ManualHeight = 720;
            }
            var panel = uiRoot.AddComponent<Panel>();
            var frame = scene.LayerCamera(uiRoot, "CameraFrame", LayerCameras.FrameLayer, 0, style);
            var view = scene.LayerCamera(uiRoot, "CameraScene", LayerCameras.ViewLayer, 1, style);
            var tips = scene.LayerCamera(uiRoot, "CameraTips", LayerCameras.TipsLayer, 2, style);
            var portrait = scene.LayerCamera(uiRoot, "CameraPortrait", LayerCameras.PortraitLayer, 3, style);
            if (!style.OwnLayerEvents) view.GetComponent<UiCamera>()!.EventReceiverMask = ViewManager.ViewEventMask;
            scene.AddPiece(new LayerCameras(style, frame, view, tips, portrait));
            scene.AddPiece(UiPiece.Of(root, panel, view.GetComponent<Camera>()!, view.GetComponent<UiCamera>()!));
            return scene;
        }

        /// <summary>
        /// A loaded game scene (build index 1) whose "MainCamera" draws the game layer, as the game
        /// manager finds its game root; the camera is set up like the layer cameras. Needs
        /// <c>WithLayerCameras</c> first.
        /// </summary>
        public TestScene WithGameCamera()
        {
            var cameras = scene.Piece<LayerCameras>("WithLayerCameras");
            var style = cameras.Style;
            SceneObject? camera = null;
            scene.World.Scenes.Register(GameManager.GameSceneIndex, "GameScene",
                s => camera = scene.LayerCamera(new SceneObject(s.World, "GameScene"), "MainCamera", LayerCameras.GameLayer, 0, style));
            scene.World.Scenes.LoadNow(GameManager.GameSceneIndex);
            cameras.Game = camera;
            return scene;
        }

        /// <summary>Registers the game scene (build index 1) built by <see cref="GameScenes.Build"/>, not yet loaded.</summary>
        public TestScene WithGameScene()
        {
            scene.World.Scenes.Register(GameManager.GameSceneIndex, "GameScene", GameScenes.Build);
            return scene;
        }

        /// <summary>The four layer cameras.</summary>
        public LayerCameras LayerCameras => scene.Piece<LayerCameras>("WithLayerCameras");

        /// <summary>"CameraFrame".</summary>
        public SceneObject FrameCamera => scene.LayerCameras.Frame;

        /// <summary>"CameraScene", the view camera.</summary>
        public SceneObject ViewCamera => scene.LayerCameras.View;

        /// <summary>"CameraTips".</summary>
        public SceneObject TipsCamera => scene.LayerCameras.Tips;

        /// <summary>"CameraPortrait".</summary>
        public SceneObject PortraitCamera => scene.LayerCameras.Portrait;

        /// <summary>The game scene's "MainCamera" (<c>WithGameCamera</c>), or null.</summary>
        public SceneObject? GameCamera => scene.LayerCameras.Game;

        /// <summary>A detached template tree named <paramref name="name"/>, registered so that LoadPrefab finds it.</summary>
        public SceneObject Template(string name, int layer = 0)
        {
            var t = scene.World.CreateDetached(name);
            t.Layer = layer;
            t.Transform.LocalPosition = new Vector3(3, 4, 5);
            t.Transform.LocalScale = new Vector3(2);
            scene.Res.prefabs[name] = t;
            return t;
        }

        /// <summary>A child of <paramref name="parent"/>, made before its components so none of them wake early.</summary>
        public SceneObject Child(SceneObject parent, string name)
        {
            var o = new SceneObject(scene.World, name);
            o.Transform.SetParent(parent.Transform, false);
            return o;
        }

        /// <summary>An object under <paramref name="parent"/> on the parent's layer (or at the top level) at a local position.</summary>
        public SceneObject LayerChild(SceneObject? parent, string name, Vector3 localPosition = default)
        {
            var o = new SceneObject(scene.World, name);
            if (parent is not null)
            {
                o.Transform.SetParent(parent.Transform, false);
                o.Layer = parent.Layer;
            }
            o.Transform.LocalPosition = localPosition;
            return o;
        }

        internal AppPiece AppPieces(bool create)
        {
            var found = scene.FindPiece<AppPiece>();
            if (found is not null) return found;
            if (!create) throw new InvalidOperationException("This test scene has no manager object; add it with WithShell(), WithLua() or WithContentRoot().");
            return scene.AddPiece(new AppPiece(new SceneObject(scene.World, "AppSystem"), null));
        }

        private SceneObject LayerCamera(SceneObject parent, string tag, int layer, float depth, LayerCameraStyle style)
        {
            var o = new SceneObject(scene.World, tag) { Tag = tag, Layer = layer };
            o.Transform.SetParent(parent.Transform, false);
            var cam = o.AddComponent<Camera>();
            cam.OrthographicSize = style.OrthographicSize;
            cam.CullingMask = 1 << layer;
            if (style.Stacked) cam.Depth = depth;
            var events = o.AddComponent<UiCamera>();
            if (style.OwnLayerEvents) events.EventReceiverMask = 1 << layer;
            return o;
        }
    }
}
