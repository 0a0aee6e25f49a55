// The timing core every tween shares: delay, duration, loops, easing and the moment its start
// value is read. Subclasses only read their start and write a value for a fraction.
namespace Orchard.Engine.Tweens;

/// <summary>How a looping tween begins its next cycle.</summary>
public enum LoopType
{
    /// <summary>Jump back to the start value and play forward again.</summary>
    Restart,
    /// <summary>Play the next cycle backwards (there and back).</summary>
    Yoyo,
}

internal enum TweenState : byte
{
    /// <summary>In the pool, or rented and not yet configured.</summary>
    Pooled,
    Running,
    Ended,
}

/// <summary>
/// A pooled animation run by a <see cref="TweenEngine"/>. Outside code holds a
/// <see cref="TweenHandle"/>, never the object, because the object is reused once it ends.
/// </summary>
internal abstract class Tween
{
    // Progress closer than this to the end counts as the end, so float deltas that add up to the
    // duration a hair short do not cost an extra frame.
    internal const double TimeEpsilon = 1e-6;

    internal TweenEngine Engine = null!;
    /// <summary>Bumped when the tween ends; handles that remember an older value are dead.</summary>
    internal int Version;
    internal TweenState State;
    /// <summary>True once the delay is over and the start value has been read.</summary>
    internal bool Started;
    internal Sequence? Owner;
    /// <summary>In the engine's running list (from the first step after it was started).</summary>
    internal bool Listed;

    internal object? Target;
    internal int TargetSlot = -1;
    /// <summary>When this object is destroyed, the tween ends quietly.</summary>
    internal EngineObject? Watched;

    internal float Duration;
    /// <summary>1 / <see cref="Duration"/> (0 for an instant tween): the frame step multiplies instead of dividing.</summary>
    internal double InverseDuration;
    internal float Delay;
    /// <summary>Cycles to play; negative plays forever.</summary>
    internal int Loops = 1;
    internal LoopType LoopType;
    internal float Overshoot = Easing.DefaultOvershoot;
    internal int Flashes = Easing.DefaultFlashes;

    internal Ease Ease
    {
        get => _ease;
        set { _ease = value; _quickEase = QuickEaseOf(value, _curve); }
    }

    internal Curve? Curve
    {
        get => _curve;
        set { _curve = value; _quickEase = QuickEaseOf(_ease, value); }
    }

    private Ease _ease;
    private Curve? _curve;
    // The two curves the frame step computes in line, decided when the ease or curve is set
    // rather than on every step. Both give exactly 0 at 0 and exactly 1 at 1 by themselves.
    private const byte QuickOutQuad = 0, QuickLinear = 1, QuickNone = 2;
    private byte _quickEase;

    private static byte QuickEaseOf(Ease ease, Curve? curve)
        => curve is not null ? QuickNone : ease is Ease.OutQuad or Ease.Unset ? QuickOutQuad : ease == Ease.Linear ? QuickLinear : QuickNone;

    // Time past the delay below which the tween is inside its first cycle and short of its end;
    // negative infinity until the start value has been read. Once started, time past the delay
    // never goes below zero (elapsed time only grows), so this one compare picks the common case.
    private double _quickLimit = double.NegativeInfinity;
    internal bool Snapping;
    internal Action? CompleteCallback;
    internal Action? EndCallback;
    /// <summary>Seconds since the tween was started, delay included.</summary>
    internal double Elapsed;


    /// <summary>Seconds from start to completion (delay included); infinite when looping forever.</summary>
    internal virtual double TotalDuration => Loops < 0 ? double.PositiveInfinity : Delay + (double)Math.Max(0f, Duration) * Loops;

    /// <summary>Reads the value the tween starts from (called once, when the delay ends).</summary>
    protected abstract void ReadStart();

    /// <summary>
    /// Writes the value at fraction <paramref name="p"/> of the way from start to end. Exactly 0
    /// must write the start and exactly 1 the end, bit for bit; other values (also below 0 or
    /// above 1 for overshooting eases) interpolate.
    /// </summary>
    protected abstract void Apply(float p);

    /// <summary>Clears references and goes back to the engine's pool.</summary>
    internal abstract void ReturnToPool();

    internal void ResetCommon(TweenEngine engine, float duration)
    {
        Engine = engine;
        State = TweenState.Running;
        Started = false;
        Owner = null;
        Listed = false;
        Target = null;
        TargetSlot = -1;
        Watched = null;
        Duration = float.IsFinite(duration) && duration > 0f ? duration : 0f;
        InverseDuration = Duration > 0f ? 1.0 / Duration : 0.0;
        Delay = 0f;
        Loops = 1;
        LoopType = LoopType.Restart;
        Ease = engine.DefaultEase;
        Overshoot = engine.DefaultOvershoot;
        Flashes = Easing.DefaultFlashes;
        Curve = null;
        Snapping = false;
        CompleteCallback = null;
        EndCallback = null;
        Elapsed = 0;
        _quickLimit = double.NegativeInfinity;
    }

    internal void ClearReferences()
    {
        Engine.ForgetTarget(this);
        Target = null;
        Watched = null;
        Owner = null;
        Curve = null;
        CompleteCallback = null;
        EndCallback = null;
        State = TweenState.Pooled;
    }

    internal float EaseAt(float u) => Curve is not null ? Curve.Evaluate(u) : Easing.Evaluate(Ease, u, Overshoot, Flashes);

    /// <summary>The eased fraction the tween ends on: a yoyo with an even cycle count ends back at the start.</summary>
    internal float FinalFraction()
    {
        bool endsBackwards = LoopType == LoopType.Yoyo && Loops > 0 && ((Loops - 1) & 1) == 1;
        return EaseAt(endsBackwards ? 0f : 1f);
    }

    /// <summary>Moves the tween to <paramref name="elapsed"/> seconds after its start. False once it has completed.</summary>
    /// <remarks>
    /// Every concrete tween overrides this with the same three lines in its own sealed class: the
    /// frame step then pays one virtual call and the common case (<see cref="Quick"/> and the value
    /// write) inlines. One shared version in this class (calling the virtual <see cref="Apply"/>)
    /// measured about 12 % slower per frame.
    /// </remarks>
    internal abstract bool Advance(double elapsed);

    /// <summary>
    /// The common case of <see cref="Advance"/>: started, inside the first cycle and short of its
    /// end. True with the eased fraction to write; false leaves the step to <see cref="AdvanceRest"/>.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    protected bool Quick(double elapsed, out float p)
    {
        Elapsed = elapsed;
        double t = elapsed - Delay;
        if (t < _quickLimit)
        {
            // Short of the end by the tolerance, so at most 1 after rounding: no clamp needed.
            float u = (float)(t * InverseDuration);
            byte quick = _quickEase;
            if (quick == QuickOutQuad) p = -u * (u - 2f);
            else if (quick == QuickLinear) p = u;
            else p = EaseAt(u);
            return true;
        }
        p = 0f;
        return false;
    }

    private void MarkStarted()
    {
        Started = true;
        if (Duration > 0f) _quickLimit = Duration - TimeEpsilon;
    }

    /// <summary>
    /// Every step that is not the common case, at the time <see cref="Quick"/> stored: waiting on
    /// the delay, reading the start value, later cycles, and the end. False once it has completed.
    /// </summary>
    protected bool AdvanceRest()
    {
        double t = Elapsed - Delay;
        if (t < 0) return true;
        if (!Started)
        {
            MarkStarted();
            ReadStart();
        }
        double d = Duration;
        if (d <= 0 || (Loops > 0 && t >= d * Loops - TimeEpsilon))
        {
            Apply(FinalFraction());
            return false;
        }
        long cycle = (long)(t * InverseDuration);
        double local = t - cycle * d;
        if (local < 0) { cycle--; local += d; }
        else if (local >= d) { cycle++; local -= d; }
        float u = (float)(local * InverseDuration);
        if (LoopType == LoopType.Yoyo && (cycle & 1) == 1) u = 1f - u;
        Apply(EaseAt(u));
        return true;
    }

    /// <summary>Brings the tween to its end state at once (kill with completion).</summary>
    internal virtual void JumpToEnd()
    {
        if (!Started)
        {
            MarkStarted();
            ReadStart();
        }
        Apply(FinalFraction());
    }
}
