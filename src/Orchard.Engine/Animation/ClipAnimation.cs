// The clip player: holds clips by name and plays one from its start, sampling it every frame.
namespace Orchard.Engine;

public class ClipAnimation : Behaviour
{
    private readonly Dictionary<string, AnimationClip> _clips = new(StringComparer.Ordinal);
    private AnimationClip? _current;
    private float _played;

    /// <summary>The clip played on start when set.</summary>
    public string? playAutomatically;

    /// <summary>Clips a template gives the player (assets by name); each is added when the player wakes.</summary>
    public List<AnimationClip> clips = new();

    public void AddClip(AnimationClip clip) => _clips[clip.Name] = clip;

    public AnimationClip? GetClip(string name) => _clips.GetValueOrDefault(name);

    public bool IsPlaying => _current is not null;

    public string? CurrentClip => _current?.Name;

    /// <summary>Plays the named clip from its start; false when there is no clip of that name.</summary>
    public bool Play(string name)
    {
        if (!_clips.TryGetValue(name, out var clip)) return false;
        _current = clip;
        _played = 0;
        clip.Sample(Transform, 0);
        return true;
    }

    public void Stop() => _current = null;

    protected override void Awake()
    {
        foreach (var c in clips)
            if (c is not null) AddClip(c);
    }

    protected override void Start()
    {
        if (playAutomatically is { } n) Play(n);
    }

    protected override void Update() => Advance(World.Time.DeltaTime);

    /// <summary>Moves the playing clip on by <paramref name="dt"/> seconds and shows it.</summary>
    public void Advance(float dt)
    {
        if (_current is not { } clip) return;
        _played += dt;
        var (time, ended) = clip.Local(_played);
        clip.Sample(Transform, time);
        if (ended && clip.Wrap == ClipWrap.Once) _current = null;
    }
}
