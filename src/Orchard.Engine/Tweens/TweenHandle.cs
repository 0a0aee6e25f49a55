// Handles: the only way outside code reaches a tween or a sequence. A handle outlives its tween
// safely: once the tween ends (and its object goes back to the pool) the handle is dead and every
// call on it does nothing, so it can never touch a later tween that reuses the object.
namespace Orchard.Engine.Tweens;

/// <summary>
/// A running tween. Setters return the handle for chaining and do nothing once the tween has
/// ended. Configure a tween in the frame it is created; it first moves in the engine's next step.
/// Main thread only.
/// </summary>
public readonly struct TweenHandle : IEquatable<TweenHandle>
{
    internal readonly Tween? Tween;
    internal readonly int Version;

    internal TweenHandle(Tween tween)
    {
        Tween = tween;
        Version = tween.Version;
    }

    /// <summary>True until the tween completes or is killed.</summary>
    public bool IsActive => Tween is { } t && t.Version == Version && t.State == TweenState.Running;

    internal Tween? Live => IsActive ? Tween : null;

    /// <summary>Seconds of one cycle (0 once ended).</summary>
    public float Duration => Live?.Duration ?? 0f;

    /// <summary>Seconds played so far, delay included (0 once ended).</summary>
    public float Elapsed => (float)(Live?.Elapsed ?? 0);

    /// <summary>The object the tween is found by in kill-by-target, if any.</summary>
    public object? Target => Live?.Target;

    public TweenHandle SetEase(Ease ease)
    {
        if ((uint)ease > (uint)Ease.InOutFlash) throw new ArgumentOutOfRangeException(nameof(ease), ease, "Easing numbers run from 0 to 35.");
        if (Live is { } t)
        {
            t.Ease = ease == Ease.Unset ? t.Engine.DefaultEase : ease;
            t.Curve = null;
        }
        return this;
    }

    /// <summary>Eases by <paramref name="ease"/>; the back curves overshoot by <paramref name="overshoot"/>.</summary>
    public TweenHandle SetEase(Ease ease, float overshoot)
    {
        SetEase(ease);
        if (Live is { } t) t.Overshoot = overshoot;
        return this;
    }

    /// <summary>Eases by a keyframed curve over time fraction 0 to 1 (it replaces the numbered ease).</summary>
    public TweenHandle SetEase(Curve curve)
    {
        ArgumentNullException.ThrowIfNull(curve);
        if (Live is { } t) t.Curve = curve;
        return this;
    }

    public TweenHandle SetOvershoot(float overshoot)
    {
        if (Live is { } t) t.Overshoot = overshoot;
        return this;
    }

    /// <summary>Sweeps of the flash curves (an odd count ends on the end value).</summary>
    public TweenHandle SetFlashes(int flashes)
    {
        if (Live is { } t) t.Flashes = Math.Max(1, flashes);
        return this;
    }

    /// <summary>Seconds to wait before starting; the start value is read when the wait ends. Ignored once started.</summary>
    public TweenHandle SetDelay(float seconds)
    {
        if (Live is { Started: false } t) t.Delay = float.IsFinite(seconds) && seconds > 0f ? seconds : 0f;
        return this;
    }

    /// <summary>Cycles to play: a count (0 counts as 1) or a negative number for forever.</summary>
    public TweenHandle SetLoops(int loops, LoopType type = LoopType.Restart)
    {
        if (Live is { } t)
        {
            if (loops < 0 && t.Owner is not null) throw new InvalidOperationException("A tween in a sequence cannot loop forever.");
            t.Loops = loops < 0 ? -1 : Math.Max(1, loops);
            t.LoopType = type;
        }
        return this;
    }

    /// <summary>Rounds written positions to whole units.</summary>
    public TweenHandle SetSnapping(bool snapping)
    {
        if (Live is { } t) t.Snapping = snapping;
        return this;
    }

    /// <summary>
    /// The object that kill-by-target finds this tween by (transform tweens start with their
    /// transform). When the target is an engine object that gets destroyed, the tween ends quietly.
    /// </summary>
    public TweenHandle SetTarget(object? target)
    {
        if (Live is { } t)
        {
            t.Engine.SetTarget(t, target);
            if (t is not TransformTween) t.Watched = target as EngineObject;
        }
        return this;
    }

    /// <summary>Called once when the tween completes; never when it is killed without completing.</summary>
    public TweenHandle OnComplete(Action? callback)
    {
        if (Live is { } t) t.CompleteCallback = callback;
        return this;
    }

    /// <summary>
    /// Called once when the tween ends for any reason (after the completion callback when it
    /// completed): the place to release what the completion callback held.
    /// </summary>
    public TweenHandle OnEnd(Action? callback)
    {
        if (Live is { } t) t.EndCallback = callback;
        return this;
    }

    /// <summary>Ends this tween alone; with <paramref name="complete"/> it first jumps to its end and completes.</summary>
    public void Kill(bool complete = false)
    {
        if (Live is { } t) t.Engine.Kill(t, complete);
    }

    public bool Equals(TweenHandle other) => ReferenceEquals(Tween, other.Tween) && Version == other.Version;
    public override bool Equals(object? obj) => obj is TweenHandle h && Equals(h);
    public override int GetHashCode() => HashCode.Combine(Tween is null ? 0 : System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(Tween), Version);
    public static bool operator ==(TweenHandle a, TweenHandle b) => a.Equals(b);
    public static bool operator !=(TweenHandle a, TweenHandle b) => !a.Equals(b);
}

/// <summary>
/// A running sequence: tweens and callbacks on one timeline. Build it in the frame it is created;
/// it cannot change once it has started playing. Main thread only.
/// </summary>
public readonly struct SequenceHandle : IEquatable<SequenceHandle>
{
    internal readonly Sequence? Sequence;
    internal readonly int Version;

    internal SequenceHandle(Sequence sequence)
    {
        Sequence = sequence;
        Version = sequence.Version;
    }

    public bool IsActive => Sequence is { } s && s.Version == Version && s.State == TweenState.Running;

    private Sequence? Live => IsActive ? Sequence : null;

    /// <summary>Seconds of the whole timeline, without the delay.</summary>
    public float Duration => Live?.Duration ?? 0f;

    /// <summary>Places the tween after everything added so far.</summary>
    public SequenceHandle Append(TweenHandle tween) => Add(tween, null, join: false);

    /// <summary>Starts the tween together with the tween added last.</summary>
    public SequenceHandle Join(TweenHandle tween) => Add(tween, null, join: true);

    /// <summary>Starts the tween <paramref name="atSeconds"/> after the sequence starts.</summary>
    public SequenceHandle Insert(float atSeconds, TweenHandle tween) => Add(tween, atSeconds, join: false);

    public SequenceHandle AppendCallback(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        Live?.AddCallback(callback, null);
        return this;
    }

    public SequenceHandle InsertCallback(float atSeconds, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        Live?.AddCallback(callback, atSeconds);
        return this;
    }

    public SequenceHandle AppendInterval(float seconds)
    {
        Live?.AddInterval(seconds);
        return this;
    }

    public SequenceHandle SetDelay(float seconds)
    {
        if (Live is { Started: false } s) s.Delay = float.IsFinite(seconds) && seconds > 0f ? seconds : 0f;
        return this;
    }

    public SequenceHandle SetTarget(object? target)
    {
        if (Live is { } s)
        {
            s.Engine.SetTarget(s, target);
            s.Watched = target as EngineObject;
        }
        return this;
    }

    public SequenceHandle OnComplete(Action? callback)
    {
        if (Live is { } s) s.CompleteCallback = callback;
        return this;
    }

    public SequenceHandle OnEnd(Action? callback)
    {
        if (Live is { } s) s.EndCallback = callback;
        return this;
    }

    /// <summary>Ends the sequence and its tweens; with <paramref name="complete"/> everything first plays to its end.</summary>
    public void Kill(bool complete = false)
    {
        if (Live is { } s) s.Engine.Kill(s, complete);
    }

    private SequenceHandle Add(TweenHandle tween, double? at, bool join)
    {
        if (Live is not { } s) return this;
        if (tween.Live is not { } child) throw new ArgumentException("The tween has already ended.", nameof(tween));
        if (!ReferenceEquals(child.Engine, s.Engine)) throw new ArgumentException("The tween belongs to another engine.", nameof(tween));
        s.AddTween(child, at, join);
        return this;
    }

    public bool Equals(SequenceHandle other) => ReferenceEquals(Sequence, other.Sequence) && Version == other.Version;
    public override bool Equals(object? obj) => obj is SequenceHandle h && Equals(h);
    public override int GetHashCode() => HashCode.Combine(Sequence is null ? 0 : System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(Sequence), Version);
    public static bool operator ==(SequenceHandle a, SequenceHandle b) => a.Equals(b);
    public static bool operator !=(SequenceHandle a, SequenceHandle b) => !a.Equals(b);
}
