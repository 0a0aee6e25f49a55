// A polyline drawn as one quad strip in the XY plane of its points' space: width and colour run
// from the start values to the end values along the length; inner corners are mitred, and a mitre
// never reaches further than twice the line's width from its point (sharper turns are cut there).
using System.Numerics;

namespace Orchard.Engine;

public class LineRenderer : Renderer
{
    [Serialize] private Vector3[] _points = Array.Empty<Vector3>();
    [Serialize] private int _count;
    [Serialize] private bool _useWorldSpace = true;
    [Serialize] private Color _startColor = Color.White, _endColor = Color.White;
    [Serialize] private float _startWidth = 1f, _endWidth = 1f;

    /// <summary>Points are world positions (true) or positions in the object's local space.</summary>
    public bool UseWorldSpace { get => _useWorldSpace; set => _useWorldSpace = value; }
    public Color StartColor { get => _startColor; set => _startColor = value; }
    public Color EndColor { get => _endColor; set => _endColor = value; }
    public float StartWidth { get => _startWidth; set => _startWidth = value; }
    public float EndWidth { get => _endWidth; set => _endWidth = value; }

    /// <summary>The number of points; growing adds points at the origin, shrinking drops the last ones.</summary>
    public int PositionCount
    {
        get => _count;
        set
        {
            if (value < 0) throw new ArgumentOutOfRangeException(nameof(value), "A line has no fewer than 0 points.");
            if (value > CameraDrawList.MaxRendererVertices / 2) throw new ArgumentOutOfRangeException(nameof(value), $"A line has at most {CameraDrawList.MaxRendererVertices / 2} points.");
            if (value > _points.Length) Array.Resize(ref _points, Math.Max(value, _points.Length * 2));
            for (int i = _count; i < value; i++) _points[i] = default;
            _count = value;
        }
    }

    public void SetPosition(int index, Vector3 point)
    {
        if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index), $"The line has {_count} points.");
        _points[index] = point;
    }

    public Vector3 GetPosition(int index)
    {
        if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index), $"The line has {_count} points.");
        return _points[index];
    }

    public void SetPositions(ReadOnlySpan<Vector3> points)
    {
        PositionCount = points.Length;
        points.CopyTo(_points);
    }

    public override int GeometryVertexCount => _count < 2 ? 0 : _count * 2;
    public override int GeometryIndexCount => _count < 2 ? 0 : (_count - 1) * 6;

    /// <summary>
    /// Two vertices per point, left then right of the direction of travel; the quad between
    /// points i and i + 1 is vertices 2i, 2i + 1, 2i + 3, 2i + 2.
    /// </summary>
    public override void WriteGeometry(Span<Vector3> positions, Span<Vector2> uvs, Span<uint> colors, Span<ushort> indices)
    {
        int n = _count;
        if (n < 2) return;
        var pts = _points;
        float total = 0;
        for (int i = 1; i < n; i++) total += Vector2.Distance(Flat(pts[i - 1]), Flat(pts[i]));
        float along = 0;
        Vector2 previousDir = Direction(0);
        for (int i = 0; i < n; i++)
        {
            if (i > 0) along += Vector2.Distance(Flat(pts[i - 1]), Flat(pts[i]));
            float t = total > 0 ? along / total : (float)i / (n - 1);
            float width = _startWidth + (_endWidth - _startWidth) * t;
            float half = width * 0.5f;
            Vector2 dirIn = i == 0 ? Direction(0) : previousDir;
            Vector2 dirOut = i == n - 1 ? dirIn : Direction(i);
            if (i > 0 && dirOut != Vector2.Zero) previousDir = dirOut;
            var normalIn = new Vector2(-dirIn.Y, dirIn.X);
            var normalOut = new Vector2(-dirOut.Y, dirOut.X);
            var mitre = normalIn + normalOut;
            Vector2 offset;
            float ml = mitre.Length();
            if (ml < 1e-6f) offset = normalIn * half; // a full turn back: no corner to meet
            else
            {
                mitre /= ml;
                float cos = Vector2.Dot(mitre, normalIn);
                float reach = cos > 1e-6f ? half / cos : float.MaxValue;
                offset = mitre * MathF.Min(reach, 2f * width);
            }
            var p = pts[i];
            positions[2 * i] = p + new Vector3(offset, 0);
            positions[2 * i + 1] = p - new Vector3(offset, 0);
            uvs[2 * i] = new Vector2(t, 1);
            uvs[2 * i + 1] = new Vector2(t, 0);
            uint c = Color.Lerp(_startColor, _endColor, t).ToRgba32();
            colors[2 * i] = c;
            colors[2 * i + 1] = c;
        }
        if (!_useWorldSpace)
        {
            var m = Transform.LocalToWorldMatrix;
            for (int i = 0; i < 2 * n; i++) positions[i] = Vector3.Transform(positions[i], m);
        }
        for (int s = 0; s < n - 1; s++)
        {
            int k = s * 6, b = s * 2;
            indices[k] = (ushort)b; indices[k + 1] = (ushort)(b + 1); indices[k + 2] = (ushort)(b + 3);
            indices[k + 3] = (ushort)b; indices[k + 4] = (ushort)(b + 3); indices[k + 5] = (ushort)(b + 2);
        }
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);

    /// <summary>The direction of the first segment of non-zero length from point i on (zero when none).</summary>
    private Vector2 Direction(int i)
    {
        for (int j = i; j < _count - 1; j++)
        {
            var d = Flat(_points[j + 1]) - Flat(_points[j]);
            float l = d.Length();
            if (l > 1e-6f) return d / l;
        }
        for (int j = Math.Min(i, _count - 1); j > 0; j--)
        {
            var d = Flat(_points[j]) - Flat(_points[j - 1]);
            float l = d.Length();
            if (l > 1e-6f) return d / l;
        }
        return Vector2.Zero;
    }
}
