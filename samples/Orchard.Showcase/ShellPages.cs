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
    /// <summary>The run the page is shown in (its options: content, screenshot).</summary>
    public RunWorld Run { get; private init; } = null!;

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
            var page = new ShellPage(World, lua, res, BuildRoot(World, Background), ShowcaseArt.BuildAtlas(new SceneObject(World, "ShowcaseShellAtlas"))) { Run = Run };
            // The page covers the game's screens below it with its own background.
            page.Sprite("Background", "white", 0, 0, 1280, 720, Background, 0);
            Page!(page);
        }

        // A camera drawn after every camera of the game and a widget root of its own.
        private static SceneObject BuildRoot(World world, Color background)
            => ShowcaseArt.CameraAndRoot(world, "ShowcaseShell", background, cameraDepth: 100, panelDepth: 1000);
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
            int px = (int)(w / 2f + at.X * w / (float)width), py = (int)(h / 2f - at.Y * h / (float)height);
            // The decoder gives rows bottom-up; (px, py) are the picture's own, top-down.
            int i = ((h - 1 - py) * w + px) * 4;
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

/// <summary>
/// The "drag" page: the content's 3 x 3 swap board. Drag a tile onto another, or tap two tiles, to
/// swap them; every report of the board is one log line. A scripted drop of the top-left tile on
/// the centre one runs first, so the screenshot shows a swap.
/// </summary>
internal static class DragPage
{
    public static readonly Color Background = new(0.12f, 0.16f, 0.2f, 1);
    public const int Spacing = 120;

    public static void Build(ShellPage page)
    {
        var board = page.Template("DragBoard", 0, 0);
        if (board?.GetComponent<UIDragSwapItem>() is not { } swap)
        {
            Log.Warning("Showcase: the content has no DragBoard template.");
            return;
        }
        page.Lua.lua!.DoString("""
            function ShowcaseDragReport(kind, a, b)
              local what = kind == 1 and "swapped" or (a == -1 and "selected" or "hovers over")
              print(string.format("drag board: (%d, %d, %d) %s", kind, a, b, what))
            end
            """, "=[showcase drag page]");
        swap.callback = page.Lua.lua.GetFunction("ShowcaseDragReport");
        board.AddComponent<ScriptedDrop>();
    }

    // Drags the top-left tile onto the centre one and lets go, as the pointer would, a few frames in.
    private sealed class ScriptedDrop : Behaviour
    {
        private int _frames;

        protected override void Update()
        {
            if (++_frames != 5) return;
            var cell = Transform.GetChild(0).SceneObject.GetComponent<UIDragItem>();
            if (cell is null) return;
            ((Orchard.Ui.IDragStartHandler)cell).OnDragStart();
            ((Orchard.Ui.IDragHandler)cell).OnDrag(new Vector2(Spacing, -Spacing) / cell.PixelSizeAdjustment);
            ((Orchard.Ui.IDragEndHandler)cell).OnDragEnd();
            Enabled = false;
        }
    }

    /// <summary>After the drop the centre slot shows the red symbol and the top-left slot the blue one.</summary>
    public static int Check(string path) => ImageProbe.Run(path, 1280, 720, "drag page", new (string, Vector2, Func<(int R, int G, int B), bool>)[]
    {
        ("background", new Vector2(-560, 300), c => ImageProbe.Near(c, Background, 12)),
        ("the dropped red symbol in the centre slot", new Vector2(0, 18), c => c.R > 150 && c.B < 140 && c.G < 100),
        ("the blue symbol moved to the top-left slot", new Vector2(-Spacing, Spacing + 18), c => c.B > 150 && c.R < 120),
        ("an untouched tile's symbol (top right, green or other)", new Vector2(Spacing, Spacing + 18), c => !ImageProbe.Near(c, Background, 30)),
    });
}

/// <summary>
/// The "reels" page: the content's five-reel machine and its slanted reel spin up, the machine's
/// reels stop left to right (each on the landing of the one before) and show results drawn from
/// the run's seed; the slanted reel stops with the first.
/// </summary>
internal static class ReelsPage
{
    public static readonly Color Background = new(0.08f, 0.1f, 0.14f, 1);
    public static readonly Vector2 MachineAt = new(-150, 0);
    public static readonly Vector2 SlantedAt = new(350, 0);
    /// <summary>The seed of the window test's run, so its screenshot shows known results.</summary>
    public const int CheckSeed = 7;
    public const int Reels = 5, Rows = 3;

    // Top colour of each symbol's gradient, a quarter of the way down: how a probe tells them apart.
    private static readonly (int R, int G, int B)[] SymbolColours =
    {
        Mix(0xff004d, 0x7e2553), Mix(0xffa300, 0xab5236), Mix(0xffec27, 0xffa300),
        Mix(0x00e436, 0x008751), Mix(0x29adff, 0x1d2b53), Mix(0xff77a8, 0x7e2553),
    };

    private static (int, int, int) Mix(int from, int to, float t = 0.28f)
    {
        int C(int rgb, int shift) => (rgb >> shift) & 0xff;
        int L(int shift) => (int)(C(from, shift) + (C(to, shift) - C(from, shift)) * t);
        return (L(16), L(8), L(0));
    }

    /// <summary>The symbol of each visible slot (wrap indexes 1 to 3) of each reel, from the seed.</summary>
    public static int[,] Results(int seed)
    {
        var random = new Random(seed);
        var results = new int[Reels, Rows];
        for (int r = 0; r < Reels; r++)
            for (int k = 0; k < Rows; k++) results[r, k] = random.Next(0, 6);
        return results;
    }

    public static void Build(ShellPage page)
    {
        var machine = page.Template("ReelMachine", MachineAt.X, MachineAt.Y);
        var slanted = page.Template("SlantedReel", SlantedAt.X, SlantedAt.Y);
        if (machine is null || slanted is null)
        {
            Log.Warning("Showcase: the content has no ReelMachine or SlantedReel template.");
            return;
        }
        // The clipped panels draw in front of the page root's panel, which holds the background.
        foreach (var panel in new[] { machine, slanted }.Select(o => o.GetComponent<Panel>()).OfType<Panel>()) panel.Depth = 1001;
        var results = Results(WorldRandom.Of(page.World).Seed);
        var lua = page.Lua.lua!;
        var table = new System.Text.StringBuilder("ShowcaseReels = { finished = 0, results = {");
        for (int r = 0; r < Reels; r++)
            table.Append($"[{r}] = {{ [1] = {results[r, 0]}, [2] = {results[r, 1]}, [3] = {results[r, 2]} }},");
        table.Append("} }");
        lua.DoString(table.ToString(), "=[showcase reels page]");
        lua.DoString($$"""
            math.randomseed({{WorldRandom.Of(page.World).Seed}})
            function ShowcaseReels.OnItem(item, w, state)
              local reel = tonumber(string.match(item.Transform.Parent.SceneObject.Name, "%d+"))
              local sprite = item:GetComponent("Sprite")
              if state == 0 then
                sprite.SpriteName = "sym" .. math.random(0, 5)
              elseif state == 1 then
                sprite.SpriteName = "sym" .. (reel and ShowcaseReels.results[reel][w] or w)
              elseif state == 2 then
                if reel then ShowcaseReels.finished = ShowcaseReels.finished + 1 end
                print(string.format("reels: reel %s landed", reel or "slanted"))
              end
            end
            """, "=[showcase reels page]");
        var reels = Enumerable.Range(0, Reels).Select(r => machine.Transform.Find("Reel" + r)!.SceneObject.GetComponent<UIEndlessSwapScroll>()!).ToList();
        var bent = slanted.Transform.Find("Reel")!.SceneObject.GetComponent<UIEndlessSwapScroll>()!;
        foreach (var reel in reels.Append(bent)) reel.onUpdateItem = lua.GetFunction("ShowcaseReels.OnItem");
        var director = machine.AddComponent<ReelDirector>();
        director.Reels = reels;
        director.Slanted = bent;
        director.Lua = page.Lua;
    }

    // Ramps the spin up, then stops the reels one after another as each lands.
    private sealed class ReelDirector : Behaviour
    {
        public List<UIEndlessSwapScroll> Reels = new();
        public UIEndlessSwapScroll? Slanted;
        public LuaManager? Lua;
        private float _time;
        private int _stopped;

        protected override void Update()
        {
            if (Slanted is null || Lua?.lua is not { } lua) return;
            _time += World.Time.DeltaTime;
            if (_time < 0.5f) return;
            if (Reels[0].moveState == MoveState.Idle && _stopped == 0 && _time < 0.6f)
            {
                foreach (var reel in Reels.Append(Slanted)) reel.Play(-300);
                return;
            }
            float speed = -Math.Min(2500f, 300f + 4000f * (_time - 0.5f));
            foreach (var reel in Reels.Append(Slanted))
                if (reel.moveState == MoveState.Moving) reel.runSpeed = speed;
            if (_time < 1.6f) return;
            if (_stopped == 0)
            {
                Reels[0].Stop(false);
                Slanted.Stop(false);
                _stopped = 1;
            }
            int finished = (int)lua.Eval<double>("return ShowcaseReels.finished");
            if (_stopped < Reels.Count && finished >= _stopped)
            {
                Reels[_stopped].Stop(false);
                _stopped++;
            }
        }
    }

    /// <summary>After the spin every visible slot of the machine shows the symbol the seed gave it.</summary>
    public static int Check(string path)
    {
        var results = Results(CheckSeed);
        var probes = new List<(string, Vector2, Func<(int R, int G, int B), bool>)>
        {
            ("background", new Vector2(-560, 300), c => ImageProbe.Near(c, Background, 12)),
        };
        for (int r = 0; r < Reels; r++)
            for (int k = 0; k < Rows; k++)
            {
                int want = results[r, k];
                var at = MachineAt + new Vector2((r - 2) * 100, (1 - k) * 100 + 16);
                probes.Add(($"reel {r} row {k + 1} shows sym{want}", at, c => Nearest(c) == want));
            }
        return ImageProbe.Run(path, 1280, 720, "reels page", probes);
    }

    private static int Nearest((int R, int G, int B) c)
    {
        int best = -1;
        double bestDistance = double.MaxValue;
        for (int s = 0; s < SymbolColours.Length; s++)
        {
            var (r, g, b) = SymbolColours[s];
            double d = Math.Pow(c.R - r, 2) + Math.Pow(c.G - g, 2) + Math.Pow(c.B - b, 2);
            if (d < bestDistance) { bestDistance = d; best = s; }
        }
        return best;
    }
}

/// <summary>
/// The "lists" page: the content's 100,000-row list, its rows filled by a script as they recycle,
/// scrolled a thousand rows down by the page; beside it the carousel and the ticker step on their own.
/// </summary>
internal static class ListsPage
{
    public static readonly Color Background = new(0.1f, 0.12f, 0.1f, 1);
    public static readonly Vector2 ListAt = new(-300, 0);
    public const int RowsScrolled = 1000, RowSpacing = 80;

    public static void Build(ShellPage page)
    {
        var list = page.Template("ListLong", ListAt.X, ListAt.Y);
        if (list?.GetComponent<UISwapScrollView>() is not { } rows)
        {
            Log.Warning("Showcase: the content has no ListLong template.");
            return;
        }
        if (list.GetComponent<Panel>() is { } panel) panel.Depth = 1001;
        foreach (var (name, x, y) in new[] { ("ListCarousel", 330f, 180f), ("ListTicker", 330f, -200f) })
            if (page.Template(name, x, y)?.GetComponent<Panel>() is { } p) p.Depth = 1002;
        var lua = page.Lua.lua!;
        lua.DoString("""
            ShowcaseLists = { filled = 0 }
            function ShowcaseLists.Fill(item, index)
              ShowcaseLists.filled = ShowcaseLists.filled + 1
              local label = item.Transform:Find("label")
              if label then label.SceneObject:GetComponent("Label").Text = "Row " .. index end
            end
            """, "=[showcase lists page]");
        rows.onInitializeItem = lua.GetFunction("ShowcaseLists.Fill");
        list.AddComponent<Scroller>();
    }

    // Scrolls the list a thousand rows down over 100 frames, as a long drag would, then reports.
    private sealed class Scroller : Behaviour
    {
        private int _frames;

        protected override void Update()
        {
            var scroll = GetComponent<ScrollView>();
            if (scroll is null) { Enabled = false; return; }
            _frames++;
            if (_frames < 10) return;
            if (_frames <= 110) scroll.MoveRelative(new Vector3(0, RowsScrolled * RowSpacing / 100f, 0));
            else
            {
                var first = Transform.Children.Select(c => int.TryParse(c.SceneObject.Name, out int i) ? i : -1).Min();
                Log.Info($"lists: the first row alive is {first} after scrolling {RowsScrolled} rows");
                Enabled = false;
            }
        }
    }

    /// <summary>After the scroll the list's window still shows a full column of rows, and the page around it.</summary>
    public static int Check(string path)
    {
        var probes = new List<(string, Vector2, Func<(int R, int G, int B), bool>)>
        {
            ("background left of the list", new Vector2(-620, 300), c => ImageProbe.Near(c, Background, 12)),
            ("background under the carousel", new Vector2(330, 20), c => ImageProbe.Near(c, Background, 12)),
        };
        // Rows are 80 units apart in the 720-unit window; wherever the scroll stopped, any two
        // probes 40 units apart hold at least one row's tile at the window's left part.
        for (int k = -3; k <= 3; k++)
        {
            var at = ListAt + new Vector2(-240, k * 80);
            probes.Add(($"a row near y {k * 80}", at, c => !ImageProbe.Near(c, Background, 30)));
        }
        return ImageProbe.Run(path, 1280, 720, "lists page", probes);
    }
}
