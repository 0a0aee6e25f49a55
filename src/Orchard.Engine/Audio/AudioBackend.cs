// The silent sound backend: headless runs, --mute, and no audio device.
namespace Orchard.Engine;

/// <summary>
/// Plays nothing, with the timing of real playback: a voice ends after its clip's length in
/// unscaled time. Used headless, with --mute, and when no audio device opens.
/// </summary>
public class SilentAudioBackend : IAudioBackend
{
    private readonly List<SilentVoice> _voices = new();

    public virtual string Name => "silent";

    public virtual IAudioVoice Play(AudioClip clip, bool loop, float volume)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (clip.LoadState != AudioDataLoadState.Loaded) throw new InvalidOperationException($"The clip '{clip.Name}' is not loaded.");
        var v = new SilentVoice(clip, loop, volume);
        _voices.Add(v);
        return v;
    }

    public virtual void Update(float unscaledDeltaSeconds)
    {
        foreach (var v in _voices) v.Advance(unscaledDeltaSeconds);
        _voices.RemoveAll(static v => v.IsFinished);
    }

    /// <summary>Voices not yet finished.</summary>
    public int VoiceCount => _voices.Count;

    public virtual void Dispose() => _voices.Clear();

    private sealed class SilentVoice : IAudioVoice
    {
        private float _time;
        private bool _stopped;

        public SilentVoice(AudioClip clip, bool loop, float volume) { Clip = clip; Loop = loop; Volume = volume; }

        public AudioClip Clip { get; }
        public bool IsPlaying => !_stopped && !IsPaused;
        public bool IsPaused { get; private set; }
        public bool IsFinished => _stopped;
        public float Time => _time;
        public float Volume { get; set; }
        public bool Loop { get; set; }

        public void Pause() { if (!_stopped) IsPaused = true; }
        public void Resume() => IsPaused = false;
        public void Stop() => _stopped = true;

        public void Advance(float dt)
        {
            if (_stopped || IsPaused) return;
            if (Clip.LoadState != AudioDataLoadState.Loaded) { _stopped = true; return; }
            float length = Clip.LengthSeconds;
            _time += dt;
            if (_time < length) return;
            if (Loop && length > 0) _time %= length;
            else { _time = length; _stopped = true; }
        }
    }
}
