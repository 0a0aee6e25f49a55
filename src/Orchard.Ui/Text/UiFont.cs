// Fonts as the label layout sees them: glyph metrics and texture rectangles at a pixel size.
using System.Numerics;
using Orchard.Engine;

namespace Orchard.Ui;

/// <summary>Font style numbers as scripts pass them.</summary>
public enum FontStyle { Normal = 0, Bold = 1, Italic = 2, BoldAndItalic = 3 }

/// <summary>
/// One glyph at one size: pen advance and the quad relative to the pen on the baseline (y up),
/// with its texture rectangle (u0, v0, u1, v1, v up).
/// </summary>
public struct Glyph
{
    public float Advance;
    public float X0, Y0, X1, Y1;
    public Vector4 Uv;
    public bool HasPixels => X1 > X0 && Y1 > Y0;
}

/// <summary>
/// A laid-out font. TrueType fonts rasterise glyphs into a texture on demand; bitmap fonts
/// scale their fixed page. Both give the same metrics headless and on screen.
/// </summary>
public abstract class UiFont
{
    /// <summary>The texture the glyph rectangles refer to.</summary>
    public abstract Texture2D? Texture { get; }

    /// <summary>Bumped when glyph rectangles moved (the glyph texture was rebuilt): labels refill.</summary>
    public int Generation { get; protected set; }

    /// <summary>Whether bold and italic must be drawn by the layout (shear, widening).</summary>
    public virtual bool IsBitmap => false;

    public abstract bool TryGetGlyph(int codepoint, int size, bool bold, out Glyph glyph);
    /// <summary>Height above the baseline, in pixels at that size.</summary>
    public abstract float Ascent(int size);
    /// <summary>Depth below the baseline (positive), in pixels at that size.</summary>
    public abstract float Descent(int size);
    public virtual float LineHeight(int size) => Ascent(size) + Descent(size);
    public virtual float Kerning(int previous, int codepoint, int size) => 0f;

    /// <summary>The parsed form of a font asset, made once and kept on the asset.</summary>
    public static UiFont Of(FontAsset asset)
    {
        if (asset.Runtime is UiFont f) return f;
        UiFont made = asset.IsBitmapFont
            ? BitmapFont.Parse(asset.Text(), asset.BitmapPage)
            : new TrueTypeFont(asset.Data);
        asset.Runtime = made;
        return made;
    }
}

internal static class FontAssetText
{
    public static string Text(this FontAsset a) => System.Text.Encoding.UTF8.GetString(a.Data);
}
