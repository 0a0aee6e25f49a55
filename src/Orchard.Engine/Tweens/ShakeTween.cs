// Shakes: the value jumps between random offsets around its start, a fixed number of times per
// second, optionally fading out, and always lands exactly on the start value.
using System.Numerics;

namespace Orchard.Engine.Tweens;

/// <summary>What a shake moves.</summary>
public enum ShakeKind
{
    Position,
    Rotation,
    Scale,
}

internal sealed class ShakeTween : TransformTween
{
    internal override bool Advance(double elapsed)
    {
        if (!Quick(elapsed, out float p)) return AdvanceRest();
        Apply(p);
        return true;
    }

    internal ShakeKind Kind;
    internal Vector3 Strength;
    /// <summary>Shakes per second.</summary>
    internal int Vibrato;
    /// <summary>Degrees (0 to 180) by which each shake may turn away from straight back.</summary>
    internal float Randomness;
    internal bool FadeOut;

    private Vector3 _startVector;
    private Quaternion _startRotation;
    // Offsets from the start at equally spaced moments; the first and last are zero.
    private Vector3[] _offsets = new Vector3[16];
    private int _segments;

    protected override void ReadStart()
    {
        switch (Kind)
        {
            case ShakeKind.Position: _startVector = Transform.LocalPosition; break;
            case ShakeKind.Scale: _startVector = Transform.LocalScale; break;
            default:
                _startRotation = Transform.LocalRotation;
                _startVector = Transform.LocalEulerAngles;
                break;
        }
        BuildOffsets();
    }

    private void BuildOffsets()
    {
        _segments = Math.Max(2, (int)MathF.Round(Math.Max(0, Vibrato) * Duration));
        if (_offsets.Length < _segments + 1) _offsets = new Vector3[_segments + 1];
        var random = Engine.Random;
        var mask = new Vector3(Strength.X != 0 ? 1 : 0, Strength.Y != 0 ? 1 : 0, Strength.Z != 0 ? 1 : 0);
        float spread = Math.Clamp(Randomness, 0f, 180f) * (MathF.PI / 180f);
        _offsets[0] = Vector3.Zero;
        _offsets[_segments] = Vector3.Zero;
        Vector3 dir = Vector3.Zero;
        for (int k = 1; k < _segments; k++)
        {
            float magnitude = FadeOut ? 1f - (float)k / _segments : 1f;
            if (k == 1)
            {
                dir = RandomDirection(random, mask);
            }
            else
            {
                // Each shake heads roughly back the way the last one came, turned by up to the spread.
                var back = -dir;
                var other = RandomDirection(random, mask);
                var side = other - Vector3.Dot(other, back) * back;
                float sideLength = side.Length();
                if (sideLength > 1e-4f)
                {
                    float angle = ((float)random.NextDouble() * 2f - 1f) * spread;
                    dir = back * MathF.Cos(angle) + side / sideLength * MathF.Sin(angle);
                }
                else
                {
                    // Along a single axis there is no side to turn to: vary the reach instead.
                    dir = back;
                    magnitude *= 1f - (float)random.NextDouble() * (spread / MathF.PI) * 0.5f;
                }
            }
            _offsets[k] = dir * Strength * magnitude;
        }
    }

    private static Vector3 RandomDirection(WorldRandom random, Vector3 mask)
    {
        if (mask == Vector3.Zero) return Vector3.Zero;
        for (int attempt = 0; attempt < 32; attempt++)
        {
            var v = new Vector3((float)random.NextDouble() * 2f - 1f, (float)random.NextDouble() * 2f - 1f, (float)random.NextDouble() * 2f - 1f) * mask;
            float len = v.Length();
            if (len > 1e-3f && len <= 1f) return v / len;
        }
        return Vector3.Normalize(mask);
    }

    protected override void Apply(float p)
    {
        if (!(p > 0f) || p >= 1f)
        {
            WriteStart();
            return;
        }
        float scaled = p * _segments;
        int k = Math.Min((int)scaled, _segments - 1);
        var offset = Vector3.Lerp(_offsets[k], _offsets[k + 1], scaled - k);
        var v = _startVector + offset;
        if (Snapping) v = Round(v);
        switch (Kind)
        {
            case ShakeKind.Position: Transform.LocalPosition = v; break;
            case ShakeKind.Scale: Transform.LocalScale = v; break;
            default: Transform.LocalEulerAngles = v; break;
        }
    }

    private void WriteStart()
    {
        switch (Kind)
        {
            case ShakeKind.Position: Transform.LocalPosition = _startVector; break;
            case ShakeKind.Scale: Transform.LocalScale = _startVector; break;
            default: Transform.LocalRotation = _startRotation; break;
        }
    }

    internal override void ReturnToPool()
    {
        ClearTransform();
        Engine.ShakePool.Return(this);
    }
}
