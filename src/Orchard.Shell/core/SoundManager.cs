// The manager of music and sound effects: one looping music player on the manager root, one
// effect player on "_SoundObject", temporary players for one-shots, and a cache of effect clips.
using System.Numerics;
using Orchard.Engine;
using Orchard.Lua;

namespace Framework;

/// <summary>
/// Plays the music and effects the scripts ask for by clip name. The players exist from the
/// manager's first frame; calls made earlier fail. Main thread only.
/// </summary>
[LuaExport]
public class SoundManager : Manager
{
    // Components are added to objects, never made by scripts.
    [LuaHide] public SoundManager() { }

    /// <summary>The name of the object that carries the effect player.</summary>
    [LuaHide] public const string SoundObjectName = "_SoundObject";

    private Dictionary<string, AudioClip>? _audioEffects;
    private AudioSource? musicSound;
    private AudioSource? effectSound;

    [LuaHide] public AudioSource? MusicPlayer => musicSound;
    [LuaHide] public AudioSource? EffectPlayer => effectSound;
    [LuaHide] public int CachedEffectCount => _audioEffects?.Count ?? 0;

    protected override void Start()
    {
        _audioEffects = new Dictionary<string, AudioClip>(StringComparer.Ordinal);
        if (SceneObject.GetComponent<AudioListener>() is null) SceneObject.AddComponent<AudioListener>();
        musicSound = SceneObject.AddComponent<AudioSource>();
        musicSound.Loop = true;
        var holder = new SceneObject(World, SoundObjectName);
        effectSound = holder.AddComponent<AudioSource>();
    }

    private AudioSource Music => musicSound is { IsDestroyed: false } m ? m
        : throw new InvalidOperationException("The music player does not exist yet: sound is ready from the sound manager's first frame.");

    private AudioSource Effects => effectSound is { IsDestroyed: false } e ? e
        : throw new InvalidOperationException("The effect player does not exist: sound is ready from the sound manager's first frame.");

    /// <summary>
    /// Switches to the music clip <paramref name="name"/> (a name of other letter case is the same
    /// clip), or starts the current one again when it is not playing. A clip that does not load
    /// leaves the current music as it is, resumed when stopped.
    /// </summary>
    public void PlayMusic(string name)
    {
        var player = Music;
        name ??= string.Empty;
        var current = player.Clip;
        string lastName = current?.Name ?? string.Empty;
        if (AppConfig.IsDebug) Log.Info("lastName " + lastName + " name " + name);
        // An unloaded current clip is loaded again, under either spelling.
        bool stale = current is not null && current.LoadState != AudioDataLoadState.Loaded;
        if (stale || !string.Equals(name, lastName, StringComparison.OrdinalIgnoreCase))
        {
            var clip = LoadClip(stale && string.Equals(name, lastName, StringComparison.OrdinalIgnoreCase) ? lastName : name);
            if (clip is not null)
            {
                if (current is not null && !ReferenceEquals(current, clip)) current.Unload();
                player.Clip = clip;
                player.Play();
                return;
            }
        }
        if (player.Clip is { LoadState: AudioDataLoadState.Loaded } && !player.IsPlaying) player.Play();
    }

    /// <summary>Stops the music if it is playing.</summary>
    public void StopMusic()
    {
        var player = Music;
        if (player.IsPlaying) player.Stop();
    }

    /// <summary>Plays effect <paramref name="name"/> once on the effect player, over whatever it plays.</summary>
    public void PlayEffect(string name) => Effects.PlayOneShot(EffectClip(name));

    /// <summary>Stops everything on the effect player when <paramref name="name"/> is a cached effect; nothing otherwise.</summary>
    public void StopEffect(string name)
    {
        var player = Effects;
        if (_audioEffects!.ContainsKey(name ?? string.Empty)) player.Stop();
    }

    /// <summary>Stops everything on the effect player (one-shots on their own players play on).</summary>
    public void StopEffect() => Effects.Stop();

    /// <summary>Plays effect <paramref name="name"/> once on a temporary player at the origin that removes itself at the end.</summary>
    public void PlayOneShot(string name)
    {
        _ = Effects;
        AudioSource.PlayClipAtPoint(World, EffectClip(name), Vector3.Zero);
    }

    // The cached clip, loaded (again, when its data was unloaded) on demand. A clip that cannot be
    // loaded is an error to the script; nothing is cached for it.
    private AudioClip EffectClip(string name)
    {
        name ??= string.Empty;
        var cache = _audioEffects ?? throw new InvalidOperationException("The effect cache does not exist yet: sound is ready from the sound manager's first frame.");
        if (!cache.TryGetValue(name, out var clip))
        {
            clip = LoadClip(name);
            if (clip is not null) cache[name] = clip;
        }
        if (clip is not null && clip.LoadState != AudioDataLoadState.Loaded)
        {
            cache.Remove(name);
            clip = LoadClip(name);
            if (clip is not null) cache[name] = clip;
        }
        return clip ?? throw new InvalidOperationException("Sound clip not found: " + name);
    }

    private AudioClip? LoadClip(string name)
    {
        if (name.Length == 0) return null;
        try { return resMgr?.LoadAudioClip(name); }
        catch (Exception ex)
        {
            Log.Warning("Cannot load the sound " + name + ": " + ex.Message);
            return null;
        }
    }
}
