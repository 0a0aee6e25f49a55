// Tweens that drive a transform: position (local or world), local scale, local rotation and
// paths. Each is tied to its transform, which is also its target for kill-by-target.
using System.Numerics;

namespace Orchard.Engine.Tweens;

/// <summary>How a rotation tween turns to its end angles.</summary>
public enum RotateMode
{
    /// <summary>Interpolates the Euler angles themselves, so (0, 0, 720) turns twice.</summary>
    FullTurns,
    /// <summary>Turns the shortest way to the end orientation.</summary>
    Shortest,
}

internal abstract class TransformTween : Tween
{
    internal Transform Transform = null!;

    internal void Bind(Transform transform)
    {
        Transform = transform;
        Watched = transform;
        Engine.SetTarget(this, transform);
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    protected static Vector3 Lerp(Vector3 from, Vector3 to, float p)
    {
        // One unsigned compare on the bits finds fractions strictly between 0 and 1, the usual
        // case; exactly 0 and 1 return the ends themselves so a tween lands on them bit for bit.
        if (BitConverter.SingleToUInt32Bits(p) - 1u < 0x3F7F_FFFFu) return from + (to - from) * p;
        return p == 0f ? from : p == 1f ? to : from + (to - from) * p;
    }

    protected static Vector3 Round(Vector3 v) => new(MathF.Round(v.X), MathF.Round(v.Y), MathF.Round(v.Z));

    protected void ClearTransform()
    {
        Transform = null!;
        ClearReferences();
    }
}

internal sealed class PositionTween : TransformTween
{
    internal override bool Advance(double elapsed)
    {
        if (!Quick(elapsed, out float p)) return AdvanceRest();
        Apply(p);
        return true;
    }

    internal bool World;
    internal Vector3 From, To;

    protected override void ReadStart() => From = World ? Transform.Position : Transform.LocalPosition;

    protected override void Apply(float p)
    {
        // The plain local move writes straight from the lerp; snapping and world moves go aside,
        // which keeps the frame step's value in registers.
        if (Snapping | World) ApplyOther(p);
        else Transform.LocalPosition = Lerp(From, To, p);
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private void ApplyOther(float p)
    {
        var v = Lerp(From, To, p);
        if (Snapping) v = Round(v);
        if (World) Transform.Position = v; else Transform.LocalPosition = v;
    }

    internal override void ReturnToPool()
    {
        ClearTransform();
        Engine.PositionPool.Return(this);
    }
}

internal sealed class ScaleTween : TransformTween
{
    internal override bool Advance(double elapsed)
    {
        if (!Quick(elapsed, out float p)) return AdvanceRest();
        Apply(p);
        return true;
    }

    internal Vector3 From, To;

    protected override void ReadStart() => From = Transform.LocalScale;

    protected override void Apply(float p) => Transform.LocalScale = Lerp(From, To, p);

    internal override void ReturnToPool()
    {
        ClearTransform();
        Engine.ScalePool.Return(this);
    }
}

internal sealed class RotationTween : TransformTween
{
    internal override bool Advance(double elapsed)
    {
        if (!Quick(elapsed, out float p)) return AdvanceRest();
        Apply(p);
        return true;
    }

    internal RotateMode Mode;
    internal Vector3 FromEuler, ToEuler;
    private Quaternion _from, _to;

    protected override void ReadStart()
    {
        _from = Transform.LocalRotation;
        FromEuler = Transform.LocalEulerAngles;
        _to = Transform.EulerToQuaternion(ToEuler);
    }

    protected override void Apply(float p)
    {
        if (Mode == RotateMode.FullTurns)
        {
            if (p == 0f) Transform.LocalRotation = _from;
            else Transform.LocalEulerAngles = Lerp(FromEuler, ToEuler, p);
            return;
        }
        Transform.LocalRotation = p == 0f ? _from : p == 1f ? _to : Quaternion.Slerp(_from, _to, p);
    }

    internal override void ReturnToPool()
    {
        ClearTransform();
        Engine.RotationPool.Return(this);
    }
}

internal sealed class PathTween : TransformTween
{
    internal override bool Advance(double elapsed)
    {
        if (!Quick(elapsed, out float p)) return AdvanceRest();
        Apply(p);
        return true;
    }

    internal bool World;
    internal PathType PathType;
    internal int Resolution = 10;
    internal readonly TweenPath Path = new();
    private Vector3[] _waypoints = new Vector3[8];
    private int _waypointCount;

    internal void SetWaypoints(ReadOnlySpan<Vector3> points)
    {
        if (_waypoints.Length < points.Length) _waypoints = new Vector3[points.Length];
        points.CopyTo(_waypoints);
        _waypointCount = points.Length;
    }

    // The path begins where the object is when the delay ends.
    protected override void ReadStart()
    {
        var start = World ? Transform.Position : Transform.LocalPosition;
        Path.Build(start, _waypoints.AsSpan(0, _waypointCount), PathType, Resolution);
    }

    protected override void Apply(float p)
    {
        var v = Path.Evaluate(p);
        if (Snapping) v = Round(v);
        if (World) Transform.Position = v; else Transform.LocalPosition = v;
    }

    internal override void ReturnToPool()
    {
        ClearTransform();
        Engine.PathPool.Return(this);
    }
}
