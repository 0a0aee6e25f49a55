// The boundary to whatever makes sound: a device backend in the program, the silent one headless.
namespace Orchard.Engine;

/// <summary>
/// Plays clips as voices. Main thread only. <see cref="Update"/> runs once per frame with the
/// frame's unscaled time, so streams are fed and finished voices noticed.
/// </summary>
public interface IAudioBackend : IDisposable
{
    /// <summary>A short name for the log ("silent", "device").</summary>
    string Name { get; }

    /// <summary>Starts <paramref name="clip"/> at once; throws when the clip cannot be played.</summary>
    IAudioVoice Play(AudioClip clip, bool loop, float volume);

    void Update(float unscaledDeltaSeconds);
}

/// <summary>One playing (or paused, or finished) instance of a clip.</summary>
public interface IAudioVoice
{
    AudioClip Clip { get; }
    /// <summary>Sounding now: started, not paused, not stopped, not at its end.</summary>
    bool IsPlaying { get; }
    bool IsPaused { get; }
    /// <summary>Stopped or at the end of a clip that does not loop; a finished voice never sounds again.</summary>
    bool IsFinished { get; }
    /// <summary>Seconds into the clip.</summary>
    float Time { get; }
    float Volume { get; set; }
    bool Loop { get; set; }
    void Pause();
    void Resume();
    void Stop();
}
