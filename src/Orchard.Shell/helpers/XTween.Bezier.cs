// Curved flights: control points, a few samples of the Bezier curve through them, and a path tween
// along the samples with a progress curve that overshoots a little and settles.
using System.Numerics;
using Orchard.Engine;
using Orchard.Engine.Tweens;
using Orchard.Lua;

namespace Extension;

public static partial class XTween
{
    /// <summary>The point at parameter t of the Bezier curve with control points p (t is not clamped).</summary>
    public static Vector3 Bezier(Vector3[] p, float t)
    {
        if (p is null || p.Length == 0) throw HelperErrors.Fail("XTween.Bezier", "the control points are empty");
        if (p.Length < 2) return p[0];
        Span<Vector3> work = p.Length <= 32 ? stackalloc Vector3[p.Length] : new Vector3[p.Length];
        p.CopyTo(work);
        for (int n = p.Length - 1; n > 0; n--)
            for (int i = 0; i < n; i++) work[i] = (1f - t) * work[i] + t * work[i + 1];
        return work[0];
    }

    /// <summary>
    /// The unit vector at right angles to d in the plane of d and the hint; zero when d is zero or
    /// runs along the hint, so such a flight goes straight instead of to a point of no number.
    /// </summary>
    [LuaHide]
    public static Vector3 Perpendicular(Vector3 d, Vector3 hint)
    {
        float len = d.Length();
        if (!(len > 1e-6f)) return Vector3.Zero;
        var dn = d / len;
        var n = hint - Vector3.Dot(hint, dn) * dn;
        float nl = n.Length();
        return nl > 1e-6f ? n / nl : Vector3.Zero;
    }

    private static Curve Keys(float outTangent0, float inTangent0)
        => new(new CurveKey(0f, 0f, inTangent0, outTangent0), new CurveKey(1f, 1f, -1f, 0f));

    /// <summary>Progress 2t - t^3: overshoots to about 1.089 and settles (the plain arc).</summary>
    internal static Curve ArcCurve() => Keys(2f, 2f);

    /// <summary>Progress -2t^3 + 2t^2 + t: overshoots to about 1.067 and settles.</summary>
    internal static Curve SettleCurve() => Keys(1f, 0f);

    internal static Vector3[] ArcControls(Vector3 from, Vector3 to, float side)
        => [from, (from + to) / 2f + side * Perpendicular(to - from, Vector3.UnitY), to];

    internal static Vector3[] SwoopControls(Vector3 from, Vector3 to, bool isVertical)
    {
        float dx = to.X - from.X, dy = to.Y - from.Y;
        float a = isVertical ? 0.8f * dy : 200f, b = isVertical ? 0.2f * dy : -200f;
        return [from, new(from.X + 0.1f * dx, from.Y + a, 0), new(from.X + 0.9f * dx, from.Y + b, 0), to];
    }

    /// <summary>An arc 360 units to the side of the straight line, over the duration.</summary>
    public static void BezierFly(SceneObject go, Vector3 from, Vector3 to, float duration, LuaFunction? func)
        => Fly("XTween.BezierFly", go, ArcControls(from, to, 360f), 4, duration, PathType.CatmullRom, ArcCurve(), null, func);

    public static void BezierFly2(SceneObject go, Vector3 from, Vector3 to, float duration, int curve, LuaFunction? func)
        => Fly("XTween.BezierFly2", go, ArcControls(from, to, curve), 4, duration, PathType.CatmullRom, SettleCurve(), null, func);

    public static void BezierFly3(SceneObject go, Vector3 from, Vector3 to, float duration, LuaFunction? func, bool isVertical)
        => Fly("XTween.BezierFly3", go, SwoopControls(from, to, isVertical), 4, duration, PathType.CatmullRom, SettleCurve(), null, func);

    public static void CustomBezierFly(SceneObject go, BezierFlyArgs args, LuaFunction? func)
    {
        const string member = "XTween.CustomBezierFly";
        Vector3[] c;
        PathType type;
        Curve? curve = null;
        Ease ease = Ease.Unset;
        try
        {
            HelperErrors.Alive(go, member);
            if (args is null) throw HelperErrors.Fail(member, "args is missing");
            if (args.smooth < 1) throw HelperErrors.Fail(member, $"smooth must be at least 1 (it is {args.smooth})");
            if (args.pathType is not (0 or 1)) throw HelperErrors.Fail(member, $"pathType {args.pathType} is neither 0 (straight) nor 1 (smooth)");
            type = (PathType)args.pathType;
            if (args.useKeyframe) curve = args.GetAnimationCurve();
            else ease = EaseOf(args.easeType, member);
            c = args.GetVecs();
        }
        catch { func?.Release(); throw; }
        Fly(member, go, c, args.smooth, args.duration, type, curve, ease, func);
    }

    /// <summary>Samples the curve at intervals + 1 even parameters, puts go on the first and tweens it through the rest.</summary>
    private static void Fly(string member, SceneObject? go, Vector3[] control, int intervals, float duration, PathType type,
        Curve? curve, Ease? ease, LuaFunction? func)
    {
        Transform t;
        try { t = T(go, member); }
        catch { func?.Release(); throw; }
        var samples = new Vector3[intervals + 1];
        for (int i = 0; i <= intervals; i++) samples[i] = Bezier(control, (float)i / intervals);
        t.LocalPosition = samples[0];
        var h = Engine(go!).MovePath(t, samples.AsSpan(1), duration, type, 10, local: true);
        if (curve is not null) h.SetEase(curve);
        else if (ease is { } e) h.SetEase(e);
        Finish(h, func);
    }
}
