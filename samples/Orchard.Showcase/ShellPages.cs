// Pages that run on a booted shell: the program boots the sample content as the game does
// (managers, layer cameras, widget root, the script state), and once the boot is done the page
// builds itself over it, with its own camera in front. Such a page can instantiate templates of the
// content and hand its widgets to script callbacks.
using System.Numerics;
using Framework;
using Orchard.Desktop;
using Orchard.Engine;
using Orchard.Ui;
using Color = Orchard.Engine.Color;

namespace Orchard.Showcase;

/// <summary>What a page on a booted shell gets: the world, the script manager, the resource manager and a root of its own.</summary>
internal sealed class ShellPage
{
    private ShellPage(World world, LuaManager lua, ResManager res, SceneObject root, Atlas atlas)
    {
        World = world;
        Lua = lua;
        Res = res;
        Root = root;
        Atlas = atlas;
    }

    public World World { get; }
    public LuaManager Lua { get; }
    public ResManager Res { get; }
    /// <summary>The page's widget root (1280 x 720 design size), drawn by its own camera in front of the game's.</summary>
    public SceneObject Root { get; }
    /// <summary>The showcase's own atlas (white, frame, circle, orange, bar).</summary>
    public Atlas Atlas { get; }

    /// <summary>A copy of the content's template <paramref name="name"/> under the page root at (x, y), or null when the content has none.</summary>
    public SceneObject? Template(string name, float x, float y)
    {
        var copy = Res.LoadPrefab(name);
        if (copy is null) return null;
        copy.Transform.SetParent(Root.Transform, false);
        copy.Transform.LocalPosition = new Vector3(x, y, 0);
        return copy;
    }

    /// <summary>A plain sprite of the showcase atlas under the page root.</summary>
    public Sprite Sprite(string name, string sprite, float x, float y, int w, int h, Color c, int depth = 1)
    {
        var o = new SceneObject(World, name);
        o.Transform.SetParent(Root.Transform, false);
        o.Transform.LocalPosition = new Vector3(x, y, 0);
        var s = o.AddComponent<Sprite>();
        s.Atlas = Atlas;
        s.SpriteName = sprite;
        s.SetDimensions(w, h);
        s.Color = c;
        s.Depth = depth;
        return s;
    }

    /// <summary>Waits for the boot of <paramref name="run"/>, then builds <paramref name="page"/> once.</summary>
    public static void StartAfterBoot(RunWorld run, Action<ShellPage> page, Color background)
    {
        var holder = new SceneObject(run.World, "ShowcaseShellPage");
        run.World.Scenes.KeepAcrossScenes(holder);
        var starter = holder.AddComponent<Starter>();
        starter.Run = run;
        starter.Page = page;
        starter.Background = background;
    }

    private sealed class Starter : Behaviour
    {
        public RunWorld? Run;
        public Action<ShellPage>? Page;
        public Color Background;
        private bool _started;

        protected override void Update()
        {
            if (_started || Run?.Boot is not { IsInitialized: true } || AppSystem.app?.Get<LuaManager>() is not { } lua
                || AppSystem.app.Get<ResManager>() is not { } res) return;
            _started = true;
            var page = new ShellPage(World, lua, res, BuildRoot(World, Background), ShowcaseArt.BuildAtlas(new SceneObject(World, "ShowcaseShellAtlas")));
            // The page covers the game's screens below it with its own background.
            page.Sprite("Background", "white", 0, 0, 1280, 720, Background, 0);
            Page!(page);
        }

        // A camera drawn after every camera of the game and a widget root of its own.
        private static SceneObject BuildRoot(World world, Color background)
        {
            var camObj = new SceneObject(world, "ShowcaseShellCamera");
            var cam = camObj.AddComponent<Camera>();
            cam.OrthographicSize = 1f;
            cam.NearClip = -10f;
            cam.FarClip = 10f;
            cam.Depth = 100;
            cam.ClearFlags = CameraClear.Color;
            cam.BackgroundColor = background;
            camObj.AddComponent<UiCamera>();
            var rootObj = new SceneObject(world, "ShowcaseShellRoot");
            var root = rootObj.AddComponent<UiRoot>();
            root.ManualWidth = 1280;
            root.ManualHeight = 720;
            rootObj.AddComponent<Panel>().Depth = 1000;
            return rootObj;
        }
    }
}

/// <summary>The "content" page: a template of the sample content and a button whose click a script handles.</summary>
internal static class ContentPage
{
    public static readonly Color Background = new(0.1f, 0.1f, 0.3f, 1);
    public static readonly Vector2 CoinAt = new(-300, 0);
    public static readonly Vector2 SwatchAt = new(300, 0);

    public static void Build(ShellPage page)
    {
        var coin = page.Template("Coin", CoinAt.X, CoinAt.Y);
        if (coin?.GetComponent<Sprite>() is { } star)
        {
            star.SetDimensions(200, 200);
            star.Depth = 5;
        }
        else Log.Warning("Showcase: the content has no Coin template.");
        var swatch = page.Sprite("Swatch", "white", SwatchAt.X, SwatchAt.Y, 160, 160, Color.White, 5);
        var button = page.Sprite("Button", "frame", 0, -200, 200, 60, new Color(0.3f, 0.5f, 0.9f, 1), 5);
        button.SceneObject.AddComponent<BoxCollider>().ResizeToWidget();
        // The script's own module binds the click when its behaviour wakes: the callback lives in the script state.
        page.Lua.lua!.DoString("""
            ShowcaseContentPage = {}
            function ShowcaseContentPage.Awake(go)
              local button = go.Transform.Parent:Find("Button").SceneObject
              local swatch = go.Transform.Parent:Find("Swatch").SceneObject
              go:GetComponent("LuaBehaviour"):AddClick(button, function() Extension.XObject.SetColor(swatch, "#ff00ff") end)
            end
            """, "=[showcase content page]");
        var scripted = new SceneObject(page.World, "ShowcaseContentPage");
        scripted.Transform.SetParent(page.Root.Transform, false);
        scripted.AddComponent<LuaBehaviour>();
        // One click as the toolkit delivers it: the swatch turns magenta only through the script.
        EventListener.Get(button.SceneObject).onClick?.Invoke(button.SceneObject);
    }

    /// <summary>The background, the template's star and the swatch the script coloured.</summary>
    public static int Check(string path) => ImageProbe.Run(path, 1280, 720, "content page", new (string, Vector2, Func<(int R, int G, int B), bool>)[]
    {
        ("background", new Vector2(-560, 300), c => ImageProbe.Near(c, Background, 12)),
        ("the Coin template's star", CoinAt, c => !ImageProbe.Near(c, Background, 40)),
        ("swatch coloured by the script's click handler", SwatchAt, c => c.R > 230 && c.G < 30 && c.B > 230),
    });
}

/// <summary>Reads a screenshot back and checks pixels given in UI units from the screen centre (y up).</summary>
internal static class ImageProbe
{
    public static int Run(string path, int width, int height, string what, IEnumerable<(string What, Vector2 At, Func<(int R, int G, int B), bool> Ok)> probes)
    {
        if (!File.Exists(path)) { Console.Error.WriteLine($"{what} check: '{path}' is missing."); return 1; }
        if (!Texture2D.TryDecode(File.ReadAllBytes(path), 8192, out int w, out int h, out var rgba, out var error))
        {
            Console.Error.WriteLine($"{what} check: " + error);
            return 1;
        }
        int failed = 0;
        foreach (var (name, at, ok) in probes)
        {
            // Decoded rows run bottom-up, as the engine's textures do, so y up needs no flip.
            int px = (int)(w / 2f + at.X * w / (float)width), py = (int)(h / 2f + at.Y * h / (float)height);
            int i = (py * w + px) * 4;
            var c = (rgba[i], rgba[i + 1], rgba[i + 2]);
            bool pass = ok(c);
            Console.WriteLine($"{what} check: {name} at ({px},{py}) = rgb{c} {(pass ? "ok" : "WRONG")}");
            if (!pass) failed++;
        }
        return failed == 0 ? 0 : 1;
    }

    public static bool Near((int R, int G, int B) c, Color want, int tol) =>
        Math.Abs(c.R - want.R * 255) <= tol && Math.Abs(c.G - want.G * 255) <= tol && Math.Abs(c.B - want.B * 255) <= tol;
}
