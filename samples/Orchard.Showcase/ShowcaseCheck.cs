// Reads the showcase screenshot back and checks pixels of widgets whose place and colour are fixed.
using Orchard.Engine;

namespace Orchard.Showcase;

internal static class ShowcaseCheck
{
    /// <summary>0 when every probe matches; otherwise prints what differed and returns 1.</summary>
    public static int Run(string path, int width, int height)
    {
        if (!File.Exists(path)) { Console.Error.WriteLine($"showcase check: '{path}' is missing."); return 1; }
        if (!Texture2D.TryDecode(File.ReadAllBytes(path), 8192, out int w, out int h, out var rgba, out var error))
        {
            Console.Error.WriteLine("showcase check: " + error);
            return 1;
        }
        // Probes in UI units from the screen centre (the design is 1280x720; y up).
        var bg = ShowcaseScene.Background;
        var item = ShowcaseScene.ItemColour;
        var disc = ShowcaseScene.DiscCentre;
        var probes = new (string What, float X, float Y, Func<(int R, int G, int B), bool> Ok)[]
        {
            ("red swatch", 500, -300, c => c.R > 230 && c.G < 30 && c.B < 30),
            ("orange swatch", 420, -300, c => c.R > 230 && c.G is > 100 and < 160 && c.B < 30),
            ("grey material swatch", 580, -300, c => Math.Abs(c.R - c.G) < 8 && Math.Abs(c.G - c.B) < 8 && c.R is > 120 and < 180),
            ("first list row inside the soft clip", 110, 150, c => Near(c, item, 30)),
            ("list row below the soft clip is clipped away", 110, -270, c => Near(c, bg, 12)),
            ("background", -200, -330, c => Near(c, bg, 12)),
            ("disc centre", disc.X, disc.Y, c => Near(c, ShowcaseScene.DiscColour, 12)),
            // The disc's first column, ten texels down: the disc is clear there, its atlas neighbour is not.
            ("disc's left edge shows no neighbour", disc.X - 59.5f, disc.Y + 35, c => Near(c, bg, 12)),
        };
        int failed = 0;
        foreach (var (what, x, y, ok) in probes)
        {
            int px = (int)(w / 2f + x * w / (float)width), py = (int)(h / 2f + y * h / (float)height);
            int i = (py * w + px) * 4;
            var c = (rgba[i], rgba[i + 1], rgba[i + 2]);
            bool pass = ok(c);
            Console.WriteLine($"showcase check: {what} at ({px},{py}) = rgb{c} {(pass ? "ok" : "WRONG")}");
            if (!pass) failed++;
        }
        return failed == 0 ? 0 : 1;
    }

    private static bool Near((int R, int G, int B) c, Color want, int tol) =>
        Math.Abs(c.R - want.R * 255) <= tol && Math.Abs(c.G - want.G * 255) <= tol && Math.Abs(c.B - want.B * 255) <= tol;
}
