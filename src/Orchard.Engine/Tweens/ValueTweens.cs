// Tweens of a value reached through a getter and a setter (alpha, colour, any vector). They have
// no target unless one is given, so kill-by-target on an object leaves them running.
using System.Numerics;

namespace Orchard.Engine.Tweens;

internal abstract class ValueTween<T> : Tween
{
    internal Func<T> Getter = null!;
    internal Action<T> Setter = null!;
    internal T From = default!, To = default!;

    protected abstract T Interpolate(T from, T to, float p);

    protected override void ReadStart() => From = Getter();

    protected override void Apply(float p) => Setter(p == 0f ? From : p == 1f ? To : Interpolate(From, To, p));

    protected void ClearValue()
    {
        Getter = null!;
        Setter = null!;
        From = default!;
        To = default!;
        ClearReferences();
    }
}

internal sealed class FloatTween : ValueTween<float>
{
    internal override bool Advance(double elapsed)
    {
        if (!Quick(elapsed, out float p)) return AdvanceRest();
        Apply(p);
        return true;
    }

    protected override float Interpolate(float from, float to, float p) => from + (to - from) * p;

    internal override void ReturnToPool()
    {
        ClearValue();
        Engine.FloatPool.Return(this);
    }
}

internal sealed class ColorTween : ValueTween<Color>
{
    internal override bool Advance(double elapsed)
    {
        if (!Quick(elapsed, out float p)) return AdvanceRest();
        Apply(p);
        return true;
    }

    // Not clamped: an overshooting ease may carry a channel past its end; the setter decides.
    protected override Color Interpolate(Color a, Color b, float p)
        => new(a.R + (b.R - a.R) * p, a.G + (b.G - a.G) * p, a.B + (b.B - a.B) * p, a.A + (b.A - a.A) * p);

    internal override void ReturnToPool()
    {
        ClearValue();
        Engine.ColorPool.Return(this);
    }
}

internal sealed class VectorTween : ValueTween<Vector3>
{
    internal override bool Advance(double elapsed)
    {
        if (!Quick(elapsed, out float p)) return AdvanceRest();
        Apply(p);
        return true;
    }

    protected override Vector3 Interpolate(Vector3 from, Vector3 to, float p) => from + (to - from) * p;

    internal override void ReturnToPool()
    {
        ClearValue();
        Engine.VectorPool.Return(this);
    }
}
