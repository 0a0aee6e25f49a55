// Audio clips: decoded or encoded sound data that an audio backend plays.
namespace Orchard.Engine;

/// <summary>
/// A sound. Holds the file bytes (WAV or OGG) and, once known, the length; the audio backend
/// decodes and keeps its own playable copy in <see cref="BackendResource"/>.
/// </summary>
public sealed class AudioClip : Asset
{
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

    /// <summary>The audio backend's playable copy; owned by the backend.</summary>
    public object? BackendResource { get; set; }

    protected override void OnUnload() => Data = Array.Empty<byte>();
}
