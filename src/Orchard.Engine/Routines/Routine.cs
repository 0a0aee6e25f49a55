// Routines: work that continues on later frames, written as iterators.
using System.Collections;

namespace Orchard.Engine;

/// <summary>Something a routine can wait for: done once <see cref="IsDone"/> is true.</summary>
public interface IAsyncOperation
{
    bool IsDone { get; }
}

/// <summary>Waits the given seconds of scaled game time.</summary>
public sealed class WaitSeconds
{
    public WaitSeconds(float seconds) { Seconds = seconds; }
    public float Seconds { get; }
}

/// <summary>Waits the given seconds of real time, unaffected by the time scale and pauses of the game clock.</summary>
public sealed class WaitRealSeconds
{
    public WaitRealSeconds(float seconds) { Seconds = seconds; }
    public float Seconds { get; }
}

/// <summary>Waits until the condition holds (checked once per frame).</summary>
public sealed class WaitUntil
{
    public WaitUntil(Func<bool> condition) { Condition = condition ?? throw new ArgumentNullException(nameof(condition)); }
    public Func<bool> Condition { get; }
}

/// <summary>Waits while the condition holds.</summary>
public sealed class WaitWhile
{
    public WaitWhile(Func<bool> condition) { Condition = condition ?? throw new ArgumentNullException(nameof(condition)); }
    public Func<bool> Condition { get; }
}

/// <summary>Resumes after this frame has been rendered.</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>
/// A running routine. Yield null (or any unknown value) to wait one frame, a wait object, an
/// <see cref="IAsyncOperation"/>, another <see cref="Routine"/>, or a nested iterator, which runs
/// at once and resumes the caller when it ends. Stopping disposes the iterators, so their
/// finally blocks run.
/// </summary>
public sealed class Routine : IAsyncOperation
{
    internal enum WaitKind { NextFrame, ScaledTime, RealTime, Until, While, EndOfFrame, Operation }

    internal readonly List<IEnumerator> Stack = new(2);
    internal WaitKind Kind;
    internal double Until;
    internal Func<bool>? Condition;
    internal IAsyncOperation? Operation;
    internal int YieldFrame;

    internal Routine(Behaviour? owner) { Owner = owner; }

    public Behaviour? Owner { get; }
    public bool IsDone { get; internal set; }

    /// <summary>Raised once when the routine ends, however it ends.</summary>
    public event Action<Routine>? Finished;

    internal void RaiseFinished()
    {
        var f = Finished;
        Finished = null;
        try { f?.Invoke(this); }
        catch (Exception ex) { Log.Exception(ex); }
    }
}

internal sealed class RoutineRunner
{
    private readonly World _world;
    private readonly List<Routine> _running = new();
    private readonly List<Routine> _endOfFrame = new();

    public RoutineRunner(World world) { _world = world; }

    public int Count => _running.Count;

    public Routine Start(Behaviour? owner, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        var r = new Routine(owner);
        if (owner is not null && (owner.IsDestroyed || !owner.SceneObject.ActiveInHierarchy))
        {
            Log.Error($"Routine could not start: object '{owner.Name}' is inactive or destroyed.");
            r.IsDone = true;
            (body as IDisposable)?.Dispose();
            return r;
        }
        r.Stack.Add(body);
        if (owner is not null) (owner.Routines ??= new()).Add(r);
        _running.Add(r);
        Advance(r);
        return r;
    }

    public void Stop(Routine r) => Finish(r);

    public void StopAll(Behaviour owner)
    {
        var list = owner.Routines;
        if (list is null || list.Count == 0) return;
        foreach (var r in list.ToArray()) Finish(r);
        list.Clear();
    }

    /// <summary>Resumes routines whose wait is over (frame step 4).</summary>
    public void Step()
    {
        int n = _running.Count;
        for (int i = 0; i < n; i++)
        {
            var r = _running[i];
            if (r.IsDone || r.Kind == Routine.WaitKind.EndOfFrame) continue;
            if (Ready(r)) Advance(r);
        }
        _running.RemoveAll(static r => r.IsDone);
    }

    /// <summary>Resumes routines waiting for the end of the frame (frame step 8).</summary>
    public void StepEndOfFrame()
    {
        _endOfFrame.Clear();
        foreach (var r in _running)
            if (!r.IsDone && r.Kind == Routine.WaitKind.EndOfFrame && r.YieldFrame <= _world.Time.FrameCount) _endOfFrame.Add(r);
        foreach (var r in _endOfFrame)
            if (!r.IsDone && r.Kind == Routine.WaitKind.EndOfFrame) Advance(r);
        _running.RemoveAll(static r => r.IsDone);
    }

    private bool Ready(Routine r)
    {
        var time = _world.Time;
        if (time.FrameCount <= r.YieldFrame) return false;
        try
        {
            return r.Kind switch
            {
                Routine.WaitKind.NextFrame => true,
                Routine.WaitKind.ScaledTime => time.TimeAsDouble >= r.Until,
                Routine.WaitKind.RealTime => time.RealtimeAsDouble >= r.Until,
                Routine.WaitKind.Until => r.Condition!(),
                Routine.WaitKind.While => !r.Condition!(),
                Routine.WaitKind.Operation => r.Operation!.IsDone,
                _ => false,
            };
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
            Finish(r);
            return false;
        }
    }

    private void Advance(Routine r)
    {
        while (!r.IsDone)
        {
            var top = r.Stack[^1];
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception ex)
            {
                Log.Exception(ex);
                Finish(r);
                return;
            }
            if (r.IsDone) return; // stopped from inside its own body
            if (!more)
            {
                r.Stack.RemoveAt(r.Stack.Count - 1);
                (top as IDisposable)?.Dispose();
                if (r.Stack.Count == 0) { Finish(r); return; }
                continue;
            }
            var y = top.Current;
            if (y is IEnumerator nested) { r.Stack.Add(nested); continue; }
            SetWait(r, y);
            return;
        }
    }

    private void SetWait(Routine r, object? y)
    {
        var time = _world.Time;
        r.YieldFrame = time.FrameCount;
        r.Condition = null;
        r.Operation = null;
        switch (y)
        {
            case WaitSeconds w: r.Kind = Routine.WaitKind.ScaledTime; r.Until = time.TimeAsDouble + w.Seconds; break;
            case WaitRealSeconds w: r.Kind = Routine.WaitKind.RealTime; r.Until = time.RealtimeAsDouble + w.Seconds; break;
            case WaitUntil w: r.Kind = Routine.WaitKind.Until; r.Condition = w.Condition; break;
            case WaitWhile w: r.Kind = Routine.WaitKind.While; r.Condition = w.Condition; break;
            case WaitForEndOfFrame: r.Kind = Routine.WaitKind.EndOfFrame; break;
            case IAsyncOperation op: r.Kind = Routine.WaitKind.Operation; r.Operation = op; break;
            default: r.Kind = Routine.WaitKind.NextFrame; break;
        }
    }

    private void Finish(Routine r)
    {
        if (r.IsDone) return;
        r.IsDone = true;
        for (int i = r.Stack.Count - 1; i >= 0; i--)
        {
            try { (r.Stack[i] as IDisposable)?.Dispose(); }
            catch (Exception ex) { Log.Exception(ex); }
        }
        r.Stack.Clear();
        r.Owner?.Routines?.Remove(r);
        r.RaiseFinished();
    }
}
