// A keyframed curve: keys of time, value and in/out slopes with cubic Hermite pieces between
// them. Tweens ease by it, and widgets evaluate it directly for their own motion profiles.
namespace Orchard.Engine.Tweens;

/// <summary>One key of a <see cref="Curve"/>. Tangents are slopes: value per unit of time.</summary>
public readonly record struct CurveKey(float Time, float Value, float InTangent = 0f, float OutTangent = 0f);

/// <summary>
/// Keys kept in time order. Between two keys the value follows the cubic Hermite curve through
/// their values, leaving the first with its out-tangent and arriving at the second with its
/// in-tangent (both scaled by the time between them). Before the first key the curve holds the
/// first value, after the last key the last value. An empty curve is 0 everywhere.
/// Evaluation does not allocate. Main thread only, like the objects that use it.
/// </summary>
public sealed class Curve
{
    private CurveKey[] _keys;
    private int _count;

    public Curve() => _keys = Array.Empty<CurveKey>();

    /// <summary>A curve with the given keys (in any order; a repeated time keeps the first key).</summary>
    public Curve(params CurveKey[] keys)
    {
        _keys = new CurveKey[Math.Max(2, keys.Length)];
        foreach (var k in keys) AddKey(k);
    }

    /// <summary>The straight line from (0, 0) to (1, 1), slope 1 at both ends.</summary>
    public static Curve Linear() => new(new CurveKey(0f, 0f, 1f, 1f), new CurveKey(1f, 1f, 1f, 1f));

    /// <summary>A straight line between two points.</summary>
    public static Curve Line(float time0, float value0, float time1, float value1)
    {
        float slope = time1 == time0 ? 0f : (value1 - value0) / (time1 - time0);
        return new Curve(new CurveKey(time0, value0, slope, slope), new CurveKey(time1, value1, slope, slope));
    }

    public int Length => _count;

    public CurveKey this[int index]
    {
        get
        {
            if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index));
            return _keys[index];
        }
    }

    /// <summary>A copy of the keys in time order.</summary>
    public CurveKey[] Keys => _keys.AsSpan(0, _count).ToArray();

    public int AddKey(float time, float value, float inTangent = 0f, float outTangent = 0f)
        => AddKey(new CurveKey(time, value, inTangent, outTangent));

    /// <summary>
    /// Inserts the key in time order and returns its index. A key at a time that already has a
    /// key (or at a time that is not a number) leaves the curve unchanged and returns -1.
    /// </summary>
    public int AddKey(CurveKey key)
    {
        if (float.IsNaN(key.Time)) return -1;
        int at = 0;
        while (at < _count && _keys[at].Time < key.Time) at++;
        if (at < _count && _keys[at].Time == key.Time) return -1;
        if (_count == _keys.Length) Array.Resize(ref _keys, Math.Max(4, _count * 2));
        Array.Copy(_keys, at, _keys, at + 1, _count - at);
        _keys[at] = key;
        _count++;
        return at;
    }

    public void RemoveKey(int index)
    {
        if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index));
        Array.Copy(_keys, index + 1, _keys, index, _count - index - 1);
        _count--;
    }

    public void Clear() => _count = 0;

    public float Evaluate(float time)
    {
        int n = _count;
        if (n == 0) return 0f;
        var keys = _keys;
        if (!(time > keys[0].Time)) return keys[0].Value; // before the first key, or NaN
        if (time >= keys[n - 1].Time) return keys[n - 1].Value;

        // Binary search for the piece [lo, lo + 1] that holds the time.
        int lo = 0, hi = n - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (keys[mid].Time <= time) lo = mid; else hi = mid;
        }
        ref readonly var a = ref keys[lo];
        ref readonly var b = ref keys[hi];
        float span = b.Time - a.Time;
        float m0 = a.OutTangent, m1 = b.InTangent;
        // An infinite slope marks a step: hold the first value until the next key.
        if (!float.IsFinite(m0) || !float.IsFinite(m1)) return a.Value;

        float u = (time - a.Time) / span;
        float u2 = u * u, u3 = u2 * u;
        float h00 = 2f * u3 - 3f * u2 + 1f;
        float h10 = u3 - 2f * u2 + u;
        float h01 = -2f * u3 + 3f * u2;
        float h11 = u3 - u2;
        return h00 * a.Value + h10 * span * m0 + h01 * b.Value + h11 * span * m1;
    }
}
