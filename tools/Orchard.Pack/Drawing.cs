// Pictures drawn by code from a small shape description (*.draw.yaml): rectangles with rounded
// corners, circles, ellipses, polygons and paths of lines and curves, with solid or two-colour
// gradient fills (vertical, horizontal or radial) and outlines, anti-aliased by distance.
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
    /// <returns>The pixels the shape covers, with the rows its outline's edges are walked over.</returns>
    private static long DrawShape(float[]? px, int w, int h, YamlMappingNode s, string file)
    {
        Yaml.OnlyKeys(s, file, "rect", "circle", "ellipse", "polygon", "path", "radius", "fill", "gradient", "direction", "stroke", "width");
        var kinds = new[] { "rect", "circle", "ellipse", "polygon", "path" }.Where(k => Yaml.Get(s, k) is not null).ToList();
        if (kinds.Count != 1)
            throw new PackError(file, Yaml.Line(s), kinds.Count == 0 ? "a shape needs one of 'rect', 'circle', 'ellipse', 'polygon' or 'path'" : $"a shape is one of 'rect', 'circle', 'ellipse', 'polygon' or 'path', not {string.Join(" and ", kinds)}");

        Color from, to;
        var direction = Yaml.Str(s, "direction", file, "vertical");
        if (direction is not ("vertical" or "horizontal" or "radial"))
            throw new PackError(file, Yaml.Line(Yaml.Get(s, "direction")!), "'direction' must be vertical, horizontal or radial");
        if (Yaml.Get(s, "gradient") is { } gn)
        {
            if (gn is not YamlSequenceNode { Children.Count: 2 } g) throw new PackError(file, Yaml.Line(gn), "'gradient' must be a list of two colours");
            from = ColorOf(g.Children[0], file);
            to = ColorOf(g.Children[1], file);
        }
        else if (Yaml.Get(s, "fill") is { } f) from = to = ColorOf(f, file);
        else from = to = Color.Clear;
        Color? stroke = Yaml.Get(s, "stroke") is { } st ? ColorOf(st, file) : null;
        float strokeWidth = (float)Yaml.Num(s, "width", file, 1);
        if (strokeWidth is < 0 or > 1024) throw new PackError(file, Yaml.Line(Yaml.Get(s, "width")!), "'width' must be 0 to 1024");

        Outline? outline = kinds[0] switch
        {
            "polygon" => Polygon(Yaml.Get(s, "polygon")!, file),
            "path" => PathOf(Yaml.Get(s, "path")!, file),
            "ellipse" => EllipseOf(Yaml.Get(s, "ellipse")!, file),
            _ => null,
        };
        float x0, y0, x1, y1, radius = 0;
        if (outline is not null) (x0, y0, x1, y1) = outline.Bounds();
        else if (Yaml.Get(s, "rect") is { } r)
        {
            var d = Yaml.Nums(r, file, "rect", 4);
            (x0, y0, x1, y1) = ((float)d[0], (float)d[1], (float)(d[0] + d[2]), (float)(d[1] + d[3]));
            radius = (float)Yaml.Num(s, "radius", file, 0);
        }
        else
        {
            var d = Yaml.Nums(Yaml.Get(s, "circle")!, file, "circle", 3);
            radius = (float)d[2];
            (x0, y0, x1, y1) = ((float)(d[0] - d[2]), (float)(d[1] - d[2]), (float)(d[0] + d[2]), (float)(d[1] + d[2]));
        }

        float cx = (x0 + x1) / 2, cy = (y0 + y1) / 2, hx = (x1 - x0) / 2, hy = (y1 - y0) / 2;
        radius = Math.Min(radius, Math.Min(hx, hy));
        float reach = strokeWidth / 2 + 1;
        int ix0 = Math.Max(0, (int)MathF.Floor(x0 - reach)), iy0 = Math.Max(0, (int)MathF.Floor(y0 - reach));
        int ix1 = Math.Min(w, (int)MathF.Ceiling(x1 + reach)), iy1 = Math.Min(h, (int)MathF.Ceiling(y1 + reach));
        long covered = ix1 > ix0 && iy1 > iy0 ? (long)(ix1 - ix0) * (iy1 - iy0) : 0;
        // An outline's edges are walked row by row: the fill's across the box, each point's round
        // join of a stroke across the stroke's width.
        if (outline is not null && covered > 0)
            covered += outline.PointCount * (long)(iy1 - iy0) + (stroke is null ? 0 : outline.PointCount * 64L * Math.Min(iy1 - iy0, (int)strokeWidth + 2));
        if (px is null) return covered;
        float gradientRadius = Math.Max(1, MathF.Max(hx, hy));
        Color GradientAt(float pxc, float pyc)
        {
            float t = direction switch
            {
                "vertical" => (pyc - y0) / Math.Max(1, y1 - y0),
                "horizontal" => (pxc - x0) / Math.Max(1, x1 - x0),
                _ => MathF.Sqrt((pxc - cx) * (pxc - cx) + (pyc - cy) * (pyc - cy)) / gradientRadius,
            };
            return Color.Lerp(from, to, Math.Clamp(t, 0, 1));
        }
        int bw = Math.Max(0, ix1 - ix0), bh = Math.Max(0, iy1 - iy0);
        float[]? fillCover = null, strokeCover = null;
        if (outline is not null && bw > 0 && bh > 0)
        {
            if (from.A > 0 || to.A > 0) fillCover = outline.Coverage(ix0, iy0, bw, bh, 0);
            if (stroke is not null && strokeWidth > 0) strokeCover = outline.Coverage(ix0, iy0, bw, bh, strokeWidth);
        }
        for (int y = iy0; y < iy1; y++)
            for (int x = ix0; x < ix1; x++)
            {
                float pxc = x + 0.5f, pyc = y + 0.5f;
                int i = (y * w + x) * 4;
                if (outline is not null)
                {
                    int k = (y - iy0) * bw + (x - ix0);
                    if (fillCover is not null && fillCover[k] > 0) Blend(px, i, GradientAt(pxc, pyc), fillCover[k]);
                    if (strokeCover is not null && strokeCover[k] > 0) Blend(px, i, stroke!.Value, strokeCover[k]);
                    continue;
                }
                var fill = GradientAt(pxc, pyc);
                // signed distance to a rounded box, at the pixel centre
                float qx = MathF.Abs(pxc - cx) - (hx - radius), qy = MathF.Abs(pyc - cy) - (hy - radius);
                float dist = MathF.Sqrt(MathF.Max(qx, 0) * MathF.Max(qx, 0) + MathF.Max(qy, 0) * MathF.Max(qy, 0)) + MathF.Min(MathF.Max(qx, qy), 0) - radius;
                Blend(px, i, fill, Math.Clamp(0.5f - dist, 0, 1));
                if (stroke is { } sc) Blend(px, i, sc, Math.Clamp(strokeWidth / 2 + 0.5f - MathF.Abs(dist), 0, 1));
            }
        return covered;
    }

    /// <summary>The most points an outline may be made of, after curves are cut into lines.</summary>
    public const int MaxOutlinePoints = 20_000;

    private static Outline Polygon(YamlNode n, string file)
    {
        if (n is not YamlSequenceNode seq || seq.Children.Count < 3)
            throw new PackError(file, Yaml.Line(n), "a polygon needs at least 3 points, each [x, y]");
        var o = new Outline(file, Yaml.Line(n));
        o.MoveTo(Point(seq.Children[0], file, "polygon point"));
        foreach (var p in seq.Children.Skip(1)) o.LineTo(Point(p, file, "polygon point"), Yaml.Line(p));
        o.Close();
        return o;
    }

    private static Outline EllipseOf(YamlNode n, string file)
    {
        var d = Yaml.Nums(n, file, "ellipse", 4);
        if (d[2] <= 0 || d[3] <= 0) throw new PackError(file, Yaml.Line(n), "an ellipse needs positive radii: [x, y, rx, ry]");
        var o = new Outline(file, Yaml.Line(n));
        int steps = Math.Clamp((int)Math.Ceiling((d[2] + d[3]) * Math.PI / 3), 24, 256);
        for (int k = 0; k < steps; k++)
        {
            double a = 2 * Math.PI * k / steps;
            var p = new System.Numerics.Vector2((float)(d[0] + d[2] * Math.Cos(a)), (float)(d[1] + d[3] * Math.Sin(a)));
            if (k == 0) o.MoveTo(p); else o.LineTo(p, Yaml.Line(n));
        }
        o.Close();
        return o;
    }

    /// <summary>
    /// A path: a list of commands, each a list starting with its name: [move, x, y], [line, x, y],
    /// [quad, cx, cy, x, y], [cubic, c1x, c1y, c2x, c2y, x, y], [arc, cx, cy, r, fromDegrees, toDegrees]
    /// (a line to the arc's start, then the arc; degrees clockwise from the right) and [close].
    /// Filling closes every part of the path; only closed parts are outlined all round.
    /// </summary>
    private static Outline PathOf(YamlNode n, string file)
    {
        if (n is not YamlSequenceNode seq || seq.Children.Count == 0)
            throw new PackError(file, Yaml.Line(n), "a path is a list of commands such as [move, x, y]");
        var o = new Outline(file, Yaml.Line(n));
        bool started = false;
        foreach (var c in seq.Children)
        {
            int line = Yaml.Line(c);
            if (c is not YamlSequenceNode { Children.Count: > 0 } cmd || cmd.Children[0] is not YamlScalarNode name)
                throw new PackError(file, line, "a path command is a list starting with its name, such as [line, x, y]");
            float[] Args(int count)
            {
                if (cmd.Children.Count != count + 1)
                    throw new PackError(file, line, $"'{name.Value}' takes {count} numbers ({cmd.Children.Count - 1} here)");
                return cmd.Children.Skip(1).Select(v => (float)Yaml.Num(v, file, name.Value!)).ToArray();
            }
            if (name.Value != "move" && !started) throw new PackError(file, line, $"a path starts with 'move', not '{name.Value}'");
            switch (name.Value)
            {
                case "move": { var a = Args(2); o.MoveTo(new(a[0], a[1])); started = true; break; }
                case "line": { var a = Args(2); o.LineTo(new(a[0], a[1]), line); break; }
                case "quad": { var a = Args(4); o.QuadTo(new(a[0], a[1]), new(a[2], a[3]), line); break; }
                case "cubic": { var a = Args(6); o.CubicTo(new(a[0], a[1]), new(a[2], a[3]), new(a[4], a[5]), line); break; }
                case "arc":
                {
                    var a = Args(5);
                    if (a[2] <= 0) throw new PackError(file, line, "'arc' needs a positive radius");
                    o.Arc(new(a[0], a[1]), a[2], a[3], a[4], line);
                    break;
                }
                case "close": Args(0); o.Close(); break;
                default: throw new PackError(file, line, $"unknown path command '{name.Value}' (known: move, line, quad, cubic, arc, close)");
            }
        }
        return o;
    }

    private static System.Numerics.Vector2 Point(YamlNode n, string file, string what)
    {
        var d = Yaml.Nums(n, file, what, 2);
        return new((float)d[0], (float)d[1]);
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
