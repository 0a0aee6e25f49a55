// A state machine of clips: layers of states, each a clip at a speed, a default state, and
// transitions taken when the current state has played to an exit time, crossfading over a few
// seconds. Nothing else drives it (no parameters): scripts only ask for a state by name.
namespace Orchard.Engine;

public sealed class AnimatorState
{
    public AnimatorState(string name, AnimationClip clip, float speed = 1f)
    {
        Name = name;
        Clip = clip;
        Speed = speed;
    }

    public string Name { get; }
    public AnimationClip Clip { get; }
    public float Speed { get; }
}

/// <summary>From a state to another once the first has played <see cref="ExitTime"/> of its length (1 = one cycle), fading over <see cref="Duration"/> seconds.</summary>
public sealed record AnimatorTransition(string From, string To, float ExitTime, float Duration);

public sealed class AnimatorLayer
{
    public AnimatorLayer(string name, IEnumerable<AnimatorState> states, string defaultState, IEnumerable<AnimatorTransition>? transitions = null)
    {
        Name = name;
        States = states.ToArray();
        if (States.All(s => s.Name != defaultState)) throw new ArgumentException($"The layer {name} has no state {defaultState}.", nameof(defaultState));
        DefaultState = defaultState;
        Transitions = (transitions ?? []).ToArray();
        foreach (var t in Transitions)
            if (Find(t.From) is null || Find(t.To) is null) throw new ArgumentException($"A transition of layer {name} names a state it lacks ({t.From} to {t.To}).", nameof(transitions));
    }

    public string Name { get; }
    public IReadOnlyList<AnimatorState> States { get; }
    public string DefaultState { get; }
    public IReadOnlyList<AnimatorTransition> Transitions { get; }

    public AnimatorState? Find(string name)
    {
        foreach (var s in States) if (s.Name == name) return s;
        return null;
    }
}

public sealed class AnimatorController
{
    public AnimatorController(params AnimatorLayer[] layers)
    {
        if (layers.Length == 0) throw new ArgumentException("A controller has at least one layer.", nameof(layers));
        Layers = layers;
    }

    public IReadOnlyList<AnimatorLayer> Layers { get; }
}

/// <summary>A state as a template writes it: a name, a clip asset and a speed.</summary>
public sealed class AnimatorStateSource
{
    public string name = "";
    public AnimationClip? clip;
    public float speed = 1f;
}

/// <summary>An exit-time transition as a template writes it.</summary>
public sealed class AnimatorTransitionSource
{
    public string from = "", to = "";
    /// <summary>Cycles of the first state's clip played before the change.</summary>
    public float exitTime = 1f;
    /// <summary>Seconds of crossfade.</summary>
    public float duration = 0.25f;
}

/// <summary>A layer as a template writes it; <see cref="Problem"/> is checked at pack time too.</summary>
public sealed class AnimatorLayerSource : ITemplateRecordCheck
{
    public string name = "Base";
    public List<AnimatorStateSource> states = new();
    /// <summary>The state the layer starts in; the first state when empty.</summary>
    public string defaultState = "";
    public List<AnimatorTransitionSource> transitions = new();

    public string? Problem()
    {
        if (states.Count == 0) return $"layer '{name}' has no states";
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var s in states)
        {
            if (s.name.Length == 0) return $"a state of layer '{name}' has no name";
            if (!names.Add(s.name)) return $"layer '{name}' has two states named '{s.name}'";
            if (!(s.speed >= 0) || float.IsInfinity(s.speed)) return $"state '{s.name}' has speed {s.speed} (0 or more)";
        }
        if (defaultState.Length > 0 && !names.Contains(defaultState)) return $"layer '{name}' has no state '{defaultState}' to start in";
        foreach (var t in transitions)
        {
            foreach (var end in new[] { t.from, t.to })
                if (!names.Contains(end)) return $"a transition of layer '{name}' names the state '{end}', which the layer lacks";
            if (!(t.exitTime >= 0) || !(t.duration >= 0)) return $"the transition from '{t.from}' to '{t.to}' needs an exit time and a duration of 0 or more";
        }
        return null;
    }

    internal AnimatorLayer Build()
    {
        if (Problem() is { } p) throw new ArgumentException(p);
        // A clip that could not be loaded plays as an empty one of no length.
        var built = states.Select(s => new AnimatorState(s.name, s.clip ?? new AnimationClip(s.name, 0f, ClipWrap.Hold, []), s.speed));
        return new AnimatorLayer(name, built, defaultState.Length > 0 ? defaultState : states[0].name,
            transitions.Select(t => new AnimatorTransition(t.from, t.to, t.exitTime, t.duration)));
    }
}

public class Animator : Behaviour
{
    /// <summary>The controller as a template writes it, built when the animator wakes and no controller was set in code.</summary>
    public List<AnimatorLayerSource> layers = new();

    private sealed class LayerRun
    {
        public AnimatorState Current = null!;
        public float Time;
        public AnimatorState? Next;
        public float NextTime, Fade, FadeLength;
    }

    private AnimatorController? _controller;
    private LayerRun[] _runs = [];
    private readonly Dictionary<(string, ClipProperty), float> _blend = new();

    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            _controller = value;
            _runs = value is null ? [] : value.Layers.Select(l => new LayerRun { Current = l.Find(l.DefaultState)! }).ToArray();
        }
    }

    /// <summary>The state layer <paramref name="layer"/> shows (the one faded to, during a fade).</summary>
    public string? StateOf(int layer = 0) => (uint)layer < (uint)_runs.Length ? (_runs[layer].Next ?? _runs[layer].Current).Name : null;

    /// <summary>Seconds the current state of the layer has played.</summary>
    public float TimeOf(int layer = 0) => (uint)layer < (uint)_runs.Length ? _runs[layer].Time : 0f;

    /// <summary>Goes to the state at once; a layer already in it carries on. False when the layer has no such state.</summary>
    public bool Play(string state, int layer = 0) => Go(state, layer, restart: false);

    /// <summary>Goes to the state at its start, even when already in it.</summary>
    public bool Replay(string state, int layer = 0) => Go(state, layer, restart: true);

    private bool Go(string state, int layer, bool restart)
    {
        if (_controller is null || (uint)layer >= (uint)_runs.Length) return false;
        if (_controller.Layers[layer].Find(state) is not { } s) return false;
        var run = _runs[layer];
        // Already there: the state shown, or the one a fade is heading for.
        if (!restart && (run.Next is null ? run.Current == s : run.Next == s)) return true;
        run.Current = s;
        run.Time = 0;
        run.Next = null;
        return true;
    }

    protected override void Awake()
    {
        if (_controller is not null || layers.Count == 0) return;
        try { Controller = new AnimatorController(layers.Select(l => l.Build()).ToArray()); }
        catch (ArgumentException e) { World.Logger.Write(LogType.Error, $"Animator on {SceneObject.Name}: {e.Message}"); }
    }

    protected override void Update() => Advance(World.Time.DeltaTime);

    public void Advance(float dt)
    {
        if (_controller is null) return;
        for (int i = 0; i < _runs.Length; i++) Step(_controller.Layers[i], _runs[i], dt);
    }

    private void Step(AnimatorLayer layer, LayerRun run, float dt)
    {
        run.Time += dt * run.Current.Speed;
        if (run.Next is { } next)
        {
            run.NextTime += dt * next.Speed;
            run.Fade += dt;
            if (run.Fade >= run.FadeLength)
            {
                run.Current = next;
                run.Time = run.NextTime;
                run.Next = null;
            }
        }
        else
        {
            float length = run.Current.Clip.Length;
            foreach (var t in layer.Transitions)
            {
                if (t.From != run.Current.Name) continue;
                if (length > 0 ? run.Time / length < t.ExitTime : run.Time < t.ExitTime) continue;
                var to = layer.Find(t.To)!;
                if (t.Duration <= 0)
                {
                    run.Current = to;
                    run.Time = 0;
                }
                else
                {
                    run.Next = to;
                    run.NextTime = 0;
                    run.Fade = 0;
                    run.FadeLength = t.Duration;
                }
                break;
            }
        }
        Show(run);
    }

    // A state stays where its clip ends: a one-shot clip holds its last frame instead of going
    // back to its first, so a fade out of it (or a state that simply stays) starts from its end.
    private static float StateTime(AnimationClip clip, float played)
        => clip.Wrap == ClipWrap.Once && played >= clip.Length ? clip.Length : clip.Local(played).Time;

    private void Show(LayerRun run)
    {
        var from = run.Current.Clip;
        float fromTime = StateTime(from, run.Time);
        if (run.Next is not { } next)
        {
            from.Sample(Transform, fromTime);
            return;
        }
        var to = next.Clip;
        float toTime = StateTime(to, run.NextTime), w = run.Fade / run.FadeLength;
        _blend.Clear();
        foreach (var c in from.Curves) if (!c.IsStepped) _blend[(c.Path, c.Property)] = c.Number(fromTime);
        var channels = ClipChannels.Of(World);
        var clip = w < 0.5f ? from : to;
        float stepTime = w < 0.5f ? fromTime : toTime;
        foreach (var c in clip.Curves)
        {
            if (!c.IsStepped) continue;
            var t = c.Path.Length == 0 ? Transform : Transform.Find(c.Path);
            if (t is null) continue;
            if (c.Steps is not null) channels.SetText(t.SceneObject, c.Property, c.Text(stepTime));
            else ClipChannels.Apply(channels, t, c.Property, c.Number(stepTime));
        }
        foreach (var c in to.Curves)
        {
            if (c.IsStepped) continue;
            float v = c.Number(toTime);
            if (_blend.Remove((c.Path, c.Property), out float a)) v = a + (v - a) * w;
            var t = c.Path.Length == 0 ? Transform : Transform.Find(c.Path);
            if (t is not null) ClipChannels.Apply(channels, t, c.Property, v);
        }
        foreach (var ((path, property), v) in _blend)
        {
            var t = path.Length == 0 ? Transform : Transform.Find(path);
            if (t is not null) ClipChannels.Apply(channels, t, property, v);
        }
    }
}
