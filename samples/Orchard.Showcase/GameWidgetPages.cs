// Pages of the slot screens' game widgets on the booted shell: cooldown overlays and fills, and a
// prize wheel with a ticking hand and a rolling counter. Their callbacks are functions of the
// script state; random picks come from the world's random, so --seed repeats them and
// --fixed-dt repeats a screenshot frame for frame.
using System.Numerics;
using Orchard.Engine;
using Orchard.Engine.Tweens;
using Orchard.Lua;
using Orchard.Ui;
using Color = Orchard.Engine.Color;

namespace Orchard.Showcase;

internal static class GameWidgetArt
{
    public static FontAsset? Font()
    {
        if (File.Exists(ShowcaseScene.FontPath)) return new FontAsset("DejaVuSans", File.ReadAllBytes(ShowcaseScene.FontPath), false);
        Log.Warning("Showcase: " + ShowcaseScene.FontPath + " is missing; labels are left out.");
        return null;
    }

    public static Label? Text(ShellPage page, FontAsset? font, string name, string text, float x, float y, int size, Transform? parent = null)
    {
        if (font is null) return null;
        var o = new SceneObject(page.World, name);
        o.Transform.SetParent(parent ?? page.Root.Transform, false);
        o.Transform.LocalPosition = new Vector3(x, y, 0);
        var l = o.AddComponent<Label>();
        l.Font = font;
        l.FontSize = size;
        l.Overflow = Overflow.ResizeFreely;
        l.Text = text;
        l.Depth = 20;
        return l;
    }

    public static void OnClick(Widget w, Action click)
    {
        w.SceneObject.AddComponent<BoxCollider>().ResizeToWidget();
        EventListener.Get(w.SceneObject).onClick = _ => click();
    }

    /// <summary>A script function made from <paramref name="code"/> (an expression), with the globals it needs set first.</summary>
    public static LuaFunction Function(ShellPage page, string code, params (string Name, object? Value)[] globals)
    {
        var lua = page.Lua.lua!;
        foreach (var (name, value) in globals) lua.SetGlobal(name, value);
        lua.DoString("__showcase_fn = " + code, "=[showcase game widgets]");
        var f = lua.GetFunction("__showcase_fn")!;
        lua.DoString("__showcase_fn = nil");
        return f;
    }
}

/// <summary>The "progress" page: a half-uncovered icon, an icon uncovering on a click, a fill bar with its percentage running forward through 100 %, and a countdown.</summary>
internal static class ProgressPage
{
    public static readonly Color Background = new(0.12f, 0.14f, 0.2f, 1);
    public static readonly Color IconColour = new(1f, 0.6f, 0.1f, 1);
    public static readonly Vector2 HalfAt = new(-420, 80);
    public const int IconSide = 200;

    public static void Build(ShellPage page)
    {
        var font = GameWidgetArt.Font();
        GameWidgetArt.Text(page, font, "Title", "Progress overlays and fills (click the icon, the bar and the timer)", 0, 310, 26);

        // Half progress drawn at once: the overlay darkens the right half only.
        var half = page.Sprite("HalfIcon", "white", HalfAt.X, HalfAt.Y, IconSide, IconSide, IconColour, 5);
        var halfProgress = half.SceneObject.AddComponent<UIProgressSprite>();
        halfProgress.Init(0f, 2, null);
        halfProgress.OnPlay(0.5f, true);
        GameWidgetArt.Text(page, font, "HalfText", "half, at once", HalfAt.X, HalfAt.Y - 140, 20);

        // Uncovers over a hundred frames on a click; the script hears the completion.
        var icon = page.Sprite("ClickIcon", "circle", -120, 80, IconSide, IconSide, IconColour, 5);
        var progress = icon.SceneObject.AddComponent<UIProgressSprite>();
        var status = GameWidgetArt.Text(page, font, "ClickText", "click to uncover", -120, -60, 20);
        int runs = 0;
        LuaFunction Completed() => GameWidgetArt.Function(page, "function() if status then status.Text = 'uncovered ' .. runs .. ' times' end end",
            ("status", status), ("runs", runs));
        progress.Init(0f, 2, Completed());
        GameWidgetArt.OnClick(icon, () =>
        {
            runs++;
            progress.Init(0f, 2, Completed());
            progress.OnPlay(1f, false);
            if (status is not null) status.Text = "uncovering...";
        });

        // A fill bar: a lower target runs on through 100 % and wraps round.
        var bar = page.Sprite("Bar", "bar", 300, 120, 360, 32, new Color(0.25f, 0.25f, 0.3f, 1), 5);
        bar.Type = SpriteType.Sliced;
        var fill = page.Sprite("Fill", "white", 0, 0, 352, 24, new Color(0.3f, 0.8f, 0.35f, 1), 6);
        fill.Transform.SetParent(bar.Transform, false);
        fill.Type = SpriteType.Filled;
        fill.FillDirection = FillDirection.Horizontal;
        var barProgress = bar.SceneObject.AddComponent<ProgressBar>();
        barProgress.Foreground = fill;
        barProgress.Value = 0f;
        var animated = bar.SceneObject.AddComponent<UIProgressFillAmount>();
        animated.isAlwaysForward = true;
        animated.bShowProText = true;
        animated.lbProText = GameWidgetArt.Text(page, font, "Percent", "", 300, 160, 22);
        animated.Play(1f, 0.6f, true);
        GameWidgetArt.OnClick(bar, () => animated.Play(1.5f, (animated.GetFillAmount() + 0.7f) % 1f, false));

        // A countdown that empties its disc over five seconds.
        var timer = page.Sprite("Timer", "circle", 300, -140, 160, 160, new Color(0.4f, 0.8f, 1f, 1), 5);
        timer.Type = SpriteType.Filled;
        timer.FillDirection = FillDirection.Radial360;
        var countdown = timer.SceneObject.AddComponent<UISpriteFill>();
        countdown.type = FillType.Backward;
        countdown.Play(5f);
        GameWidgetArt.Text(page, font, "TimerText", "countdown (click to restart)", 300, -250, 20);
        GameWidgetArt.OnClick(timer, () => countdown.Play(5f));
    }

    /// <summary>The half overlay darkens the icon's right half and leaves its left half bright.</summary>
    public static int Check(string path) => ImageProbe.Run(path, 1280, 720, "progress page", new (string, Vector2, Func<(int R, int G, int B), bool>)[]
    {
        ("background", new Vector2(-600, -300), c => ImageProbe.Near(c, Background, 12)),
        ("icon's left half is uncovered", HalfAt + new Vector2(-50, 50), c => ImageProbe.Near(c, IconColour, 20)),
        ("icon's lower left is uncovered", HalfAt + new Vector2(-50, -50), c => ImageProbe.Near(c, IconColour, 20)),
        ("icon's upper right is darkened", HalfAt + new Vector2(50, 50), c => ImageProbe.Near(c, IconColour * 0.4f, 20)),
        ("icon's lower right is darkened", HalfAt + new Vector2(50, -50), c => ImageProbe.Near(c, IconColour * 0.4f, 20)),
    });
}

/// <summary>The "wheel" page: a fourteen-sector wheel landing on a sector, a ticking hand and a rolling counter.</summary>
internal static class WheelPage
{
    public const int Sectors = 14;
    public const float SectorDegrees = 360f / Sectors;
    /// <summary>The sector the page's first spin lands on, in gold.</summary>
    public const int Jackpot = 3;
    public static readonly Color Background = new(0.1f, 0.08f, 0.16f, 1);
    public static readonly Color Gold = new(1f, 0.85f, 0.1f, 1);
    public static readonly Color[] Plain = { new(0.85f, 0.2f, 0.3f, 1), new(0.2f, 0.45f, 0.9f, 1) };
    public static readonly Vector2 WheelAt = new(-260, -20);
    public const int Radius = 230;

    /// <summary>The wheel's angle that puts <paramref name="sector"/> under the marker at the top.</summary>
    public static float AngleOf(int sector) => (sector + 0.5f) * SectorDegrees;

    public static void Build(ShellPage page)
    {
        var font = GameWidgetArt.Font();
        GameWidgetArt.Text(page, font, "Title", "Prize wheel (click it), ticking hand and rolling counter (click it)", 0, 310, 26);

        var wheelObject = new SceneObject(page.World, "Wheel");
        wheelObject.Transform.SetParent(page.Root.Transform, false);
        wheelObject.Transform.LocalPosition = new Vector3(WheelAt, 0);
        for (int k = 0; k < Sectors; k++)
        {
            // A radial fill sweeps clockwise from the top: sector k starts k sectors round.
            var s = page.Sprite("Sector" + k, "circle", 0, 0, Radius * 2, Radius * 2, k == Jackpot ? Gold : Plain[k % 2], 5);
            s.Transform.SetParent(wheelObject.Transform, false);
            s.Transform.LocalEulerAngles = new Vector3(0, 0, -k * SectorDegrees);
            s.Type = SpriteType.Filled;
            s.FillDirection = FillDirection.Radial360;
            s.FillAmount = 1f / Sectors;
        }
        var hub = page.Sprite("Hub", "circle", WheelAt.X, WheelAt.Y, 60, 60, new Color(0.95f, 0.95f, 0.95f, 1), 7);
        var marker = page.Sprite("Marker", "white", WheelAt.X, WheelAt.Y + Radius + 20, 16, 50, Color.White, 8);
        var wheel = wheelObject.AddComponent<UIRotationAnimation>();
        wheel.rotationDirection = RotationDirection.Clockwise;
        wheel.cycleCount = 3;
        wheel.maxDuration = 3f;
        // Ease in and out: level at both ends.
        wheel.animationCurve = new Curve(new CurveKey(0, 0, 0, 0), new CurveKey(1, 1, 0, 0));
        var result = GameWidgetArt.Text(page, font, "Result", "spinning...", WheelAt.X, WheelAt.Y - Radius - 40, 22);
        int landing = Jackpot;
        void Spin(int sector)
        {
            if (wheel.rotationState != RotationState.Idle) return;
            landing = sector;
            if (result is not null) result.Text = "spinning...";
            wheel.onRotationDone = GameWidgetArt.Function(page, "function() if result then result.Text = 'landed on sector ' .. sector end end",
                ("result", result), ("sector", sector + 1));
            wheel.Play(AngleOf(sector));
        }
        Spin(Jackpot);
        var random = WorldRandom.Of(page.World);
        GameWidgetArt.OnClick(hub, () => Spin(random.Next(0, Sectors)));
        wheelObject.AddComponent<BoxCollider>().Size = new Vector3(Radius * 2, Radius * 2, 0);
        EventListener.Get(wheelObject).onClick = _ => Spin(random.Next(0, Sectors));

        // A second hand ticking six degrees a second.
        page.Sprite("Clock", "circle", 330, 130, 200, 200, new Color(0.9f, 0.9f, 0.85f, 1), 5);
        var hand = page.Sprite("Hand", "white", 330, 130, 8, 90, new Color(0.1f, 0.1f, 0.1f, 1), 6);
        hand.Pivot = Pivot.Bottom;
        var tick = hand.SceneObject.AddComponent<UITweenFixedRotation>();
        tick.perRotation = new Vector3(0, 0, -6);
        tick.duration = 1f;

        // A counter rolling to a million, and on by a random win per click.
        var plate = page.Sprite("CounterPlate", "frame", 330, -150, 360, 80, new Color(0.2f, 0.2f, 0.28f, 1), 5);
        plate.Type = SpriteType.Sliced;
        if (GameWidgetArt.Text(page, font, "Counter", "0", 330, -150, 40) is { } counterLabel)
        {
            var roll = counterLabel.SceneObject.AddComponent<UILbNumAnim>();
            roll.targetNumber = 1_000_000;
            roll.duration = 2f;
            GameWidgetArt.OnClick(plate, () =>
            {
                roll.targetNumber = roll.nowNumber + random.Next(10_000, 500_000);
                roll.duration = 1.5f;
            });
        }
    }

    /// <summary>The first spin landed: the gold sector sits under the marker and not opposite it.</summary>
    public static int Check(string path) => ImageProbe.Run(path, 1280, 720, "wheel page", new (string, Vector2, Func<(int R, int G, int B), bool>)[]
    {
        ("background", new Vector2(-600, -330), c => ImageProbe.Near(c, Background, 12)),
        ("gold sector under the marker", WheelAt + new Vector2(0, Radius - 40), c => ImageProbe.Near(c, Gold, 30)),
        ("a plain sector opposite the marker", WheelAt + new Vector2(0, -Radius + 40), c => ImageProbe.Near(c, Plain[0], 30) || ImageProbe.Near(c, Plain[1], 30)),
        ("plain sectors either side of the gold one", WheelAt + Rotate(new Vector2(0, Radius - 40), 1.5f * SectorDegrees), c => !ImageProbe.Near(c, Gold, 60)),
    });

    private static Vector2 Rotate(Vector2 v, float degrees)
    {
        float r = degrees * MathF.PI / 180f;
        return new Vector2(v.X * MathF.Cos(r) - v.Y * MathF.Sin(r), v.X * MathF.Sin(r) + v.Y * MathF.Cos(r));
    }
}
