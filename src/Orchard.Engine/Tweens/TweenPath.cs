// A path through points, straight or Catmull-Rom, measured so that a tween can move along it
// at constant speed. Buffers are reused when the path is rebuilt, so pooled path tweens do not
// allocate once they have seen their largest path.
using System.Numerics;

namespace Orchard.Engine.Tweens;

/// <summary>How a path joins its points.</summary>
public enum PathType
{
    /// <summary>Straight segments between the points.</summary>
    Linear = 0,
    /// <summary>A Catmull-Rom spline through the points.</summary>
    CatmullRom = 1,
}

/// <summary>
/// Points joined by straight segments or a Catmull-Rom spline, with a table of arc lengths:
/// each segment is measured at <see cref="Resolution"/> sub-steps, and a distance along the
/// path maps to a point through that table, so equal distances take equal time.
/// </summary>
public sealed class TweenPath
{
    private Vector3[] _points = Array.Empty<Vector3>();
    private int _pointCount;
    // Cumulative length at every sub-step: segment s, step k is at index s * Resolution + k.
    private float[] _lengths = Array.Empty<float>();
    private int _lengthCount;

    public PathType Type { get; private set; }
    public int Resolution { get; private set; } = 10;
    public int PointCount => _pointCount;
    public float Length => _lengthCount == 0 ? 0f : _lengths[_lengthCount - 1];

    public Vector3 GetPoint(int index)
    {
        if ((uint)index >= (uint)_pointCount) throw new ArgumentOutOfRangeException(nameof(index));
        return _points[index];
    }

    /// <summary>Distance along the path at which point <paramref name="index"/> is reached.</summary>
    public float DistanceOfPoint(int index)
    {
        if ((uint)index >= (uint)_pointCount) throw new ArgumentOutOfRangeException(nameof(index));
        return index == 0 ? 0f : _lengths[index * Resolution];
    }

    /// <summary>
    /// Rebuilds the path through <paramref name="start"/> and then <paramref name="points"/>.
    /// A point equal to the one before it is dropped (a zero-length segment would bend the
    /// spline's tangents and stall the motion).
    /// </summary>
    public void Build(Vector3 start, ReadOnlySpan<Vector3> points, PathType type, int resolution)
    {
        Type = type;
        Resolution = Math.Max(1, resolution);
        if (_points.Length < points.Length + 1) _points = new Vector3[Math.Max(4, points.Length + 1)];
        _pointCount = 0;
        _points[_pointCount++] = start;
        foreach (var p in points)
            if (p != _points[_pointCount - 1]) _points[_pointCount++] = p;

        int segments = _pointCount - 1;
        int needed = segments * Resolution + 1;
        if (_lengths.Length < needed) _lengths = new float[Math.Max(8, needed)];
        _lengthCount = needed;
        _lengths[0] = 0f;
        float total = 0f;
        for (int s = 0; s < segments; s++)
        {
            var prev = _points[s];
            for (int k = 1; k <= Resolution; k++)
            {
                var next = k == Resolution ? _points[s + 1] : SegmentPoint(s, (float)k / Resolution);
                total += Vector3.Distance(prev, next);
                _lengths[s * Resolution + k] = total;
                prev = next;
            }
        }
    }

    /// <summary>
    /// The point at <paramref name="fraction"/> of the path's length. Fractions beyond 0…1 (an
    /// overshooting ease) continue straight along the direction of the path's end.
    /// </summary>
    public Vector3 Evaluate(float fraction)
    {
        if (_pointCount == 0) return Vector3.Zero;
        if (_pointCount == 1) return _points[0];
        if (fraction >= 1f)
        {
            var end = _points[_pointCount - 1];
            return fraction == 1f ? end : end + EndDirection(true) * ((fraction - 1f) * Length);
        }
        if (fraction <= 0f)
        {
            var start = _points[0];
            return fraction == 0f ? start : start + EndDirection(false) * (fraction * Length);
        }
        return PointAtDistance(fraction * Length);
    }

    /// <summary>The point at <paramref name="distance"/> along the path (clamped to its ends).</summary>
    public Vector3 PointAtDistance(float distance)
    {
        if (_pointCount == 0) return Vector3.Zero;
        if (distance <= 0f || _pointCount == 1) return _points[0];
        if (distance >= Length) return _points[_pointCount - 1];

        // Largest sub-step whose cumulative length is at or below the distance.
        int lo = 0, hi = _lengthCount - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (_lengths[mid] <= distance) lo = mid; else hi = mid;
        }
        float l0 = _lengths[lo], l1 = _lengths[hi];
        float within = l1 > l0 ? (distance - l0) / (l1 - l0) : 0f;
        int segment = lo / Resolution;
        int step = lo - segment * Resolution;
        if (segment >= _pointCount - 1) return _points[_pointCount - 1];
        if (within == 0f && step == 0) return _points[segment];
        return SegmentPoint(segment, (step + within) / Resolution);
    }

    private Vector3 SegmentPoint(int segment, float t)
    {
        var p1 = _points[segment];
        var p2 = _points[segment + 1];
        if (Type == PathType.Linear) return Vector3.Lerp(p1, p2, t);
        // The ends borrow mirrored neighbours so the spline leaves and arrives naturally.
        var p0 = segment > 0 ? _points[segment - 1] : 2f * p1 - p2;
        var p3 = segment + 2 < _pointCount ? _points[segment + 2] : 2f * p2 - p1;
        float t2 = t * t, t3 = t2 * t;
        return 0.5f * (2f * p1
                       + (p2 - p0) * t
                       + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2
                       + (3f * p1 - p0 - 3f * p2 + p3) * t3);
    }

    private Vector3 EndDirection(bool atEnd)
    {
        Vector3 a, b;
        if (atEnd)
        {
            int s = _pointCount - 2;
            a = SegmentPoint(s, (Resolution - 1f) / Resolution);
            b = _points[_pointCount - 1];
        }
        else
        {
            a = _points[0];
            b = SegmentPoint(0, 1f / Resolution);
        }
        var d = b - a;
        float len = d.Length();
        return len > 0f ? d / len : Vector3.Zero;
    }
}
