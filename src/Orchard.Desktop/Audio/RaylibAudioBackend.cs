// Sound through the audio device: long clips stream, short ones are decoded once and played
// through aliases so that plays of one clip overlap.
using System.Runtime.InteropServices;
using Orchard.Engine;
using Raylib_cs;

namespace Orchard.Desktop.Audio;

/// <summary>
/// Clips longer than <see cref="StreamAboveSeconds"/> stream from their encoded bytes (copied to
/// unmanaged memory that lives as long as the stream); shorter ones are decoded into one sound
/// per clip, and every play takes an alias of it. Main thread only.
/// </summary>
public sealed unsafe class RaylibAudioBackend : IAudioBackend
{
    public const float StreamAboveSeconds = 10f;

    // Frames per stream buffer: at 44.1 kHz about 0.19 s, so a 100 ms frame never starves it.
    private const int StreamBufferFrames = 8192;

    private readonly List<Voice> _voices = new();
    private readonly HashSet<AudioClip> _decoded = new();
    private bool _disposed;

    private RaylibAudioBackend() { }

    /// <summary>Opens the audio device; null (after one warning) when there is none.</summary>
    public static RaylibAudioBackend? TryOpen()
    {
        try
        {
            Raylib.SetAudioStreamBufferSizeDefault(StreamBufferFrames);
            bool ready = false;
            string said = QuietNativeOutput.Run(() =>
            {
                Raylib.InitAudioDevice();
                ready = Raylib.IsAudioDeviceReady();
            });
            if (ready) return new RaylibAudioBackend();
            // The first thing the sound layer printed is usually the reason (no sound card).
            string first = said.Split('\n', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries).FirstOrDefault() ?? "";
            if (first.Length > 0)
            {
                Log.Warning("The audio device could not be opened (" + first + "); sound is silent.");
                return null;
            }
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Warning("The audio device could not be opened (" + ex.Message + "); sound is silent.");
            return null;
        }
        Log.Warning("The audio device could not be opened; sound is silent.");
        return null;
    }

    public string Name => "device";

    public IAudioVoice Play(AudioClip clip, bool loop, float volume)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        ArgumentNullException.ThrowIfNull(clip);
        if (clip.LoadState != AudioDataLoadState.Loaded) throw new InvalidOperationException($"The clip '{clip.Name}' is not loaded.");
        Voice v = clip.LengthSeconds > StreamAboveSeconds ? StreamVoice.Start(clip, loop, volume) : SoundVoice.Start(this, clip, loop, volume);
        _voices.Add(v);
        return v;
    }

    public void Update(float unscaledDeltaSeconds)
    {
        foreach (var v in _voices) v.Update(unscaledDeltaSeconds);
        _voices.RemoveAll(static v => v.IsFinished);
    }

    // The decoded sound a clip's aliases share; made on first play, freed with the clip's data.
    private Sound SoundOf(AudioClip clip)
    {
        if (clip.BackendResource is DecodedSound d) return d.Sound;
        var wave = Raylib.LoadWaveFromMemory("." + clip.Format, clip.Data);
        if (!Raylib.IsWaveValid(wave)) throw new InvalidDataException($"The clip '{clip.Name}' could not be decoded.");
        var sound = Raylib.LoadSoundFromWave(wave);
        Raylib.UnloadWave(wave);
        if (!Raylib.IsSoundValid(sound)) throw new InvalidDataException($"The clip '{clip.Name}' could not be made playable.");
        clip.BackendResource = new DecodedSound(sound);
        clip.DataReleased += ReleaseDecoded;
        _decoded.Add(clip);
        return sound;
    }

    private void ReleaseDecoded(AudioClip clip)
    {
        clip.DataReleased -= ReleaseDecoded;
        _decoded.Remove(clip);
        foreach (var v in _voices) if (ReferenceEquals(v.Clip, clip)) v.Stop();
        _voices.RemoveAll(static v => v.IsFinished);
        if (clip.BackendResource is DecodedSound d)
        {
            clip.BackendResource = null;
            if (!_disposed) Raylib.UnloadSound(d.Sound);
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        foreach (var v in _voices) v.Stop();
        _voices.Clear();
        foreach (var clip in _decoded.ToArray()) ReleaseDecoded(clip);
        _disposed = true;
        Raylib.CloseAudioDevice();
    }

    private sealed record DecodedSound(Sound Sound);

    private abstract class Voice : IAudioVoice
    {
        protected Voice(AudioClip clip, bool loop, float volume) { Clip = clip; _loop = loop; _volume = volume; }

        protected bool _loop;
        protected float _volume;

        public AudioClip Clip { get; }
        public bool IsPaused { get; protected set; }
        public bool IsFinished { get; protected set; }
        public bool IsPlaying => !IsFinished && !IsPaused;
        public abstract float Time { get; }
        public abstract float Volume { get; set; }
        public abstract bool Loop { get; set; }
        public abstract void Pause();
        public abstract void Resume();
        public abstract void Stop();
        public abstract void Update(float dt);
    }

    private sealed class SoundVoice : Voice
    {
        private Sound _alias;
        private float _time;

        private SoundVoice(AudioClip clip, Sound alias, bool loop, float volume) : base(clip, loop, volume) { _alias = alias; }

        public static SoundVoice Start(RaylibAudioBackend owner, AudioClip clip, bool loop, float volume)
        {
            var alias = Raylib.LoadSoundAlias(owner.SoundOf(clip));
            var v = new SoundVoice(clip, alias, loop, volume);
            Raylib.SetSoundVolume(alias, volume);
            Raylib.PlaySound(alias);
            return v;
        }

        public override float Time => _time;
        public override float Volume { get => _volume; set { _volume = value; if (!IsFinished) Raylib.SetSoundVolume(_alias, value); } }
        public override bool Loop { get => _loop; set => _loop = value; }

        public override void Pause() { if (IsFinished || IsPaused) return; IsPaused = true; Raylib.PauseSound(_alias); }
        public override void Resume() { if (IsFinished || !IsPaused) return; IsPaused = false; Raylib.ResumeSound(_alias); }

        public override void Stop()
        {
            if (IsFinished) return;
            IsFinished = true;
            Raylib.StopSound(_alias);
            Raylib.UnloadSoundAlias(_alias);
            _alias = default;
        }

        public override void Update(float dt)
        {
            if (IsFinished || IsPaused) return;
            _time += dt;
            if (Raylib.IsSoundPlaying(_alias)) return;
            if (_loop)
            {
                _time = 0;
                Raylib.PlaySound(_alias);
                return;
            }
            Stop();
        }
    }

    private sealed class StreamVoice : Voice
    {
        private Music _music;
        private void* _bytes;

        private StreamVoice(AudioClip clip, bool loop, float volume) : base(clip, loop, volume) { }

        public static StreamVoice Start(AudioClip clip, bool loop, float volume)
        {
            var v = new StreamVoice(clip, loop, volume);
            // The stream reads the encoded bytes for as long as it plays: they must not move.
            int n = clip.Data.Length;
            v._bytes = NativeMemory.Alloc((nuint)n);
            clip.Data.AsSpan().CopyTo(new Span<byte>(v._bytes, n));
            var type = clip.Format == "ogg" ? ".ogg\0"u8 : ".wav\0"u8;
            fixed (byte* t = type) v._music = Raylib.LoadMusicStreamFromMemory((sbyte*)t, (byte*)v._bytes, n);
            if (!Raylib.IsMusicValid(v._music))
            {
                NativeMemory.Free(v._bytes);
                v._bytes = null;
                throw new InvalidDataException($"The clip '{clip.Name}' could not be streamed.");
            }
            v._music.Looping = loop;
            Raylib.SetMusicVolume(v._music, volume);
            Raylib.PlayMusicStream(v._music);
            return v;
        }

        public override float Time => IsFinished ? 0f : Raylib.GetMusicTimePlayed(_music);
        public override float Volume { get => _volume; set { _volume = value; if (!IsFinished) Raylib.SetMusicVolume(_music, value); } }
        public override bool Loop { get => _loop; set { _loop = value; if (!IsFinished) _music.Looping = value; } }

        public override void Pause() { if (IsFinished || IsPaused) return; IsPaused = true; Raylib.PauseMusicStream(_music); }
        public override void Resume() { if (IsFinished || !IsPaused) return; IsPaused = false; Raylib.ResumeMusicStream(_music); }

        public override void Stop()
        {
            if (IsFinished) return;
            IsFinished = true;
            Raylib.StopMusicStream(_music);
            Raylib.UnloadMusicStream(_music);
            _music = default;
            NativeMemory.Free(_bytes);
            _bytes = null;
        }

        public override void Update(float dt)
        {
            if (IsFinished || IsPaused) return;
            Raylib.UpdateMusicStream(_music);
            if (!_loop && !Raylib.IsMusicStreamPlaying(_music)) Stop();
        }
    }
}
