// TrueType glyphs rasterised on demand into a growing glyph texture (white, coverage in alpha).
using System.Runtime.InteropServices;
using Orchard.Engine;
using StbTrueTypeSharp;
using static StbTrueTypeSharp.StbTrueType;

namespace Orchard.Ui;

public sealed unsafe class TrueTypeFont : UiFont
{
    private const int Pad = 1;
    private readonly byte[] _data;
    private readonly GCHandle _pin;
    private readonly stbtt_fontinfo _info = new();
    private readonly int _ascent, _descent, _lineGap;
    private readonly Dictionary<(int Cp, int Size, bool Bold), Glyph> _glyphs = new();
    private Texture2D _texture;
    private int _shelfX, _shelfY, _shelfH;

    /// <summary>Opens a TrueType file (or the first font of a collection).</summary>
    public TrueTypeFont(byte[] data, int index = 0)
    {
        _data = data;
        _pin = GCHandle.Alloc(_data, GCHandleType.Pinned); // the rasteriser keeps a pointer for the font's life
        var p = (byte*)_pin.AddrOfPinnedObject();
        int offset = stbtt_GetFontOffsetForIndex(p, index);
        if (offset < 0 || stbtt_InitFont(_info, p, offset) == 0)
        {
            _pin.Free();
            throw new ArgumentException("The data is not a TrueType font.", nameof(data));
        }
        int a, d, g;
        stbtt_GetFontVMetrics(_info, &a, &d, &g);
        _ascent = a; _descent = d; _lineGap = g;
        _texture = NewTexture(512);
    }

    ~TrueTypeFont() { if (_pin.IsAllocated) _pin.Free(); }

    public override Texture2D Texture => _texture;

    private float Scale(int size) => stbtt_ScaleForPixelHeight(_info, size);
    public override float Ascent(int size) => _ascent * Scale(size);
    public override float Descent(int size) => -_descent * Scale(size);
    public override float LineHeight(int size) => (_ascent - _descent + _lineGap) * Scale(size);

    public bool HasGlyph(int codepoint) => stbtt_FindGlyphIndex(_info, codepoint) != 0;

    public override float Kerning(int previous, int codepoint, int size) =>
        previous == 0 ? 0 : stbtt_GetCodepointKernAdvance(_info, previous, codepoint) * Scale(size);

    public override bool TryGetGlyph(int codepoint, int size, bool bold, out Glyph glyph)
    {
        if (size <= 0) { glyph = default; return false; }
        var key = (codepoint, size, bold);
        if (_glyphs.TryGetValue(key, out glyph)) return true;
        if (codepoint != ' ' && stbtt_FindGlyphIndex(_info, codepoint) == 0) { glyph = default; return false; }
        glyph = Rasterise(codepoint, size, bold, true);
        _glyphs[key] = glyph;
        return true;
    }

    private Glyph Rasterise(int cp, int size, bool bold, bool mayGrow)
    {
        float s = Scale(size);
        int adv, lsb, x0, y0, x1, y1;
        stbtt_GetCodepointHMetrics(_info, cp, &adv, &lsb);
        stbtt_GetCodepointBitmapBox(_info, cp, s, s, &x0, &y0, &x1, &y1);
        int extra = bold ? 1 : 0;
        var g = new Glyph { Advance = adv * s + extra };
        int w = x1 - x0 + extra, h = y1 - y0;
        if (w <= extra || h <= 0) return g;
        var bitmap = new byte[w * h];
        fixed (byte* b = bitmap) stbtt_MakeCodepointBitmap(_info, b, w - extra, h, w, s, s, cp);
        if (bold) Widen(bitmap, w, h);
        if (!Place(w, h, out int px, out int py))
        {
            if (!mayGrow) return g; // larger than a whole glyph texture: advance only
            Grow();
            return Rasterise(cp, size, bold, false);
        }
        Blit(bitmap, w, h, px, py);
        float tw = _texture.Width, th = _texture.Height;
        // The bitmap's rows run top-down; the texture's bottom-up: row r lands at texture row (py + h - 1 - r).
        g.X0 = x0; g.X1 = x0 + w; g.Y0 = -y1; g.Y1 = -y0;
        g.Uv = new System.Numerics.Vector4(px / tw, py / th, (px + w) / tw, (py + h) / th);
        return g;
    }

    private static void Widen(byte[] b, int w, int h)
    {
        for (int y = 0; y < h; y++)
            for (int x = w - 1; x > 0; x--)
            {
                int i = y * w + x;
                if (b[i - 1] > b[i]) b[i] = b[i - 1];
            }
    }

    private bool Place(int w, int h, out int x, out int y)
    {
        int size = _texture.Width;
        if (_shelfX + w + Pad > size) { _shelfY += _shelfH + Pad; _shelfX = 0; _shelfH = 0; }
        if (_shelfY + h + Pad > size || w + Pad > size) { x = y = 0; return false; }
        x = _shelfX + Pad; y = _shelfY + Pad;
        _shelfX += w + Pad;
        _shelfH = Math.Max(_shelfH, h + Pad);
        return true;
    }

    private void Blit(byte[] bitmap, int w, int h, int px, int py)
    {
        var pixels = _texture.Pixels;
        int tw = _texture.Width;
        for (int r = 0; r < h; r++)
        {
            int ty = py + h - 1 - r;
            for (int c = 0; c < w; c++)
                pixels[(ty * tw + px + c) * 4 + 3] = bitmap[r * w + c];
        }
        _texture.Apply();
    }

    /// <summary>The glyph texture is full: start a larger one and rasterise glyphs again as they are asked for.</summary>
    private void Grow()
    {
        int next = Math.Min(_texture.Width * 2, 4096);
        if (next == _texture.Width) next = _texture.Width; // at the limit: start over at the same size
        _texture = NewTexture(next);
        _glyphs.Clear();
        _shelfX = _shelfY = _shelfH = 0;
        Generation++;
    }

    private static Texture2D NewTexture(int size)
    {
        var t = new Texture2D(size, size) { Name = "glyphs" };
        var p = t.Pixels;
        for (int i = 0; i < p.Length; i += 4) { p[i] = 255; p[i + 1] = 255; p[i + 2] = 255; p[i + 3] = 0; }
        t.Apply();
        return t;
    }
}
