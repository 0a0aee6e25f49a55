// The toolkit's pieces of the test scene: a widget root whose units are screen pixels, the camera
// that draws it and routes the pointer into it, and small atlases and sprites made on the spot.
using System.Numerics;
using Orchard.Engine;
using Orchard.Ui;
using Color = Orchard.Engine.Color;

namespace Orchard.TestSupport;

/// <summary>The widget root of a scene and the camera that delivers its pointer events.</summary>
public sealed class UiPiece
{
    internal UiPiece(UiRoot root, Panel panel, Camera camera, UiCamera uiCamera, UiSystem ui)
    {
        Root = root;
        Panel = panel;
        Camera = camera;
        UiCamera = uiCamera;
        Ui = ui;
    }

    /// <summary>The widget root.</summary>
    public UiRoot Root { get; }

    /// <summary>The panel on the widget root.</summary>
    public Panel Panel { get; }

    /// <summary>The camera that draws the widgets.</summary>
    public Camera Camera { get; }

    /// <summary>The event camera on <see cref="Camera"/>.</summary>
    public UiCamera UiCamera { get; }

    /// <summary>The world's toolkit system.</summary>
    public UiSystem Ui { get; }

    /// <summary>Records the root of a scene whose widget tree another layer built.</summary>
    public static UiPiece Of(UiRoot root, Panel panel, Camera camera, UiCamera uiCamera)
        => new(root, panel, camera, uiCamera, UiSystem.Of(root.SceneObject.World));
}

/// <summary>Toolkit members of <see cref="TestScene"/>.</summary>
public static class UiSceneExtensions
{
    /// <summary>The screen width <see cref="ScreenOf"/> assumes.</summary>
    public const int ScreenWidth = 1280;

    /// <summary>The screen height <see cref="ScreenOf"/> assumes.</summary>
    public const int ScreenHeight = 720;

    extension(TestScene scene)
    {
        /// <summary>
        /// A 1280 × 720 screen, a camera "UICamera" with an event camera, and a widget root "UIRoot"
        /// of 1280 × 720 units with a panel, so one widget unit is one screen pixel.
        /// </summary>
        public TestScene WithUi()
        {
            var world = scene.World;
            scene.WithScreen(ScreenWidth, ScreenHeight);
            var camObj = new SceneObject(world, "UICamera");
            var camera = camObj.AddComponent<Camera>();
            camera.OrthographicSize = 1f;
            var uiCamera = camObj.AddComponent<UiCamera>();
            var rootObj = new SceneObject(world, "UIRoot");
            var root = rootObj.AddComponent<UiRoot>();
            root.ManualWidth = ScreenWidth;
            root.ManualHeight = ScreenHeight;
            var panel = rootObj.AddComponent<Panel>();
            scene.AddPiece(new UiPiece(root, panel, camera, uiCamera, UiSystem.Of(world)));
            return scene;
        }

        /// <summary>The toolkit pieces (<c>WithUi</c>, or a shell scene's layer cameras).</summary>
        public UiPiece UiPieces => scene.Piece<UiPiece>("WithUi");

        /// <summary>The widget root.</summary>
        public UiRoot WidgetRoot => scene.UiPieces.Root;

        /// <summary>The panel on the widget root.</summary>
        public Panel Panel => scene.UiPieces.Panel;

        /// <summary>The camera that draws the widgets.</summary>
        public Camera Camera => scene.UiPieces.Camera;

        /// <summary>The widget camera's event camera.</summary>
        public UiCamera UiCamera => scene.UiPieces.UiCamera;

        /// <summary>The world's toolkit system.</summary>
        public UiSystem Ui => scene.UiPieces.Ui;

        /// <summary>An object under <paramref name="parent"/> (the widget root when null) at a local position.</summary>
        public SceneObject Child(string name, Transform? parent = null, Vector3 pos = default)
            => scene.NewObject(name, pos, parent ?? scene.WidgetRoot.Transform);

        /// <summary>A panel of <paramref name="depth"/> on a new child object.</summary>
        public Panel NewPanel(string name, int depth, Transform? parent = null, Vector3 pos = default)
        {
            var p = scene.Child(name, parent, pos).AddComponent<Panel>();
            p.Depth = depth;
            return p;
        }

        /// <summary>
        /// An atlas on a 64 × 64 white texture with the sprites "a" (0,0 32 × 32), "b" (32,0 32 × 32,
        /// border 8) and "c" (0,32 16 × 16).
        /// </summary>
        public Atlas NewAtlas(string name = "atlas")
        {
            var tex = new Texture2D(64, 64);
            for (int y = 0; y < 64; y++) for (int x = 0; x < 64; x++) tex.SetPixel(x, y, Color.White);
            tex.Apply();
            var atlas = new SceneObject(scene.World, name).AddComponent<Atlas>();
            atlas.texture = tex;
            atlas.sprites.Add(new SpriteData("a", 0, 0, 32, 32));
            atlas.sprites.Add(new SpriteData("b", 32, 0, 32, 32).WithBorder(8, 8, 8, 8));
            atlas.sprites.Add(new SpriteData("c", 0, 32, 16, 16));
            return atlas;
        }

        /// <summary>A sprite of <paramref name="w"/> × <paramref name="h"/> showing <paramref name="sprite"/> of <paramref name="atlas"/>.</summary>
        public Sprite NewSprite(string name, Atlas atlas, string sprite, int w, int h, Transform? parent = null, Vector3 pos = default, int depth = 0)
        {
            var s = scene.Child(name, parent, pos).AddComponent<Sprite>();
            s.Atlas = atlas;
            s.SpriteName = sprite;
            s.SetDimensions(w, h);
            s.Depth = depth;
            return s;
        }
    }

    extension(TestScene)
    {
        /// <summary>The screen pixel of a widget-unit position under a 1280 × 720 root (origin at the screen centre).</summary>
        public static Vector2 ScreenOf(float x, float y) => new(ScreenWidth / 2f + x, ScreenHeight / 2f + y);
    }
}
