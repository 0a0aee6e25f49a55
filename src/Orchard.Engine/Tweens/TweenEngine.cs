// The tween engine: creates pooled tweens and sequences, steps them once per frame in scaled
// time (after routines and delayed calls), finds them by target, and kills them.
using System.Numerics;

namespace Orchard.Engine.Tweens;

/// <summary>
/// Runs every tween of one world; <see cref="Of"/> gives the world's engine (a world service
/// stepped at the tween phase). Tween and sequence objects are pooled, so
/// a steady frame and, after warm-up, starting a tween do not allocate. Past the capacity the
/// pools grow, with one warning. Completion callbacks run on the main thread inside the step.
/// Main thread only.
/// </summary>
public sealed class TweenEngine : IFrameSystem
{
    private readonly World _world;
    private Tween?[] _running;
    private int _runningCount;
    // Tweens started since the last step; they join the running list at the next step, so a
    // tween started from a callback inside the step first moves in the following frame.
    private readonly List<AddedTween> _added = new();
    private readonly Dictionary<object, List<Tween>> _byTarget = new(ReferenceEqualityComparer.Instance);
    private readonly Stack<List<Tween>> _freeTargetLists = new();
    private readonly List<Tween> _killScratch = new();
    private readonly Stack<Sequence> _freeSequences = new();
    private int _liveTweens, _liveSequences;
    private bool _warnedTweens, _warnedSequences;

    internal readonly TweenPool<PositionTween> PositionPool;
    internal readonly TweenPool<ScaleTween> ScalePool;
    internal readonly TweenPool<RotationTween> RotationPool;
    internal readonly TweenPool<PathTween> PathPool;
    internal readonly TweenPool<ShakeTween> ShakePool;
    internal readonly TweenPool<FloatTween> FloatPool;
    internal readonly TweenPool<ColorTween> ColorPool;
    internal readonly TweenPool<VectorTween> VectorPool;

    public const int DefaultTweenCapacity = 200;
    public const int DefaultSequenceCapacity = 50;

    public TweenEngine(World world)
    {
        _world = world ?? throw new ArgumentNullException(nameof(world));
        PositionPool = new(this);
        ScalePool = new(this);
        RotationPool = new(this);
        PathPool = new(this);
        ShakePool = new(this);
        FloatPool = new(this);
        ColorPool = new(this);
        VectorPool = new(this);
        TweenCapacity = DefaultTweenCapacity;
        SequenceCapacity = DefaultSequenceCapacity;
        _running = new Tween?[TweenCapacity + SequenceCapacity];
    }

    /// <summary>The world's engine, created and registered for the tween phase on first use.</summary>
    public static TweenEngine Of(World world)
    {
        if (world.Services.TryGet<TweenEngine>(out var engine)) return engine;
        engine = world.Services.Add(new TweenEngine(world));
        world.AddSystem(FrameSlot.Tweens, engine);
        return engine;
    }

    /// <summary>The curve that tweens use when none is set (and that ease number 0 stands for).</summary>
    public Ease DefaultEase
    {
        get => _defaultEase;
        set => _defaultEase = value is Ease.Unset || (uint)value > (uint)Ease.InOutFlash ? Easing.DefaultEase : value;
    }
    private Ease _defaultEase = Easing.DefaultEase;

    /// <summary>Overshoot of the back curves for tweens that set none.</summary>
    public float DefaultOvershoot { get; set; } = Easing.DefaultOvershoot;

    /// <summary>Source of the shakes' random offsets: the world's random, so seeding the world repeats them.</summary>
    public WorldRandom Random => WorldRandom.Of(_world);

    public int TweenCapacity { get; private set; }
    public int SequenceCapacity { get; private set; }

    /// <summary>Tweens alive now (running, waiting on a delay, or inside a running sequence).</summary>
    public int LiveTweenCount => _liveTweens;
    public int LiveSequenceCount => _liveSequences;

    /// <summary>
    /// Sizes the engine for this many tweens and sequences at once. More may run: the engine then
    /// grows, logging one warning the first time each kind outgrows its setting.
    /// </summary>
    public void SetCapacity(int tweens, int sequences)
    {
        TweenCapacity = Math.Max(1, tweens);
        SequenceCapacity = Math.Max(1, sequences);
        EnsureRunningRoom(TweenCapacity + SequenceCapacity);
        _added.EnsureCapacity(Math.Min(TweenCapacity, 256));
        _killScratch.EnsureCapacity(64);
    }

    // ---- starting tweens ----

    /// <summary>Local position to <paramref name="to"/>.</summary>
    public TweenHandle MoveLocal(Transform transform, Vector3 to, float duration) => Move(transform, to, duration, world: false);

    /// <summary>World position to <paramref name="to"/>.</summary>
    public TweenHandle MoveWorld(Transform transform, Vector3 to, float duration) => Move(transform, to, duration, world: true);

    private TweenHandle Move(Transform transform, Vector3 to, float duration, bool world)
    {
        ArgumentNullException.ThrowIfNull(transform);
        var t = PositionPool.Rent(duration);
        t.World = world;
        t.To = to;
        t.Bind(transform);
        return Started(t);
    }

    /// <summary>
    /// Along <paramref name="points"/> in order, starting from where the object is when the delay
    /// ends, at constant speed. The object's rotation is left alone.
    /// </summary>
    public TweenHandle MovePath(Transform transform, ReadOnlySpan<Vector3> points, float duration,
        PathType type = PathType.Linear, int resolution = 10, bool local = true)
    {
        ArgumentNullException.ThrowIfNull(transform);
        if (points.IsEmpty) throw new ArgumentException("A path needs at least one point.", nameof(points));
        var t = PathPool.Rent(duration);
        t.World = !local;
        t.PathType = type;
        t.Resolution = Math.Max(1, resolution);
        t.SetWaypoints(points);
        t.Bind(transform);
        return Started(t);
    }

    public TweenHandle ScaleTo(Transform transform, Vector3 to, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        var t = ScalePool.Rent(duration);
        t.To = to;
        t.Bind(transform);
        return Started(t);
    }

    public TweenHandle ScaleTo(Transform transform, float uniform, float duration) => ScaleTo(transform, new Vector3(uniform), duration);

    /// <summary>Local Euler angles (degrees) to <paramref name="eulerDegrees"/>.</summary>
    public TweenHandle RotateTo(Transform transform, Vector3 eulerDegrees, float duration, RotateMode mode = RotateMode.FullTurns)
    {
        ArgumentNullException.ThrowIfNull(transform);
        var t = RotationPool.Rent(duration);
        t.Mode = mode;
        t.ToEuler = eulerDegrees;
        t.Bind(transform);
        return Started(t);
    }

    /// <summary>A value read through <paramref name="getter"/> (when the delay ends) and written through <paramref name="setter"/>. No target.</summary>
    public TweenHandle Value(Func<float> getter, Action<float> setter, float to, float duration)
        => StartValue(FloatPool.Rent(duration), getter, setter, to);

    public TweenHandle Value(Func<Color> getter, Action<Color> setter, Color to, float duration)
        => StartValue(ColorPool.Rent(duration), getter, setter, to);

    public TweenHandle Value(Func<Vector3> getter, Action<Vector3> setter, Vector3 to, float duration)
        => StartValue(VectorPool.Rent(duration), getter, setter, to);

    private TweenHandle StartValue<T>(ValueTween<T> t, Func<T> getter, Action<T> setter, T to)
    {
        if (getter is null || setter is null)
        {
            t.ReturnToPool();
            throw new ArgumentNullException(getter is null ? nameof(getter) : nameof(setter));
        }
        t.Getter = getter;
        t.Setter = setter;
        t.To = to;
        return Started(t);
    }

    /// <summary>Shakes the local position around its start and returns exactly to it.</summary>
    public TweenHandle ShakePosition(Transform transform, float duration, Vector3 strength, int vibrato = 10,
        float randomness = 90f, bool snapping = false, bool fadeOut = true)
        => Shake(ShakeKind.Position, transform, duration, strength, vibrato, randomness, snapping, fadeOut);

    /// <summary>Shakes the local Euler angles (degrees) around their start and returns exactly to the start rotation.</summary>
    public TweenHandle ShakeRotation(Transform transform, float duration, Vector3 strength, int vibrato = 10,
        float randomness = 90f, bool fadeOut = true)
        => Shake(ShakeKind.Rotation, transform, duration, strength, vibrato, randomness, false, fadeOut);

    /// <summary>Shakes the local scale around its start and returns exactly to it.</summary>
    public TweenHandle ShakeScale(Transform transform, float duration, Vector3 strength, int vibrato = 10,
        float randomness = 90f, bool fadeOut = true)
        => Shake(ShakeKind.Scale, transform, duration, strength, vibrato, randomness, false, fadeOut);

    private TweenHandle Shake(ShakeKind kind, Transform transform, float duration, Vector3 strength, int vibrato,
        float randomness, bool snapping, bool fadeOut)
    {
        ArgumentNullException.ThrowIfNull(transform);
        var t = ShakePool.Rent(duration);
        t.Kind = kind;
        t.Strength = strength;
        t.Vibrato = vibrato;
        t.Randomness = randomness;
        t.Snapping = snapping;
        t.FadeOut = fadeOut;
        // A shake spaces its jolts evenly in time; an ease would bunch them up.
        t.Ease = Ease.Linear;
        t.Bind(transform);
        return Started(t);
    }

    /// <summary>An empty sequence; fill it in the same frame.</summary>
    public SequenceHandle NewSequence()
    {
        var s = _freeSequences.Count > 0 ? _freeSequences.Pop() : new Sequence();
        s.ResetSequence(this);
        if (++_liveSequences > SequenceCapacity)
        {
            int grown = Math.Max(SequenceCapacity * 2, _liveSequences);
            if (!_warnedSequences)
            {
                _warnedSequences = true;
                Warn($"Tween engine: more than {SequenceCapacity} sequences at once; growing to {grown}. Raise the sequence capacity setting.");
            }
            SequenceCapacity = grown;
        }
        _added.Add(new AddedTween(s));
        return new SequenceHandle(s);
    }

    private TweenHandle Started(Tween t)
    {
        _added.Add(new AddedTween(t));
        return new TweenHandle(t);
    }

    internal void TweenRented()
    {
        if (++_liveTweens <= TweenCapacity) return;
        int grown = Math.Max(TweenCapacity * 2, _liveTweens);
        if (!_warnedTweens)
        {
            _warnedTweens = true;
            Warn($"Tween engine: more than {TweenCapacity} tweens at once; growing to {grown}. Raise the tween capacity setting.");
        }
        TweenCapacity = grown;
        EnsureRunningRoom(TweenCapacity + SequenceCapacity);
    }

    internal void TweenReturned() => _liveTweens--;

    internal void ReturnSequence(Sequence s)
    {
        _liveSequences--;
        _freeSequences.Push(s);
    }

    private void Warn(string message) => _world.Logger.Write(LogType.Warning, message);

    // ---- finding and killing ----

    /// <summary>Running tweens (and sequences) whose target is <paramref name="target"/>.</summary>
    public int CountByTarget(object target)
        => target is not null && _byTarget.TryGetValue(target, out var list) ? list.Count : 0;

    /// <summary>
    /// Kills every tween whose target is <paramref name="target"/> (a transform tween's target is
    /// its transform); with <paramref name="complete"/> each first jumps to its end and completes.
    /// Returns how many were killed. Tweens started by their callbacks meanwhile are left running.
    /// </summary>
    public int KillByTarget(object target, bool complete = false)
    {
        if (target is null || !_byTarget.TryGetValue(target, out var list)) return 0;
        // Work on a copy: callbacks may start or kill tweens of the same target. Nested calls
        // use the part of the scratch list beyond ours.
        int start = _killScratch.Count;
        for (int i = 0; i < list.Count; i++) _killScratch.Add(list[i]);
        int end = _killScratch.Count;
        int killed = 0;
        for (int i = start; i < end; i++)
        {
            var t = _killScratch[i];
            if (t.State != TweenState.Running || !ReferenceEquals(t.Target, target)) continue;
            Kill(t, complete);
            killed++;
        }
        _killScratch.RemoveRange(start, _killScratch.Count - start);
        return killed;
    }

    /// <summary>Kills every tween and sequence.</summary>
    public void KillAll(bool complete = false)
    {
        int start = _killScratch.Count;
        for (int i = 0; i < _runningCount; i++)
            if (_running[i] is { } t) _killScratch.Add(t); // a step in progress leaves gaps where tweens ended
        foreach (var a in _added) if (a.IsCurrent) _killScratch.Add(a.Tween);
        int end = _killScratch.Count;
        for (int i = start; i < end; i++)
        {
            var t = _killScratch[i];
            if (t.State == TweenState.Running && t.Owner is null) Kill(t, complete);
        }
        _killScratch.RemoveRange(start, _killScratch.Count - start);
    }

    internal void Kill(Tween t, bool complete)
    {
        if (t.State != TweenState.Running) return;
        if (!complete || t.Watched is { IsDestroyed: true })
        {
            Finish(t, false);
            return;
        }
        try { t.JumpToEnd(); }
        catch (Exception ex)
        {
            ReportFailure(ex);
            Finish(t, false);
            return;
        }
        Finish(t, true);
    }

    /// <summary>Ends a running tween: it leaves the target index, its handles die, callbacks run.</summary>
    internal void Finish(Tween t, bool completed)
    {
        if (t.State != TweenState.Running) return;
        t.State = TweenState.Ended;
        t.Version++;
        ForgetTarget(t);
        if (t is Sequence s) s.EndChildren();
        var onComplete = t.CompleteCallback;
        var onEnd = t.EndCallback;
        t.CompleteCallback = null;
        t.EndCallback = null;
        if (completed) Invoke(onComplete);
        Invoke(onEnd);
    }

    internal void Invoke(Action? callback)
    {
        if (callback is null) return;
        try { callback(); }
        catch (Exception ex) { ReportFailure(ex); }
    }

    internal void ReportFailure(Exception ex) => _world.Logger.Exception(ex);

    internal void SetTarget(Tween t, object? target)
    {
        if (ReferenceEquals(t.Target, target)) return;
        ForgetTarget(t);
        t.Target = target;
        if (target is null) return;
        if (!_byTarget.TryGetValue(target, out var list))
        {
            list = _freeTargetLists.Count > 0 ? _freeTargetLists.Pop() : new List<Tween>(4);
            _byTarget.Add(target, list);
        }
        t.TargetSlot = list.Count;
        list.Add(t);
    }

    internal void ForgetTarget(Tween t)
    {
        var target = t.Target;
        if (target is null || t.TargetSlot < 0) return;
        if (_byTarget.TryGetValue(target, out var list))
        {
            int slot = t.TargetSlot;
            int last = list.Count - 1;
            if (slot <= last && ReferenceEquals(list[slot], t))
            {
                var moved = list[last];
                list[slot] = moved;
                moved.TargetSlot = slot;
                list.RemoveAt(last);
            }
            if (list.Count == 0)
            {
                _byTarget.Remove(target);
                _freeTargetLists.Push(list);
            }
        }
        t.TargetSlot = -1;
    }

    // ---- the frame ----

    void IFrameSystem.Step(World world) => Update(world.Time.DeltaTime);

    /// <summary>Advances every running tween by <paramref name="deltaSeconds"/> of scaled time.</summary>
    public void Update(float deltaSeconds)
    {
        double dt = float.IsFinite(deltaSeconds) && deltaSeconds > 0f ? deltaSeconds : 0.0;
        JoinAdded();
        var running = _running;
        int n = _runningCount;
        _stepAt = 0;
        _stepDropped = false;
        // The guard sits outside the stepping method so that its loop keeps what it needs in
        // registers; a throwing tween ends (logged, not completed) and stepping resumes after it.
        while (_stepAt < n)
        {
            try { StepTweens(running, n, dt); }
            catch (Exception ex)
            {
                ReportFailure(ex);
                var t = running[_stepAt]!;
                if (t.State == TweenState.Running) Finish(t, false);
                if (t.State != TweenState.Pooled) t.ReturnToPool();
                running[_stepAt] = null;
                _stepDropped = true;
                _stepAt++;
            }
        }
        int kept = n;
        if (_stepDropped)
        {
            // Close the gaps left by the tweens that ended, keeping the others in their order.
            kept = 0;
            for (int i = 0; i < n; i++)
            {
                if (running[i] is not { } t) continue;
                if (kept != i) running[kept] = t;
                kept++;
            }
            // The list is only appended to at the start of a step, so its tail is what was dropped.
            Array.Clear(running, kept, n - kept);
        }
        // A callback that started tweens past the capacity replaced the list with a copy taken
        // mid-step; the tweens kept are the ones in this step's array.
        if (!ReferenceEquals(running, _running))
        {
            Array.Copy(running, _running, kept);
            Array.Clear(_running, kept, n - kept);
        }
        _runningCount = kept;
    }

    // Where a step stands, for the guard in Update: the tween being stepped, and whether any ended.
    private int _stepAt;
    private bool _stepDropped;

    private void StepTweens(Tween?[] running, int n, double dt)
    {
        for (int i = _stepAt; i < n; i++)
        {
            _stepAt = i;
            var t = running[i]!; // only slots before this one are ever emptied
            if (t.State == TweenState.Running)
            {
                if (t.Watched is { IsDestroyed: true }) Finish(t, false);
                else if (!t.Advance(t.Elapsed + dt)) Finish(t, true);
                // Checked again: a setter or callback may have killed it meanwhile.
                if (t.State == TweenState.Running) continue;
            }
            Drop(running, i, t);
        }
        _stepAt = n;
    }

    // Out of line: ending is rare, and inlined it would take registers the common case needs.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private void Drop(Tween?[] running, int i, Tween t)
    {
        t.ReturnToPool();
        running[i] = null;
        _stepDropped = true;
    }

    private void JoinAdded()
    {
        var added = _added;
        if (added.Count == 0) return;
        // Indexed, with room checked per entry: ending a sequence here may start tweens through
        // its children's end callbacks, and those are appended to this same list.
        for (int i = 0; i < added.Count; i++)
        {
            var entry = added[i];
            var t = entry.Tween;
            if (t.Owner is not null || t.State == TweenState.Pooled) continue; // driven by a sequence, or already back in the pool
            if (t.State == TweenState.Ended)
            {
                t.ReturnToPool(); // killed before it ever moved
                continue;
            }
            if (!entry.IsCurrent) continue; // the object was reused; its new life has its own entry
            EnsureRunningRoom(_runningCount + 1);
            t.Listed = true;
            _running[_runningCount++] = t;
        }
        added.Clear();
    }

    /// <summary>A tween waiting to join the running list, with the life of it that was started.</summary>
    private readonly struct AddedTween
    {
        public readonly Tween Tween;
        private readonly int _version;

        public AddedTween(Tween tween)
        {
            Tween = tween;
            _version = tween.Version;
        }

        public bool IsCurrent => Tween.Version == _version && Tween.State == TweenState.Running;
    }

    private void EnsureRunningRoom(int size)
    {
        if (_running.Length >= size) return;
        var bigger = new Tween?[Math.Max(size, _running.Length * 2)];
        Array.Copy(_running, bigger, _runningCount);
        _running = bigger;
    }
}

/// <summary>Free tweens of one kind.</summary>
internal sealed class TweenPool<T> where T : Tween, new()
{
    private readonly TweenEngine _engine;
    private readonly Stack<T> _free = new();

    internal TweenPool(TweenEngine engine) => _engine = engine;

    internal int FreeCount => _free.Count;

    internal T Rent(float duration)
    {
        var t = _free.Count > 0 ? _free.Pop() : new T();
        _engine.TweenRented();
        t.ResetCommon(_engine, duration);
        return t;
    }

    internal void Return(T tween)
    {
        _engine.TweenReturned();
        _free.Push(tween);
    }
}
