// The debug console page: the console of debug runs, expanded over a plain camera, with a few
// captured lines of each level. Its check reads the window's title strip back from the screenshot:
// the title's glyphs must stand out from the strip.
using Framework;
using Orchard.Engine;
using Orchard.Ui;
using Color = Orchard.Engine.Color;

namespace Orchard.Showcase;

internal static class DebugConsolePage
{
    public static readonly Color Background = new(18 / 255f, 52 / 255f, 34 / 255f, 1);

    public static void Build(Scene scene)
    {
        var world = World.Current;
        var camObj = new SceneObject("UICamera") { Tag = "MainCamera" };
        var cam = camObj.AddComponent<Camera>();
        cam.ClearFlags = CameraClear.Color;
        cam.BackgroundColor = Background;
        camObj.AddComponent<UiCamera>();

        ShellContext.Of(world).Config.IsDebug = true;
        var console = OnGUIDebugView.Create(world);
        Log.Info("The console captures every line");
        Log.Warning("A warning turns the buttons yellow");
        Log.Error("An error turns them red");
        console.Expand();
    }

    public static int Check(string path)
    {
        if (!File.Exists(path)) { Console.Error.WriteLine($"console check: '{path}' is missing."); return 1; }
        if (!Texture2D.TryDecode(File.ReadAllBytes(path), 8192, out int w, out int h, out var rgba, out var error))
        {
            Console.Error.WriteLine("console check: " + error);
            return 1;
        }
        // The expanded window starts at (15, 15); its title strip is 20 pixels high and the title
        // sits in the middle of its width.
        int stripTop = 16, stripBottom = 34, left = w / 2 - 60, right = w / 2 + 60;
        var strip = Pixel(rgba, w, h, 20, 25);
        int glyph = 0, stripLike = 0;
        for (int y = stripTop; y < stripBottom; y++)
            for (int x = left; x < right; x++)
            {
                var p = Pixel(rgba, w, h, x, y);
                if (Distance(p, strip) > 120) glyph++;
                else stripLike++;
            }
        Console.WriteLine($"console check: title strip {strip.R:x2}{strip.G:x2}{strip.B:x2}, {glyph} title pixels, {stripLike} strip pixels");
        bool stripDrawn = Distance(strip, ((int)(Background.R * 255), (int)(Background.G * 255), (int)(Background.B * 255))) > 40;
        if (!stripDrawn) Console.Error.WriteLine("console check: no title strip where the window should be");
        if (glyph < 40) Console.Error.WriteLine("console check: the title shows no glyphs");
        return stripDrawn && glyph >= 40 && stripLike > glyph ? 0 : 1;
    }

    // (x, y) from the top left; decoded rows run from the bottom.
    private static (int R, int G, int B) Pixel(byte[] rgba, int w, int h, int x, int y)
    {
        int i = ((h - 1 - y) * w + x) * 4;
        return (rgba[i], rgba[i + 1], rgba[i + 2]);
    }

    private static int Distance((int R, int G, int B) a, (int R, int G, int B) b)
        => Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);
}
