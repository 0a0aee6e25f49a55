// Pictures drawn by code from a small shape description (*.draw.yaml): rectangles with rounded
// corners, circles, solid or two-colour gradient fills and outlines, anti-aliased by distance.
using Orchard.Engine;
using StbImageWriteSharp;
using YamlDotNet.RepresentationModel;

namespace Orchard.Pack;

internal static class Drawing
{
    /// <summary>Renders the description to RGBA pixels, top row first.</summary>
    public static (int Width, int Height, byte[] Rgba) Render(YamlMappingNode map, string file)
    {
        Yaml.OnlyKeys(map, file, "width", "height", "shapes");
        int w = (int)Yaml.Num(map, "width", file), h = (int)Yaml.Num(map, "height", file);
        if (w is < 1 or > 4096 || h is < 1 or > 4096) throw new PackError(file, Yaml.Line(map), "width and height must be 1 to 4096");
        var px = new float[w * h * 4];
        if (Yaml.Get(map, "shapes") is YamlSequenceNode shapes)
        {
            if (shapes.Children.Count > MaxShapes)
                throw new PackError(file, Yaml.Line(shapes), $"a drawing holds at most {MaxShapes} shapes ({shapes.Children.Count} here)");
            // Measured before anything is painted, so a drawing past the limit costs nothing.
            long covered = 0;
            foreach (var s in shapes.Children)
            {
                if (s is not YamlMappingNode sm) throw new PackError(file, Yaml.Line(s), "a shape must be a mapping");
                covered += DrawShape(null, w, h, sm, file);
                if (covered > MaxPaintedPixels)
                    throw new PackError(file, Yaml.Line(s), $"the shapes of a drawing may cover at most {MaxPaintedPixels} pixels in all; this one passes it");
            }
            foreach (var s in shapes.Children) DrawShape(px, w, h, (YamlMappingNode)s, file);
        }
        var rgba = new byte[w * h * 4];
        for (int i = 0; i < px.Length; i++) rgba[i] = (byte)Math.Clamp((int)MathF.Round(px[i] * 255f), 0, 255);
        return (w, h, rgba);
    }

    /// <summary>The most shapes one drawing may hold.</summary>
    public const int MaxShapes = 10_000;

    /// <summary>The most pixels the shapes of one drawing may cover in all (a few seconds of work).</summary>
    public const long MaxPaintedPixels = 64L * 1024 * 1024;

    /// <summary>Paints one shape into <paramref name="px"/>, or with null only measures it.</summary>
    /// <returns>The pixels the shape covers.</returns>
    private static long DrawShape(float[]? px, int w, int h, YamlMappingNode s, string file)
    {
        Yaml.OnlyKeys(s, file, "rect", "circle", "radius", "fill", "gradient", "direction", "stroke", "width");
        float x0, y0, x1, y1, radius;
        if (Yaml.Get(s, "rect") is { } r)
        {
            var d = Yaml.Nums(r, file, "rect", 4);
            (x0, y0, x1, y1) = ((float)d[0], (float)d[1], (float)(d[0] + d[2]), (float)(d[1] + d[3]));
            radius = (float)Yaml.Num(s, "radius", file, 0);
        }
        else if (Yaml.Get(s, "circle") is { } c)
        {
            var d = Yaml.Nums(c, file, "circle", 3);
            radius = (float)d[2];
            (x0, y0, x1, y1) = ((float)(d[0] - d[2]), (float)(d[1] - d[2]), (float)(d[0] + d[2]), (float)(d[1] + d[2]));
        }
        else throw new PackError(file, Yaml.Line(s), "a shape needs 'rect' or 'circle'");

        Color from, to;
        bool vertical = Yaml.Str(s, "direction", file, "vertical") == "vertical";
        if (Yaml.Get(s, "gradient") is YamlSequenceNode { Children.Count: 2 } g)
        {
            from = ColorOf(g.Children[0], file);
            to = ColorOf(g.Children[1], file);
        }
        else if (Yaml.Get(s, "fill") is { } f) from = to = ColorOf(f, file);
        else from = to = Color.Clear;
        Color? stroke = Yaml.Get(s, "stroke") is { } st ? ColorOf(st, file) : null;
        float strokeWidth = (float)Yaml.Num(s, "width", file, 1);

        float cx = (x0 + x1) / 2, cy = (y0 + y1) / 2, hx = (x1 - x0) / 2, hy = (y1 - y0) / 2;
        radius = Math.Min(radius, Math.Min(hx, hy));
        int ix0 = Math.Max(0, (int)MathF.Floor(x0 - strokeWidth)), iy0 = Math.Max(0, (int)MathF.Floor(y0 - strokeWidth));
        int ix1 = Math.Min(w, (int)MathF.Ceiling(x1 + strokeWidth)), iy1 = Math.Min(h, (int)MathF.Ceiling(y1 + strokeWidth));
        long covered = ix1 > ix0 && iy1 > iy0 ? (long)(ix1 - ix0) * (iy1 - iy0) : 0;
        if (px is null) return covered;
        for (int y = iy0; y < iy1; y++)
            for (int x = ix0; x < ix1; x++)
            {
                // signed distance to a rounded box, at the pixel centre
                float qx = MathF.Abs(x + 0.5f - cx) - (hx - radius), qy = MathF.Abs(y + 0.5f - cy) - (hy - radius);
                float dist = MathF.Sqrt(MathF.Max(qx, 0) * MathF.Max(qx, 0) + MathF.Max(qy, 0) * MathF.Max(qy, 0)) + MathF.Min(MathF.Max(qx, qy), 0) - radius;
                float t = vertical ? (y + 0.5f - y0) / Math.Max(1, y1 - y0) : (x + 0.5f - x0) / Math.Max(1, x1 - x0);
                var fill = Color.Lerp(from, to, t);
                Blend(px, (y * w + x) * 4, fill, Math.Clamp(0.5f - dist, 0, 1));
                if (stroke is { } sc) Blend(px, (y * w + x) * 4, sc, Math.Clamp(strokeWidth / 2 + 0.5f - MathF.Abs(dist), 0, 1));
            }
        return covered;
    }

    private static void Blend(float[] px, int i, Color c, float coverage)
    {
        float a = c.A * coverage;
        if (a <= 0) return;
        float da = px[i + 3], outA = a + da * (1 - a);
        px[i] = (c.R * a + px[i] * da * (1 - a)) / outA;
        px[i + 1] = (c.G * a + px[i + 1] * da * (1 - a)) / outA;
        px[i + 2] = (c.B * a + px[i + 2] * da * (1 - a)) / outA;
        px[i + 3] = outA;
    }

    private static Color ColorOf(YamlNode n, string file)
        => n is YamlScalarNode s && TemplateBinder.TryParseHexColor(s.Value ?? "", out var c) ? c : throw new PackError(file, Yaml.Line(n), "colours are written \"#rgb\", \"#rrggbb\" or \"#rrggbbaa\"");

    /// <summary>PNG bytes of RGBA pixels (top row first); the same pixels always give the same bytes.</summary>
    public static byte[] Png(int w, int h, byte[] rgba)
    {
        var ms = new MemoryStream();
        new ImageWriter().WritePng(rgba, w, h, ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }
}
