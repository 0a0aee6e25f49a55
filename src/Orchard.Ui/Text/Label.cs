// Text widgets: TrueType or bitmap fonts, styles, effects, gradients, overflow modes, links.
using System.Numerics;
using Orchard.Engine;

namespace Orchard.Ui;

/// <summary>Overflow numbers as scripts pass them.</summary>
public enum Overflow { ShrinkContent = 0, ClampContent = 1, ResizeFreely = 2, ResizeHeight = 3 }
/// <summary>Effect numbers as scripts pass them.</summary>
public enum LabelEffect { None = 0, Shadow = 1, Outline = 2, Outline8 = 3 }
public enum TextAlignment { Automatic = 0, Left = 1, Center = 2, Right = 3 }

/// <summary>
/// Draws text inside its rectangle. The text block sits at the top, middle or bottom by the
/// pivot's row; lines align by <see cref="Alignment"/> (automatic follows the pivot's column).
/// With mark-up on, [rrggbb] / [rrggbbaa] ... [-] colour runs and [url=x] ... [/url] marks links.
/// </summary>
public class Label : Widget
{
    [Serialize] private FontAsset? _font;
    [Serialize] private FontAsset? _bitmapFont;
    [Serialize] private string _text = "";
    [Serialize] private int _fontSize = 20;
    [Serialize] private FontStyle _fontStyle;
    [Serialize] private Overflow _overflow = Overflow.ShrinkContent;
    [Serialize] private TextAlignment _alignment;
    [Serialize] private int _spacingX, _spacingY;
    [Serialize] private int _maxLineCount;
    [Serialize] private bool _supportEncoding = true;
    [Serialize] private LabelEffect _effectStyle;
    [Serialize] private Color _effectColor = Color.Black;
    [Serialize] private Vector2 _effectDistance = new(1, 1);
    [Serialize] private bool _applyGradient;
    [Serialize] private Color _gradientTop = Color.White;
    [Serialize] private Color _gradientBottom = new(0.7f, 0.7f, 0.7f, 1f);

    private readonly TextLayout _layout = new();
    private bool _layoutDirty = true;
    private int _fontGeneration = -1;
    private int _drawnSize;
    private UiFont? _laidOutWith;
    private readonly List<Vector3> _scratchV = new();
    private readonly List<Vector2> _scratchUv = new();
    private readonly List<Color> _scratchC = new();
    private static readonly Vector2[] s_shadow = { new(1, -1) };
    private static readonly Vector2[] s_outline = { new(1, 1), new(-1, 1), new(1, -1), new(-1, -1) };
    private static readonly Vector2[] s_outline8 = { new(1, 1), new(-1, 1), new(1, -1), new(-1, -1), new(0, 1), new(0, -1), new(1, 0), new(-1, 0) };

    /// <summary>Changes the text just before layout (the stored text stays as set).</summary>
    public Func<string, string>? TextModifier { get; set; }

    public FontAsset? Font { get => _font; set { if (_font == value) return; _font = value; Relayout(); } }
    /// <summary>A bitmap font; when set it is used instead of <see cref="Font"/>.</summary>
    public FontAsset? BitmapFont { get => _bitmapFont; set { if (_bitmapFont == value) return; _bitmapFont = value; Relayout(); } }
    public string Text { get => _text; set { value ??= ""; if (_text == value) return; _text = value; Relayout(); } }
    public int FontSize { get => _fontSize; set { int v = Math.Max(1, value); if (v == _fontSize) return; _fontSize = v; Relayout(); } }
    public FontStyle FontStyle { get => _fontStyle; set { if (_fontStyle == value) return; _fontStyle = value; Relayout(); } }
    public Overflow Overflow { get => _overflow; set { if (_overflow == value) return; _overflow = value; Relayout(); } }
    public TextAlignment Alignment { get => _alignment; set { if (_alignment == value) return; _alignment = value; MarkAsChanged(); } }
    public int SpacingX { get => _spacingX; set { if (_spacingX == value) return; _spacingX = value; Relayout(); } }
    public int SpacingY { get => _spacingY; set { if (_spacingY == value) return; _spacingY = value; Relayout(); } }
    /// <summary>At most this many lines; 0 is no limit.</summary>
    public int MaxLineCount { get => _maxLineCount; set { if (_maxLineCount == value) return; _maxLineCount = Math.Max(0, value); Relayout(); } }
    public bool SupportEncoding { get => _supportEncoding; set { if (_supportEncoding == value) return; _supportEncoding = value; Relayout(); } }
    public LabelEffect EffectStyle { get => _effectStyle; set { if (_effectStyle == value) return; _effectStyle = value; MarkAsChanged(); } }
    public Color EffectColor { get => _effectColor; set { if (_effectColor == value) return; _effectColor = value; MarkAsChanged(); } }
    public Vector2 EffectDistance { get => _effectDistance; set { if (_effectDistance == value) return; _effectDistance = value; MarkAsChanged(); } }
    public bool ApplyGradient { get => _applyGradient; set { if (_applyGradient == value) return; _applyGradient = value; MarkAsChanged(); } }
    public Color GradientTop { get => _gradientTop; set { if (_gradientTop == value) return; _gradientTop = value; MarkAsChanged(); } }
    public Color GradientBottom { get => _gradientBottom; set { if (_gradientBottom == value) return; _gradientBottom = value; MarkAsChanged(); } }

    public UiFont? ActiveFont => _bitmapFont is not null ? UiFont.Of(_bitmapFont) : _font is not null ? UiFont.Of(_font) : null;
    public override Texture2D? MainTexture => ActiveFont?.Texture;

    /// <summary>The size the current text takes when drawn (whole units).</summary>
    public Vector2 PrintedSize { get { EnsureLayout(); return _layout.PrintedSize; } }

    /// <summary>The font size in use after shrinking to fit.</summary>
    public int DrawnFontSize { get { EnsureLayout(); return _drawnSize; } }

    /// <summary>The text as drawn, without mark-up (after shrinking or clamping the visible part).</summary>
    public string ProcessedText { get { EnsureLayout(); return _layout.PlainText(); } }

    public int LineCount { get { EnsureLayout(); return _layout.LineCount; } }

    private bool Bold => _fontStyle is FontStyle.Bold or FontStyle.BoldAndItalic;
    private bool Italic => _fontStyle is FontStyle.Italic or FontStyle.BoldAndItalic;

    private void Relayout() { _layoutDirty = true; MarkAsChanged(); }
    protected override void OnDimensionsChange() => _layoutDirty = true;
    protected override bool NeedsRefill => ActiveFont is { } f && f.Generation != _fontGeneration;

    /// <summary>
    /// Wraps <paramref name="text"/> into the label's width and height: true when all of it fits;
    /// <paramref name="fitting"/> is the longest leading part of the text that fits.
    /// </summary>
    public bool Wrap(string text, out string fitting) => Wrap(text, out fitting, Width, Height);

    public bool Wrap(string text, out string fitting, int width, int height)
    {
        var font = ActiveFont;
        text ??= "";
        if (font is null) { fitting = ""; return text.Length == 0; }
        var layout = new TextLayout();
        layout.Parse(text, _supportEncoding);
        layout.Place(font, _fontSize, Bold, _spacingX, _spacingY, width, Math.Max(0.001f, height), _maxLineCount);
        fitting = layout.Fits ? text : text[..layout.FitEnd];
        return layout.Fits;
    }

    /// <summary>The link under a world position, or null.</summary>
    public string? GetUrlAtPosition(Vector3 worldPosition)
    {
        EnsureLayout();
        if (_layout.Links.Count == 0) return null;
        var local = Transform.InverseTransformPoint(worldPosition);
        var origin = BlockOrigin();
        float lh = _layout.LineHeight;
        foreach (var pg in _layout.Glyphs)
        {
            var ch = _layout.Chars[pg.Char];
            if (ch.Link < 0) continue;
            float x = origin.X + LineShift(pg.Line) + pg.X;
            float top = origin.Y + pg.Baseline + _layout.Ascent;
            if (local.X >= x && local.X <= x + pg.Glyph.Advance + _spacingX && local.Y <= top && local.Y >= top - lh - _spacingY)
                return _layout.Links[ch.Link];
        }
        return null;
    }

    private void EnsureLayout()
    {
        var font = ActiveFont;
        if (font is null) { _layout.Chars.Clear(); _layout.Glyphs.Clear(); _layout.LineWidths.Clear(); _layout.PrintedSize = default; _layout.LineCount = 0; return; }
        if (!_layoutDirty && font == _laidOutWith && font.Generation == _fontGeneration) return;
        for (int attempt = 0; attempt < 2; attempt++)
        {
            int gen = font.Generation;
            LayOut(font);
            if (font.Generation == gen) break; // a glyph texture rebuild mid-layout invalidates earlier glyphs
        }
        _fontGeneration = font.Generation;
        _laidOutWith = font;
        _layoutDirty = false;
    }

    private void LayOut(UiFont font)
    {
        string text = TextModifier is null ? _text : TextModifier(_text) ?? "";
        _layout.Parse(text, _supportEncoding);
        _drawnSize = _fontSize;
        switch (_overflow)
        {
            case Overflow.ResizeFreely:
                _layout.Place(font, _fontSize, Bold, _spacingX, _spacingY, 0, 0, _maxLineCount);
                ResizeTo(_layout.PrintedSize, true);
                break;
            case Overflow.ResizeHeight:
                _layout.Place(font, _fontSize, Bold, _spacingX, _spacingY, Width, 0, _maxLineCount);
                ResizeTo(_layout.PrintedSize, false);
                break;
            case Overflow.ClampContent:
                _layout.Place(font, _fontSize, Bold, _spacingX, _spacingY, Width, Math.Max(0.001f, Height), _maxLineCount);
                break;
            default:
                for (int size = _fontSize; size >= 1; size--)
                {
                    _drawnSize = size;
                    _layout.Place(font, size, Bold, _spacingX, _spacingY, Width, Math.Max(0.001f, Height), _maxLineCount);
                    if (_layout.Fits) break;
                }
                break;
        }
    }

    private void ResizeTo(Vector2 printed, bool width)
    {
        int w = width ? (int)printed.X : Width, h = (int)printed.Y;
        if (w == Width && h == Height) return;
        // Raise the notification but keep this layout: it already has the new size.
        SetDimensions(w, h);
        _layoutDirty = false;
    }

    /// <summary>Top-left of the text block in local space.</summary>
    private Vector2 BlockOrigin()
    {
        var d = DrawingDimensions;
        float h = _layout.PrintedSize.Y;
        int row = (int)Pivot / 3; // 0 top, 1 middle, 2 bottom
        float top = row switch { 0 => d.W, 1 => (d.Y + d.W) * 0.5f + h * 0.5f, _ => d.Y + h };
        return new Vector2(d.X, MathF.Round(top));
    }

    private float LineShift(int line)
    {
        var align = _alignment;
        if (align == TextAlignment.Automatic) align = ((int)Pivot % 3) switch { 0 => TextAlignment.Left, 1 => TextAlignment.Center, _ => TextAlignment.Right };
        if (align == TextAlignment.Left || line >= _layout.LineWidths.Count) return 0;
        float slack = Width - _layout.LineWidths[line];
        return MathF.Round(align == TextAlignment.Center ? slack * 0.5f : slack);
    }

    protected override void Fill(Geometry g)
    {
        EnsureLayout();
        var font = ActiveFont;
        if (font is null || _layout.Glyphs.Count == 0) return;
        var origin = BlockOrigin();
        var baseColor = DrawColor;
        float shear = Italic ? 0.2f : 0f;
        int start = g.Count;
        foreach (var pg in _layout.Glyphs)
        {
            if (!pg.Glyph.HasPixels) continue;
            var ch = _layout.Chars[pg.Char];
            var c = ch.Color is { } mc ? new Color(mc.R, mc.G, mc.B, mc.A * baseColor.A) : baseColor;
            float x = origin.X + LineShift(pg.Line) + pg.X, y = origin.Y + pg.Baseline;
            var gl = pg.Glyph;
            float x0 = x + gl.X0, x1 = x + gl.X1, y0 = y + gl.Y0, y1 = y + gl.Y1;
            Color top = c, bottom = c;
            if (_applyGradient)
            {
                // The gradient spans the line from ascent to descent; each glyph takes its part of it.
                float lineTop = y + _layout.Ascent, span = Math.Max(1f, _layout.LineHeight);
                top = c * Color.Lerp(_gradientTop, _gradientBottom, (lineTop - y1) / span);
                bottom = c * Color.Lerp(_gradientTop, _gradientBottom, (lineTop - y0) / span);
            }
            float s0 = shear * (y0 - y), s1 = shear * (y1 - y);
            g.AddVertex(new Vector3(x0 + s0, y0, 0), new Vector2(gl.Uv.X, gl.Uv.Y), bottom);
            g.AddVertex(new Vector3(x0 + s1, y1, 0), new Vector2(gl.Uv.X, gl.Uv.W), top);
            g.AddVertex(new Vector3(x1 + s1, y1, 0), new Vector2(gl.Uv.Z, gl.Uv.W), top);
            g.AddVertex(new Vector3(x1 + s0, y0, 0), new Vector2(gl.Uv.Z, gl.Uv.Y), bottom);
        }
        if (_effectStyle != LabelEffect.None) AddEffect(g, start);
    }

    // Effect copies go before the text so the text draws on top of them in the same draw call.
    private void AddEffect(Geometry g, int start)
    {
        int n = g.Count - start;
        var d = _effectDistance;
        var offsets = _effectStyle switch { LabelEffect.Shadow => s_shadow, LabelEffect.Outline => s_outline, _ => s_outline8 };
        var ec = _effectColor;
        var v = g.Vertices; var uv = g.Uvs; var col = g.Colors;
        _scratchV.Clear(); _scratchUv.Clear(); _scratchC.Clear();
        for (int i = start; i < start + n; i++) { _scratchV.Add(v[i]); _scratchUv.Add(uv[i]); _scratchC.Add(col[i]); }
        v.RemoveRange(start, n); uv.RemoveRange(start, n); col.RemoveRange(start, n);
        foreach (var unit in offsets)
        {
            var o = new Vector3(unit.X * d.X, unit.Y * d.Y, 0);
            for (int i = 0; i < n; i++)
            {
                v.Add(_scratchV[i] + o);
                uv.Add(_scratchUv[i]);
                col.Add(new Color(ec.R, ec.G, ec.B, ec.A * _scratchC[i].A));
            }
        }
        v.AddRange(_scratchV); uv.AddRange(_scratchUv); col.AddRange(_scratchC);
    }
}
