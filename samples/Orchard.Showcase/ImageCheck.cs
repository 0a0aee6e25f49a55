// Checks that a screenshot shows something: several colours, not one flat fill, and optionally
// known colours at known pixels ("X,Y=RRGGBB", origin top left, each channel within 48).
using System.Globalization;
using StbImageSharp;

namespace Orchard.Showcase;

public static class ImageCheck
{
    private const int Tolerance = 48;

    public static int Run(string path, IReadOnlyList<string>? expectations = null)
    {
        if (!File.Exists(path)) { Console.Error.WriteLine($"check-image: '{path}' does not exist."); return 1; }
        ImageResult image;
        try { image = ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha); }
        catch (Exception ex) { Console.Error.WriteLine($"check-image: '{path}' is not a readable picture: {ex.Message}"); return 1; }
        int distinct = CountColours(image.Data, 64);
        Console.WriteLine($"check-image: {image.Width}x{image.Height}, {distinct} distinct colours");
        bool ok = distinct >= 3;
        foreach (var e in expectations ?? Array.Empty<string>())
        {
            if (!TryParse(e, out int x, out int y, out var want) || x < 0 || y < 0 || x >= image.Width || y >= image.Height)
            {
                Console.Error.WriteLine($"check-image: bad expectation '{e}' (want X,Y=RRGGBB inside the picture)");
                return 2;
            }
            int i = (y * image.Width + x) * 4;
            var got = (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
            bool match = Math.Abs(got.Item1 - want.R) <= Tolerance && Math.Abs(got.Item2 - want.G) <= Tolerance && Math.Abs(got.Item3 - want.B) <= Tolerance;
            Console.WriteLine($"check-image: pixel {x},{y} is {got.Item1:x2}{got.Item2:x2}{got.Item3:x2}, want {want.R:x2}{want.G:x2}{want.B:x2}: {(match ? "ok" : "different")}");
            ok &= match;
        }
        return ok ? 0 : 1;
    }

    private static bool TryParse(string e, out int x, out int y, out (int R, int G, int B) colour)
    {
        x = y = 0;
        colour = default;
        var parts = e.Split('=');
        if (parts.Length != 2 || parts[1].Length != 6) return false;
        var xy = parts[0].Split(',');
        if (xy.Length != 2 || !int.TryParse(xy[0], out x) || !int.TryParse(xy[1], out y)) return false;
        if (!int.TryParse(parts[1], NumberStyles.HexNumber, CultureInfo.InvariantCulture, out int rgb)) return false;
        colour = ((rgb >> 16) & 255, (rgb >> 8) & 255, rgb & 255);
        return true;
    }

    /// <summary>Distinct RGBA colours, counting at most <paramref name="cap"/>.</summary>
    public static int CountColours(byte[] rgba, int cap)
    {
        var seen = new HashSet<uint>();
        for (int i = 0; i + 3 < rgba.Length && seen.Count < cap; i += 4)
            seen.Add(BitConverter.ToUInt32(rgba, i));
        return seen.Count;
    }
}
