using System.Numerics;
using Orchard.Engine;
using Orchard.Ui;
using Color = Orchard.Engine.Color;

namespace Orchard.Ui.Tests;

/// <summary>A fresh world with a 1280x720 screen, a UI camera and a root whose units are screen pixels.</summary>
public sealed class UiFixture : IDisposable
{
    private readonly string _dir;

    public UiFixture()
    {
        _dir = Path.Combine(Path.GetTempPath(), "orchard-ui-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_dir);
        World = new World(_dir);
        Frames = new TestFrames(World);
        World.Screen.Width = 1280;
        World.Screen.Height = 720;
        var camObj = new SceneObject(World, "UICamera");
        Camera = camObj.AddComponent<Camera>();
        Camera.OrthographicSize = 1f;
        UiCamera = camObj.AddComponent<UiCamera>();
        var rootObj = new SceneObject(World, "UIRoot");
        Root = rootObj.AddComponent<UiRoot>();
        Root.ManualWidth = 1280;
        Root.ManualHeight = 720;
        Panel = rootObj.AddComponent<Panel>();
        Ui = UiSystem.Of(World);
    }

    public World World { get; }
    public TestFrames Frames { get; }
    public Camera Camera { get; }
    public UiCamera UiCamera { get; }
    public UiRoot Root { get; }
    public Panel Panel { get; }
    public UiSystem Ui { get; }

    public SceneObject Child(string name, Transform? parent = null, Vector3 pos = default)
    {
        var o = new SceneObject(World, name);
        o.Transform.SetParent(parent ?? Root.Transform, false);
        o.Transform.LocalPosition = pos;
        return o;
    }

    public Panel NewPanel(string name, int depth, Transform? parent = null, Vector3 pos = default)
    {
        var p = Child(name, parent, pos).AddComponent<Panel>();
        p.Depth = depth;
        return p;
    }

    /// <summary>An atlas of a 64x64 white texture with sprites "a" (0,0 32x32) and "b" (32,0 32x32, border 8).</summary>
    public Atlas NewAtlas(string name = "atlas")
    {
        var tex = new Texture2D(64, 64);
        for (int y = 0; y < 64; y++) for (int x = 0; x < 64; x++) tex.SetPixel(x, y, Color.White);
        tex.Apply();
        var atlas = new SceneObject(World, name).AddComponent<Atlas>();
        atlas.texture = tex;
        atlas.sprites.Add(new SpriteData("a", 0, 0, 32, 32));
        atlas.sprites.Add(new SpriteData("b", 32, 0, 32, 32).WithBorder(8, 8, 8, 8));
        atlas.sprites.Add(new SpriteData("c", 0, 32, 16, 16));
        return atlas;
    }

    public Sprite NewSprite(string name, Atlas atlas, string sprite, int w, int h, Transform? parent = null, Vector3 pos = default, int depth = 0)
    {
        var s = Child(name, parent, pos).AddComponent<Sprite>();
        s.Atlas = atlas;
        s.SpriteName = sprite;
        s.SetDimensions(w, h);
        s.Depth = depth;
        return s;
    }

    public void Step(int frames = 1, double dt = 1 / 60.0)
    {
        Frames.Step(frames, dt);
    }

    /// <summary>Screen pixel of a UI-unit position under the root (origin at the screen centre).</summary>
    public static Vector2 ScreenOf(float x, float y) => new(640 + x, 360 + y);

    public void Dispose()
    {
        World.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
