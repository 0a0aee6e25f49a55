// Fonts as loaded from bundles: TrueType bytes or a bitmap font with its glyph page.
namespace Orchard.Engine;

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
