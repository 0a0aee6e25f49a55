// The "animation" page on the booted shell: the content's spark burst (particles authored in a
// template), its win banner (two clips under an animator: a swelling entrance that hands over to
// a rocking idle loop), a frame animation of its symbols and its coin skeleton, which a script spins and flips through the tween
// helpers as a game would. A second burst is held just after it fired, so a screenshot always
// finds sparks.
using System.Numerics;
using Orchard.Engine;
using Orchard.Engine.Skeletons;
using Orchard.Ui;
using Color = Orchard.Engine.Color;

namespace Orchard.Showcase;

internal static class AnimationPage
{
    public static readonly Color Background = new(0.1f, 0.08f, 0.18f, 1);

    public static readonly Vector2 BannerAt = new(0, 170);
    public static readonly Vector2 SparksAt = new(-420, -60);
    public static readonly Vector2 HeldSparksAt = new(-160, -200);
    public static readonly Vector2 SpinCoinAt = new(260, -230);
    public static readonly Vector2 FlipCoinAt = new(470, -230);
    public static readonly Vector2 SymbolsAt = new(-480, 170);
    public const float CoinScale = 2f;

    /// <summary>Seconds the held burst runs before it is paused.</summary>
    public const float HeldAfter = 0.05f;

    public static void Build(ShellPage page)
    {
        var font = GameWidgetArt.Font();
        GameWidgetArt.Text(page, font, "Title", "Animation: particles from a template, clips under an animator, a skeleton", 0, 320, 22);

        if (Copy(page, "Banner", BannerAt) is null) Log.Warning("Showcase: the content has no Banner template.");
        GameWidgetArt.Text(page, font, "BannerText", "a banner: an entrance clip, then an idle loop (animator, exit-time crossfade)", BannerAt.X, BannerAt.Y - 100, 16);

        if (Copy(page, "SparkBurst", SparksAt) is null) Log.Warning("Showcase: the content has no SparkBurst template.");
        GameWidgetArt.Text(page, font, "SparksText", "a spark burst every 1.2 s", SparksAt.X, SparksAt.Y - 150, 16);
        if (Copy(page, "SparkBurst", HeldSparksAt) is { } held) held.AddComponent<HoldBurst>();
        GameWidgetArt.Text(page, font, "HeldText", "a burst held as it fires", HeldSparksAt.X, HeldSparksAt.Y - 90, 16);

        if (Copy(page, "SymbolCycle", SymbolsAt) is { } symbols)
        {
            symbols.Transform.LocalScale = new Vector3(2, 2, 1);
            symbols.AddComponent<ReplayFrames>();
        }
        GameWidgetArt.Text(page, font, "SymbolsText", "frame animation: the symbols in name order", SymbolsAt.X, SymbolsAt.Y - 80, 16);

        Coin(page, "SpinCoin", SpinCoinAt, "spin");
        Coin(page, "FlipCoin", FlipCoinAt, "flip");
        GameWidgetArt.Text(page, font, "CoinText", "the coin skeleton: spin and flip", (SpinCoinAt.X + FlipCoinAt.X) / 2, SpinCoinAt.Y - 70, 16);
    }

    // A fresh copy of the content's template each time (the page shows the spark burst twice).
    private static SceneObject? Copy(ShellPage page, string name, Vector2 at)
    {
        if (page.Res.LoadPrefab(name) is not { } template) return null;
        var copy = page.World.Instantiate(template, page.Root.Transform);
        copy.Transform.LocalPosition = new Vector3(at.X, at.Y, 0);
        return copy;
    }

    // A holder with a renderer slot, so the skeleton draws among the page's widgets; the script
    // gives it the content's coin and plays an animation on it, looping.
    private static void Coin(ShellPage page, string name, Vector2 at, string animation)
    {
        var go = new SceneObject(page.World, name);
        go.Transform.SetParent(page.Root.Transform, false);
        go.Transform.LocalPosition = new Vector3(at.X, at.Y, 0);
        go.Transform.LocalScale = new Vector3(CoinScale, CoinScale, 1);
        go.AddComponent<SkeletonAnimation>();
        go.AddComponent<RendererSlot>().Depth = 30;
        var lua = page.Lua.lua!;
        lua.SetGlobal("__showcase_coin", go);
        lua.DoString($$"""
            local coin = __showcase_coin
            __showcase_coin = nil
            if Extension.XTween.InitSpine(coin, "Coin", false) then
              Extension.XTween.PlaySpine(coin, "{{animation}}", true, 0, nil)
            else
              print("showcase animation page: the content has no Coin skeleton")
            end
            """, "=[showcase animation page]");
    }

    /// <summary>Rewinds the frame animation on its object and plays it again every 1.5 s, through the helpers a script would call.</summary>
    private sealed class ReplayFrames : Behaviour
    {
        private float _since = float.MaxValue;

        protected override void Update()
        {
            _since += World.Time.DeltaTime;
            if (_since < 1.5f) return;
            _since = 0;
            Extension.XTween.PlayFrame(SceneObject, true, null);
            Extension.XTween.PlayFrame(SceneObject);
        }
    }

    /// <summary>Lets the burst on its object run <see cref="HeldAfter"/> seconds, then pauses it.</summary>
    private sealed class HoldBurst : Behaviour
    {
        private float _ran;

        protected override void LateUpdate()
        {
            if (GetComponent<ParticleSystem>() is not { } ps || ps.IsPaused) return;
            _ran += World.Time.DeltaTime;
            if (_ran >= HeldAfter) ps.Pause();
        }
    }

    /// <summary>The banner's ribbon fully faded in, the coins' gold, and sparks around the held burst.</summary>
    public static int Check(string path)
    {
        int failed = ImageProbe.Run(path, 1280, 720, "animation page", new (string, Vector2, Func<(int R, int G, int B), bool>)[]
        {
            ("background", new Vector2(-600, 300), c => ImageProbe.Near(c, Background, 12)),
            ("the banner's red ribbon, faded in", BannerAt + new Vector2(-190, -20), c => c.R > 110 && c.G < 70 && c.B < 90),
            ("the spinning coin's gold", SpinCoinAt + new Vector2(0, 16 * CoinScale), c => c.R > 150 && c.G > 60 && c.B < 90),
            ("the flipping coin, wherever it is in its jump", FlipCoinAt + new Vector2(0, 8 * CoinScale), c => !ImageProbe.Near(c, Background, 30)),
        });
        return failed | Sparks(path);
    }

    // The held sparks are scattered at random (by the run's seed): count the warm pixels near
    // where they fired instead of probing one point.
    private static int Sparks(string path)
    {
        if (!Texture2D.TryDecode(File.ReadAllBytes(path), 8192, out int w, out int h, out var rgba, out var error))
        {
            Console.Error.WriteLine("animation page check: " + error);
            return 1;
        }
        int cx = (int)(w / 2f + HeldSparksAt.X * w / 1280f), cy = (int)(h / 2f + HeldSparksAt.Y * h / 720f), warm = 0;
        for (int y = Math.Max(0, cy - 60); y < Math.Min(h, cy + 60); y++)
            for (int x = Math.Max(0, cx - 60); x < Math.Min(w, cx + 60); x++)
            {
                int i = (y * w + x) * 4;   // rows bottom-up, as the decoder gives them
                if (rgba[i] > 200 && rgba[i + 1] > 120 && rgba[i] > rgba[i + 2] + 60) warm++;
            }
        bool ok = warm >= 200;
        Console.WriteLine($"animation page check: {warm} warm spark pixels around the held burst {(ok ? "ok" : "WRONG")}");
        return ok ? 0 : 1;
    }
}
