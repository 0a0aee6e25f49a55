// Delayed calls scheduled by operation name on a behaviour.
namespace Orchard.Engine;

internal sealed class DelayedCalls
{
    private sealed class Entry
    {
        public Behaviour Owner = null!;
        public string Name = "";
        public double Due;
        public int Frame;
        public Action Action = null!;
        public bool Dead;
    }

    private readonly World _world;
    private readonly List<Entry> _entries = new();
    private readonly Stack<Entry> _spare = new();

    public DelayedCalls(World world) { _world = world; }

    public int Count => _entries.Count;

    public void Schedule(Behaviour owner, string name, float delay, Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        var e = _spare.Count > 0 ? _spare.Pop() : new Entry();
        e.Owner = owner;
        e.Name = name ?? string.Empty;
        e.Due = _world.Time.TimeAsDouble + Math.Max(0f, delay);
        e.Frame = _world.Time.FrameCount;
        e.Action = action;
        e.Dead = false;
        _entries.Add(e);
    }

    public void Cancel(Behaviour owner, string name)
    {
        foreach (var e in _entries)
            if (!e.Dead && e.Owner == owner && e.Name == name) e.Dead = true;
    }

    public void CancelAll(Behaviour owner)
    {
        foreach (var e in _entries)
            if (e.Owner == owner) e.Dead = true;
    }

    public bool IsPending(Behaviour owner, string? name)
    {
        foreach (var e in _entries)
            if (!e.Dead && e.Owner == owner && (name is null || e.Name == name) && !owner.IsDestroyed) return true;
        return false;
    }

    /// <summary>Runs due calls (frame step 4). A call never runs in the frame that scheduled it.</summary>
    public void Step()
    {
        int n = _entries.Count;
        double now = _world.Time.TimeAsDouble;
        int frame = _world.Time.FrameCount;
        for (int i = 0; i < n; i++)
        {
            var e = _entries[i];
            if (e.Dead) continue;
            if (e.Owner.IsDestroyed) { e.Dead = true; continue; }
            if (e.Frame >= frame || e.Due > now) continue;
            e.Dead = true;
            try { e.Action(); }
            catch (Exception ex) { Log.Exception(ex); }
        }
        // One pass keeps the order and drops every finished entry (removing one by one is quadratic).
        int w = 0;
        for (int r = 0; r < _entries.Count; r++)
        {
            var e = _entries[r];
            if (e.Dead)
            {
                e.Owner = null!;
                e.Action = null!;
                _spare.Push(e);
            }
            else _entries[w++] = e;
        }
        _entries.RemoveRange(w, _entries.Count - w);
    }
}
