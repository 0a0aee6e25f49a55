// The world's audio: its backend, the live players, the listener, and pause handling.
namespace Orchard.Engine;

/// <summary>
/// Per-world audio state. Steps the backend once per frame with unscaled time, removes
/// temporary players whose sound ended, and pauses the sounding voices while the application is
/// in the background (resuming exactly those when it comes back). Main thread only.
/// </summary>
public sealed class AudioSystem : IFrameSystem, IDisposable
{
    private readonly World _world;
    private readonly List<AudioSource> _sources = new();
    private readonly List<IAudioVoice> _pausedByApp = new();
    private readonly List<AudioSource> _scratch = new();
    private IAudioBackend _backend = new SilentAudioBackend();

    private AudioSystem(World world)
    {
        _world = world;
        world.AddSystem(FrameSlot.Audio, this);
        world.Application.PauseChanged += OnApplicationPause;
    }

    public static AudioSystem Of(World world) => world.Services.GetOrAdd(() => new AudioSystem(world));

    /// <summary>What makes the sound; the silent backend until a host sets another.</summary>
    public IAudioBackend Backend
    {
        get => _backend;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (ReferenceEquals(value, _backend)) return;
            foreach (var s in _sources.ToArray()) s.Stop();
            _backend.Dispose();
            _backend = value;
        }
    }

    /// <summary>The one listener, or null.</summary>
    public AudioListener? Listener { get; internal set; }

    /// <summary>Volume of everything heard, from the listener (1 without one).</summary>
    internal float MasterVolume => Listener is { IsDestroyed: false } l ? l.Volume : 1f;

    public IReadOnlyList<AudioSource> Sources => _sources;

    internal void Add(AudioSource s) { if (!_sources.Contains(s)) _sources.Add(s); }
    internal void Remove(AudioSource s) => _sources.Remove(s);

    void IFrameSystem.Step(World world)
    {
        if (_world.Application.IsPaused) return;
        _backend.Update(_world.Time.UnscaledDeltaTime);
        _scratch.Clear();
        _scratch.AddRange(_sources);
        foreach (var s in _scratch) s.Refresh();
    }

    private void OnApplicationPause(bool paused)
    {
        if (paused)
        {
            foreach (var s in _sources)
                foreach (var v in s.Voices)
                    if (v.IsPlaying) { v.Pause(); _pausedByApp.Add(v); }
            return;
        }
        foreach (var v in _pausedByApp) if (!v.IsFinished) v.Resume();
        _pausedByApp.Clear();
    }

    internal void RefreshVolumes()
    {
        foreach (var s in _sources) s.ApplyVolume();
    }

    public void Dispose()
    {
        _world.Application.PauseChanged -= OnApplicationPause;
        _backend.Dispose();
    }
}

/// <summary>The ears of the world: one per world; its volume scales every player.</summary>
public sealed class AudioListener : Behaviour
{
    [Serialize] private float _volume = 1f;

    public float Volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(value, 0f, 1f);
            AudioSystem.Of(World).RefreshVolumes();
        }
    }

    protected override void Awake()
    {
        var audio = AudioSystem.Of(World);
        if (audio.Listener is { IsDestroyed: false } other && other != this)
            Log.Warning($"There is already an audio listener on '{other.Name}'; the one on '{Name}' is ignored.");
        else audio.Listener = this;
    }

    protected override void OnDestroy()
    {
        var audio = AudioSystem.Of(World);
        if (audio.Listener == this) audio.Listener = null;
    }
}
