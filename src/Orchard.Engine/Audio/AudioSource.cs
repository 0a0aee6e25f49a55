// A player of sounds on a scene object: one main clip, plus any number of overlapping one-shots.
using System.Numerics;

namespace Orchard.Engine;

/// <summary>
/// Plays its <see cref="Clip"/> (looping or not) and overlapping one-shots. Stopping stops every
/// voice of this player; disabling or destroying it does too. Main thread only.
/// </summary>
public sealed class AudioSource : Behaviour
{
    [Serialize] private AudioClip? _clip;
    [Serialize] private bool _loop;
    [Serialize] private float _volume = 1f;
    [Serialize] private bool _mute;
    private IAudioVoice? _main;
    private readonly List<IAudioVoice> _oneShots = new();
    private readonly List<IAudioVoice> _voices = new();

    public AudioClip? Clip { get => _clip; set => _clip = value; }

    public bool Loop
    {
        get => _loop;
        set { _loop = value; if (_main is not null) _main.Loop = value; }
    }

    public float Volume
    {
        get => _volume;
        set { _volume = Math.Clamp(value, 0f, 1f); ApplyVolume(); }
    }

    public bool Mute
    {
        get => _mute;
        set { _mute = value; ApplyVolume(); }
    }

    /// <summary>The main clip is sounding (not paused, not ended).</summary>
    public bool IsPlaying => _main is { IsPlaying: true };

    /// <summary>Seconds into the main clip; 0 when it is not playing.</summary>
    public float Time => _main is { IsFinished: false } m ? m.Time : 0f;

    /// <summary>Voices not yet finished: the main one and the one-shots.</summary>
    public int ActiveVoiceCount => (_main is { IsFinished: false } ? 1 : 0) + _oneShots.Count(v => !v.IsFinished);

    /// <summary>This player's unfinished voices (the main one first).</summary>
    public IReadOnlyList<IAudioVoice> Voices
    {
        get
        {
            _voices.Clear();
            if (_main is { IsFinished: false }) _voices.Add(_main);
            foreach (var v in _oneShots) if (!v.IsFinished) _voices.Add(v);
            return _voices;
        }
    }

    /// <summary>A temporary player: its object is destroyed once nothing sounds on it any more.</summary>
    public bool DestroyWhenDone { get; set; }

    private float EffectiveVolume => _mute ? 0f : _volume * AudioSystem.Of(World).MasterVolume;

    /// <summary>Starts the main clip from its beginning (restarting it when it was playing).</summary>
    public void Play()
    {
        _main?.Stop();
        _main = null;
        if (_clip is null || _clip.LoadState != AudioDataLoadState.Loaded) return;
        _main = AudioSystem.Of(World).Backend.Play(_clip, _loop, EffectiveVolume);
    }

    /// <summary>Plays <paramref name="clip"/> once beside whatever this player is playing.</summary>
    public void PlayOneShot(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        _oneShots.RemoveAll(static v => v.IsFinished);
        _oneShots.Add(AudioSystem.Of(World).Backend.Play(clip, false, EffectiveVolume));
    }

    /// <summary>Stops the main clip and every one-shot of this player.</summary>
    public void Stop()
    {
        _main?.Stop();
        _main = null;
        foreach (var v in _oneShots) v.Stop();
        _oneShots.Clear();
    }

    public void Pause()
    {
        _main?.Pause();
        foreach (var v in _oneShots) v.Pause();
    }

    public void UnPause()
    {
        _main?.Resume();
        foreach (var v in _oneShots) v.Resume();
    }

    /// <summary>
    /// Plays <paramref name="clip"/> once on a new object at <paramref name="position"/> that
    /// removes itself when the clip has ended.
    /// </summary>
    public static AudioSource PlayClipAtPoint(World world, AudioClip clip, Vector3 position)
    {
        var o = new SceneObject(world, "One shot audio");
        o.Transform.Position = position;
        var s = o.AddComponent<AudioSource>();
        s.DestroyWhenDone = true;
        s.Clip = clip;
        try { s.Play(); }
        catch
        {
            world.DestroyImmediate(o);
            throw;
        }
        return s;
    }

    internal void ApplyVolume()
    {
        if (IsDestroyed || !Live) return;
        float v = EffectiveVolume;
        if (_main is not null) _main.Volume = v;
        foreach (var o in _oneShots) o.Volume = v;
    }

    internal void Refresh()
    {
        if (_main is { IsFinished: true }) _main = null;
        _oneShots.RemoveAll(static v => v.IsFinished);
        if (DestroyWhenDone && _main is null && _oneShots.Count == 0 && !IsDestroyPending) SceneObject.Destroy();
    }

    protected override void OnEnable() => AudioSystem.Of(World).Add(this);

    protected override void OnDisable()
    {
        Stop();
        AudioSystem.Of(World).Remove(this);
    }
}
