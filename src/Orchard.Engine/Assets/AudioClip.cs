// Audio clips: encoded sound data that an audio backend plays.
namespace Orchard.Engine;

/// <summary>Whether a clip's sample data is ready to play.</summary>
public enum AudioDataLoadState
{
    Unloaded = 0,
    Loading = 1,
    Loaded = 2,
    Failed = 3,
}

/// <summary>
/// A sound. Holds the file bytes (WAV or OGG) and the length, channel count and rate read from
/// their headers; the audio backend decodes and keeps its own playable copy in
/// <see cref="BackendResource"/>.
/// </summary>
public sealed class AudioClip : Asset
{
    private bool _dataUnloaded;

    public AudioClip(string name, byte[] data, string format)
    {
        Name = name;
        Data = data;
        Format = format;
    }

    /// <summary>The encoded file.</summary>
    public byte[] Data { get; private set; }

    /// <summary>"wav" or "ogg".</summary>
    public string Format { get; }

    public float LengthSeconds { get; set; }
    public int Channels { get; set; }
    public int Frequency { get; set; }

    /// <summary>Loaded while the clip can play; unloaded once its data or the whole clip was unloaded.</summary>
    public AudioDataLoadState LoadState
        => IsDestroyed || _dataUnloaded || Data.Length == 0 ? AudioDataLoadState.Unloaded : AudioDataLoadState.Loaded;

    /// <summary>The audio backend's playable copy; owned by the backend.</summary>
    public object? BackendResource { get; set; }

    /// <summary>Raised when the playable copy must go (data or clip unloaded); the backend frees it.</summary>
    public event Action<AudioClip>? DataReleased;

    /// <summary>Frees the playable sample data; the clip stays but no longer plays until <see cref="LoadAudioData"/>.</summary>
    public void UnloadAudioData()
    {
        if (_dataUnloaded) return;
        _dataUnloaded = true;
        DataReleased?.Invoke(this);
    }

    /// <summary>Makes the clip playable again after <see cref="UnloadAudioData"/>; false once the clip itself was unloaded.</summary>
    public bool LoadAudioData()
    {
        if (IsDestroyed || Data.Length == 0) return false;
        _dataUnloaded = false;
        return true;
    }

    protected override void OnUnload()
    {
        DataReleased?.Invoke(this);
        Data = Array.Empty<byte>();
    }
}
