// A sequence: tweens and callbacks placed on one timeline and driven by it. Its tweens leave the
// engine's running list and belong to the sequence until it ends.
namespace Orchard.Engine.Tweens;

internal sealed class Sequence : Tween
{
    private struct Item
    {
        public double Start;
        public Tween? Tween;
        public Action? Callback;
        public bool Fired;
    }

    private Item[] _items = new Item[8];
    private int _count;
    private double _end;
    private double _lastStart;

    internal override double TotalDuration => Delay + _end;

    internal void ResetSequence(TweenEngine engine)
    {
        ResetCommon(engine, 0f);
        _count = 0;
        _end = 0;
        _lastStart = 0;
    }

    private void CheckEditable()
    {
        if (Started || Elapsed > 0)
            throw new InvalidOperationException("A sequence cannot be changed once it has started playing.");
    }

    internal void AddTween(Tween child, double? at, bool join)
    {
        CheckEditable();
        if (child.Owner is not null) throw new InvalidOperationException("The tween already belongs to a sequence.");
        if (child.Listed || child.Started || child.Elapsed > 0) throw new InvalidOperationException("A tween that has started playing cannot join a sequence.");
        if (child.Loops < 0) throw new InvalidOperationException("A tween that loops forever cannot be placed in a sequence.");
        double start = at ?? (join ? _lastStart : _end);
        if (start < 0) start = 0;
        child.Owner = this;
        Insert(new Item { Start = start, Tween = child });
        _lastStart = start;
        _end = Math.Max(_end, start + child.TotalDuration);
        Duration = (float)_end;
    }

    internal void AddCallback(Action callback, double? at)
    {
        CheckEditable();
        double start = Math.Max(0, at ?? _end);
        Insert(new Item { Start = start, Callback = callback });
        _end = Math.Max(_end, start);
        Duration = (float)_end;
    }

    internal void AddInterval(double seconds)
    {
        CheckEditable();
        if (seconds > 0) _end += seconds;
        Duration = (float)_end;
    }

    // Items stay ordered by start time; equal starts keep the order they were added in.
    private void Insert(Item item)
    {
        if (_count == _items.Length) Array.Resize(ref _items, _count * 2);
        int at = _count;
        while (at > 0 && _items[at - 1].Start > item.Start) at--;
        Array.Copy(_items, at, _items, at + 1, _count - at);
        _items[at] = item;
        _count++;
    }

    protected override void ReadStart() { }
    protected override void Apply(float p) { }

    internal override bool Advance(double elapsed)
    {
        Elapsed = elapsed;
        double t = elapsed - Delay;
        if (t < 0) return true;
        Started = true;
        bool done = t >= _end - TimeEpsilon;
        // At the end every item is carried past its own end, so nothing is left half-way.
        if (done) t = double.MaxValue / 4;
        for (int i = 0; i < _count; i++)
        {
            ref var item = ref _items[i];
            double local = t - item.Start;
            if (local < 0) break;
            if (item.Tween is { } child)
            {
                if (child.State != TweenState.Running) continue;
                if (child.Watched is { IsDestroyed: true }) { Engine.Finish(child, false); continue; }
                bool running;
                try { running = child.Advance(local); }
                catch (Exception ex)
                {
                    Engine.ReportFailure(ex);
                    Engine.Finish(child, false);
                    continue;
                }
                if (!running) Engine.Finish(child, true);
            }
            else if (!item.Fired)
            {
                item.Fired = true;
                Engine.Invoke(item.Callback);
            }
            if (State != TweenState.Running) return false; // killed by one of its own callbacks
        }
        return !done;
    }

    internal override void JumpToEnd() => Advance(double.MaxValue / 4);

    /// <summary>Ends every child that is still running, without completing it.</summary>
    internal void EndChildren()
    {
        for (int i = 0; i < _count; i++)
            if (_items[i].Tween is { State: TweenState.Running } child) Engine.Finish(child, false);
    }

    internal override void ReturnToPool()
    {
        EndChildren();
        for (int i = 0; i < _count; i++)
        {
            _items[i].Tween?.ReturnToPool();
            _items[i] = default;
        }
        _count = 0;
        ClearReferences();
        Engine.ReturnSequence(this);
    }
}
