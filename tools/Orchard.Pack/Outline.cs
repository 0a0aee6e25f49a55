// The outline of a polygon or path shape: its parts cut into straight edges, and the share of each
// pixel that its filled area or its outline covers, which gives the anti-aliasing.
using System.Numerics;

namespace Orchard.Pack;

internal sealed class Outline
{
    private readonly string _file;
    private readonly int _line;
    private readonly List<(List<Vector2> Points, bool Closed)> _parts = new();
    private int _points;

    public int PointCount => _points;

    public Outline(string file, int line)
    {
        _file = file;
        _line = line;
    }

    private List<Vector2> Current => _parts[^1].Points;

    public void MoveTo(Vector2 p)
    {
        _parts.Add((new List<Vector2>(), false));
        Add(p, _line);
    }

    public void LineTo(Vector2 p, int line) => Add(p, line);

    public void QuadTo(Vector2 c, Vector2 p, int line)
    {
        var a = Current[^1];
        int n = Steps(Vector2.Distance(a, c) + Vector2.Distance(c, p));
        for (int k = 1; k <= n; k++)
        {
            float t = k / (float)n, u = 1 - t;
            Add(u * u * a + 2 * u * t * c + t * t * p, line);
        }
    }

    public void CubicTo(Vector2 c1, Vector2 c2, Vector2 p, int line)
    {
        var a = Current[^1];
        int n = Steps(Vector2.Distance(a, c1) + Vector2.Distance(c1, c2) + Vector2.Distance(c2, p));
        for (int k = 1; k <= n; k++)
        {
            float t = k / (float)n, u = 1 - t;
            Add(u * u * u * a + 3 * u * u * t * c1 + 3 * u * t * t * c2 + t * t * t * p, line);
        }
    }

    /// <summary>A line to the arc's start, then the arc; angles in degrees, clockwise from the right (y grows down).</summary>
    public void Arc(Vector2 centre, float r, float fromDeg, float toDeg, int line)
    {
        float sweep = (toDeg - fromDeg) * MathF.PI / 180;
        int n = Steps(MathF.Abs(sweep) * r);
        for (int k = 0; k <= n; k++)
        {
            float a = fromDeg * MathF.PI / 180 + sweep * k / n;
            Add(centre + r * new Vector2(MathF.Cos(a), MathF.Sin(a)), line);
        }
    }

    public void Close() => _parts[^1] = (_parts[^1].Points, true);

    // Curves are cut into pieces of about three pixels, which look smooth at these sizes.
    private static int Steps(float length) => Math.Clamp((int)MathF.Ceiling(length / 3), 4, 128);

    private void Add(Vector2 p, int line)
    {
        if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || MathF.Abs(p.X) > 100_000 || MathF.Abs(p.Y) > 100_000)
            throw new PackError(_file, line, "path and polygon points lie within 100000 of the origin");
        if (++_points > Drawing.MaxOutlinePoints)
            throw new PackError(_file, line, $"an outline holds at most {Drawing.MaxOutlinePoints} points once its curves are cut into lines");
        Current.Add(p);
    }

    public (float X0, float Y0, float X1, float Y1) Bounds()
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var (pts, _) in _parts)
            foreach (var p in pts)
            {
                x0 = MathF.Min(x0, p.X); y0 = MathF.Min(y0, p.Y);
                x1 = MathF.Max(x1, p.X); y1 = MathF.Max(y1, p.Y);
            }
        return (x0, y0, x1, y1);
    }

    /// <summary>
    /// Coverage of each pixel of the box (x0, y0, width bw, height bh) by the filled area (every
    /// part closed) or, with <paramref name="strokeWidth"/> above 0, by the outline drawn that wide
    /// with round joins. Exact area coverage, by signed areas summed along each row.
    /// </summary>
    public float[] Coverage(int x0, int y0, int bw, int bh, float strokeWidth)
    {
        var r = new Rasterizer(x0, y0, bw, bh);
        if (strokeWidth <= 0)
            foreach (var (pts, _) in _parts)
            {
                if (pts.Count < 3) continue;
                for (int i = 0; i < pts.Count; i++) r.Line(pts[i], pts[(i + 1) % pts.Count]);
            }
        else
        {
            float hw = strokeWidth / 2;
            int sides = Math.Clamp((int)MathF.Ceiling(hw * 4), 12, 64);
            foreach (var (pts, closed) in _parts)
            {
                int segments = closed && pts.Count > 2 ? pts.Count : pts.Count - 1;
                for (int i = 0; i < segments; i++)
                {
                    Vector2 a = pts[i], b = pts[(i + 1) % pts.Count], d = b - a;
                    if (d.LengthSquared() < 1e-12f) continue;
                    var n = Vector2.Normalize(new Vector2(-d.Y, d.X)) * hw;
                    // each band and each join turns the same way, so where they overlap the sum stays covered
                    r.Line(a + n, b + n); r.Line(b + n, b - n); r.Line(b - n, a - n); r.Line(a - n, a + n);
                }
                foreach (var c in pts)
                    for (int k = 0; k < sides; k++)
                    {
                        float t0 = MathF.Tau * k / sides, t1 = MathF.Tau * (k + 1) / sides;
                        r.Line(c + hw * new Vector2(MathF.Cos(t1), MathF.Sin(t1)), c + hw * new Vector2(MathF.Cos(t0), MathF.Sin(t0)));
                    }
            }
        }
        return r.Finish();
    }

    /// <summary>Accumulates the signed area each edge adds to the pixels at its right; a row's running sum is the coverage.</summary>
    private sealed class Rasterizer
    {
        private readonly int _x0, _y0, _w, _h;
        private readonly float[] _acc;

        public Rasterizer(int x0, int y0, int w, int h)
        {
            (_x0, _y0, _w, _h) = (x0, y0, w, h);
            _acc = new float[(w + 2) * h];
        }

        public void Line(Vector2 from, Vector2 to)
        {
            float ax = from.X - _x0, ay = from.Y - _y0, bx = to.X - _x0, by = to.Y - _y0;
            if (ay == by) return;
            float dir = 1;
            if (ay > by) { (ax, ay, bx, by) = (bx, by, ax, ay); dir = -1; }
            float dxdy = (bx - ax) / (by - ay);
            float x = ax;
            if (ay < 0) x -= ay * dxdy;
            int yStart = Math.Max(0, (int)MathF.Floor(ay)), yEnd = Math.Min(_h, (int)MathF.Ceiling(by));
            int stride = _w + 2;
            for (int y = yStart; y < yEnd; y++)
            {
                float dy = MathF.Min(y + 1, by) - MathF.Max(y, ay);
                float xNext = x + dxdy * dy, d = dy * dir;
                float l = Math.Clamp(MathF.Min(x, xNext), 0, _w), rr = Math.Clamp(MathF.Max(x, xNext), 0, _w);
                int row = y * stride, li = (int)l, ri = (int)MathF.Ceiling(rr);
                if (ri <= li + 1)
                {
                    // the edge stays within one pixel of this row
                    float mid = (l + rr) / 2 - li;
                    _acc[row + li] += d * (1 - mid);
                    _acc[row + li + 1] += d * mid;
                }
                else
                {
                    float s = 1 / (rr - l), lf = l - li, rf = rr - ri + 1;
                    float first = 0.5f * s * (1 - lf) * (1 - lf), last = 0.5f * s * rf * rf;
                    _acc[row + li] += d * first;
                    if (ri == li + 2) _acc[row + li + 1] += d * (1 - first - last);
                    else
                    {
                        float second = s * (1.5f - lf);
                        _acc[row + li + 1] += d * (second - first);
                        for (int xi = li + 2; xi < ri - 1; xi++) _acc[row + xi] += d * s;
                        float beforeLast = second + (ri - li - 3) * s;
                        _acc[row + ri - 1] += d * (1 - beforeLast - last);
                    }
                    _acc[row + ri] += d * last;
                }
                x = xNext;
            }
        }

        public float[] Finish()
        {
            var cov = new float[_w * _h];
            int stride = _w + 2;
            for (int y = 0; y < _h; y++)
            {
                float sum = 0;
                for (int x = 0; x < _w; x++)
                {
                    sum += _acc[y * stride + x];
                    cov[y * _w + x] = MathF.Min(1, MathF.Abs(sum));
                }
            }
            return cov;
        }
    }
}
