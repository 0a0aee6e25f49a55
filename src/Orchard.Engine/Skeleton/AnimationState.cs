// Tracks of animation entries over a skeleton: set an animation (crossfading from the one
// before), set the empty animation (back to the rest pose), delays during which the previous
// entry plays on, a time scale, and start, complete and end events raised after the pose of the
// frame is applied, so handlers may start animations. An entry that ends without completing
// drops its complete handlers uncalled.
namespace Orchard.Engine.Skeletons;

public sealed class TrackEntry
{
    internal TrackEntry(SkeletonAnimationData? animation, bool loop, float mix)
    {
        Animation = animation;
        Loop = loop;
        MixDuration = mix;
    }

    /// <summary>Null for the empty animation (the rest pose).</summary>
    public SkeletonAnimationData? Animation { get; }
    public bool Loop { get; }
    /// <summary>Seconds before this entry starts; the entry before it plays on meanwhile.</summary>
    public float Delay { get; set; }
    /// <summary>Seconds of the crossfade from the entry before.</summary>
    public float MixDuration { get; set; }
    public float TrackTime { get; internal set; }
    internal float MixTime;
    internal TrackEntry? MixingFrom;
    internal bool Started, Ended, Replaced;

    public bool IsEnded => Ended;

    public event Action<TrackEntry>? Start;
    /// <summary>Raised for each keyed event of the animation that the entry's time passes.</summary>
    public event Action<TrackEntry, SkeletonEvent>? Event;
    public event Action<TrackEntry>? Complete;
    /// <summary>Raised once when the entry stops being applied, however that happens.</summary>
    public event Action<TrackEntry>? End;

    internal void RaiseStart() => Start?.Invoke(this);

    internal void RaiseEvent(SkeletonEvent e)
    {
        if (!Replaced && !Ended) Event?.Invoke(this, e);
    }

    internal void RaiseComplete()
    {
        if (!Replaced && !Ended) Complete?.Invoke(this);
    }

    internal void RaiseEnd()
    {
        var end = End;
        Start = null; Complete = null; End = null; Event = null;
        end?.Invoke(this);
    }

    internal float AnimationTime
    {
        get
        {
            float d = Animation?.Duration ?? 0;
            if (d <= 0) return 0;
            return Loop ? TrackTime % d : Math.Min(TrackTime, d);
        }
    }
}

public sealed class AnimationState
{
    private enum Kind { Start, Event, Complete, End }

    private readonly List<TrackEntry?> _tracks = new();
    private readonly List<(Kind Kind, TrackEntry Entry, SkeletonEvent? Event)> _queue = new();
    private readonly List<(Kind Kind, TrackEntry Entry, SkeletonEvent? Event)> _draining = new();

    public AnimationState(SkeletonData data) => Data = data;

    public SkeletonData Data { get; }
    /// <summary>Multiplies every step's time; 0 freezes the animation.</summary>
    public float TimeScale { get; set; } = 1f;

    public TrackEntry? GetCurrent(int track) => track < _tracks.Count ? _tracks[track] : null;

    /// <summary>Plays the named animation on the track, crossfading over the data's default mix. Unknown names throw.</summary>
    public TrackEntry SetAnimation(int track, string name, bool loop)
    {
        if (!Data.Animations.TryGetValue(name, out var anim)) throw new ArgumentException($"Skeleton {Data.Name} has no animation {name}.", nameof(name));
        return Set(track, new TrackEntry(anim, loop, Data.DefaultMix));
    }

    /// <summary>Back to the rest pose over <paramref name="mix"/> seconds (0: in this frame).</summary>
    public TrackEntry SetEmptyAnimation(int track, float mix) => Set(track, new TrackEntry(null, false, mix));

    private TrackEntry Set(int track, TrackEntry entry)
    {
        while (_tracks.Count <= track) _tracks.Add(null);
        var current = _tracks[track];
        if (current is not null)
        {
            // Only one entry fades out at a time: an older one still fading ends now.
            if (current.MixingFrom is { } older) EndEntry(older);
            current.MixingFrom = null;
            if (!current.Started) { EndEntry(current); current = null; }
            else current.Replaced = true;
        }
        entry.MixingFrom = current;
        _tracks[track] = entry;
        return entry;
    }

    /// <summary>Ends every track's entries (their complete handlers uncalled) and empties the tracks.</summary>
    public void ClearTracks()
    {
        for (int i = 0; i < _tracks.Count; i++)
        {
            if (_tracks[i] is not { } e) continue;
            if (e.MixingFrom is { } f) EndEntry(f);
            EndEntry(e);
            _tracks[i] = null;
        }
        Drain();
    }

    private void EndEntry(TrackEntry e)
    {
        if (e.Ended) return;
        e.Ended = true;
        e.MixingFrom = null;
        _queue.Add((Kind.End, e, null));
    }

    public void Update(float dt)
    {
        dt *= TimeScale;
        // A zero step still starts entries without a delay (the rest pose of a stop shows at once).
        if (!(dt >= 0)) return;
        foreach (var e in _tracks)
        {
            if (e is null) continue;
            float left = dt;
            if (!e.Started)
            {
                e.Delay -= left;
                if (e.MixingFrom is { } prev) Advance(prev, left);
                if (e.Delay > 0) continue;
                left = -e.Delay;
                e.Delay = 0;
                e.Started = true;
                _queue.Add((Kind.Start, e, null));
            }
            else if (e.MixingFrom is { } from) Advance(from, left);
            Advance(e, left);
            if (e.MixingFrom is { } mf)
            {
                e.MixTime += left;
                if (e.MixTime >= e.MixDuration) { EndEntry(mf); e.MixingFrom = null; }
            }
        }
    }

    private void Advance(TrackEntry e, float dt)
    {
        float before = e.TrackTime;
        e.TrackTime += dt;
        float d = e.Animation?.Duration ?? 0;
        if (e.Replaced || d <= 0) return;
        var events = e.Animation!.Events;
        if (e.Loop)
        {
            long first = (long)MathF.Floor(before / d), last = (long)MathF.Floor(e.TrackTime / d);
            for (long cycle = first; cycle <= last; cycle++)
            {
                // the part of this cycle the step covers, in the animation's own time
                float from = cycle == first ? before - cycle * d : 0f, to = cycle == last ? e.TrackTime - cycle * d : d;
                foreach (var ev in events)
                    if (ev.Time >= from && ev.Time < to) _queue.Add((Kind.Event, e, ev));
                if (cycle < last) _queue.Add((Kind.Complete, e, null));
            }
        }
        else
        {
            float to = Math.Min(e.TrackTime, d);
            foreach (var ev in events)
                if ((ev.Time > before || (before == 0 && ev.Time == 0)) && ev.Time <= to) _queue.Add((Kind.Event, e, ev));
            if (before < d && e.TrackTime >= d) _queue.Add((Kind.Complete, e, null));
        }
    }

    private float[] _before = [], _from = [];

    /// <summary>
    /// Poses the skeleton from the rest pose by every track. While an entry fades in, the pose is
    /// the straight blend of the pose the outgoing entry gives and the pose the new one gives.
    /// </summary>
    public void Apply(Skeleton skeleton)
    {
        skeleton.SetToRestPose();
        int size = skeleton.X.Length * 5;
        if (_before.Length != size) { _before = new float[size]; _from = new float[size]; }
        foreach (var e in _tracks)
        {
            if (e is null) continue;
            var from = e.MixingFrom;
            if (!e.Started)
            {
                if (from is not null) skeleton.Apply(from.Animation, from.AnimationTime, 1f);
                continue;
            }
            float w = from is null || e.MixDuration <= 0 ? 1f : Math.Min(1f, e.MixTime / e.MixDuration);
            if (from is null || w >= 1f)
            {
                skeleton.Apply(e.Animation, e.AnimationTime, 1f);
                continue;
            }
            skeleton.SaveBones(_before);
            skeleton.Apply(from.Animation, from.AnimationTime, 1f);
            skeleton.SaveBones(_from);
            skeleton.LoadBones(_before);
            skeleton.Apply(e.Animation, e.AnimationTime, w >= 0.5f ? 1f : 0f);
            skeleton.BlendFrom(_from, w);
        }
    }

    /// <summary>Raises the queued events in order. Handlers may set animations; what they cause is raised after the pose of the next step.</summary>
    public void Drain()
    {
        if (_queue.Count == 0) return;
        _draining.Clear();
        _draining.AddRange(_queue);
        _queue.Clear();
        foreach (var (kind, e, ev) in _draining)
        {
            switch (kind)
            {
                case Kind.Start: e.RaiseStart(); break;
                case Kind.Event: e.RaiseEvent(ev!); break;
                case Kind.Complete: e.RaiseComplete(); break;
                default: e.RaiseEnd(); break;
            }
        }
        _draining.Clear();
    }
}
