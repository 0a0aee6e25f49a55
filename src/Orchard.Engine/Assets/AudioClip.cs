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

/// <summary>A TrueType font file or a bitmap font, as loaded; the widget toolkit lays text out with it.</summary>
public sealed class FontAsset : Asset
{
    public FontAsset(string name, byte[] data, bool isBitmapFont, Texture2D? bitmapPage = null)
    {
        Name = name;
        Data = data;
        IsBitmapFont = isBitmapFont;
        BitmapPage = bitmapPage;
    }

    /// <summary>TrueType bytes, or the text of a bitmap font description (.fnt).</summary>
    public byte[] Data { get; }
    public bool IsBitmapFont { get; }
    /// <summary>Which face of a TrueType collection (.ttc) this font uses; 0 for a single font file.</summary>
    public int FontIndex { get; set; }
    /// <summary>The glyph page of a bitmap font.</summary>
    public Texture2D? BitmapPage { get; set; }

    /// <summary>The toolkit's parsed form of the font (metrics and glyph cache); owned by the toolkit.</summary>
    public object? Runtime { get; set; }
}
