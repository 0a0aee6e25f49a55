// Lays text out into lines: colour and link mark-up, wrapping at spaces (anywhere in CJK text),
// line limits, alignment and the printed size. Shared by drawing, measuring and hit tests.
using System.Globalization;
using System.Numerics;
using System.Text;
using Orchard.Engine;

namespace Orchard.Ui;

/// <summary>One character after mark-up: what to draw, where it came from, its colour and link.</summary>
internal struct TextChar
{
    public int Codepoint;
    public int Source;      // index of its first UTF-16 unit in the original text
    public int SourceEnd;   // index after its last unit
    public Color? Color;
    public int Link;        // -1: none
}

/// <summary>A placed glyph: quad corners relative to the text block's top-left (y up, so lines go negative).</summary>
internal struct PlacedGlyph
{
    public int Char;
    public Glyph Glyph;
    public float X, Baseline;
    public int Line;
}

internal sealed class TextLayout
{
    public readonly List<TextChar> Chars = new();
    public readonly List<string> Links = new();
    public readonly List<PlacedGlyph> Glyphs = new();
    public readonly List<float> LineWidths = new();
    public int LineCount;
    public float LineHeight, Ascent;
    public float SpacingY;
    /// <summary>Every character fitted into the allowed lines.</summary>
    public bool Fits;
    /// <summary>Source index of the first character that did not fit (text length when all did).</summary>
    public int FitEnd;
    public Vector2 PrintedSize;
    private readonly Stack<Color> _colors = new();

    /// <summary>Splits mark-up: [rrggbb] or [rrggbbaa] push a colour, [-] pops it, [url=x]...[/url] marks a link.</summary>
    public void Parse(string text, bool markup)
    {
        Chars.Clear();
        Links.Clear();
        var colors = _colors;
        colors.Clear();
        int link = -1;
        for (int i = 0; i < text.Length;)
        {
            if (markup && text[i] == '[' && TryTag(text, i, colors, ref link, out int next)) { i = next; continue; }
            int cp, len = 1;
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) { cp = char.ConvertToUtf32(text[i], text[i + 1]); len = 2; }
            else cp = text[i];
            Chars.Add(new TextChar { Codepoint = cp, Source = i, SourceEnd = i + len, Color = colors.Count > 0 ? colors.Peek() : null, Link = link });
            i += len;
        }
    }

    private bool TryTag(string s, int i, Stack<Color> colors, ref int link, out int next)
    {
        next = i;
        int close = s.IndexOf(']', i + 1);
        if (close < 0) return false;
        var tag = s.AsSpan(i + 1, close - i - 1);
        if (tag.SequenceEqual("-")) { if (colors.Count > 0) colors.Pop(); next = close + 1; return true; }
        if (tag.SequenceEqual("/url")) { link = -1; next = close + 1; return true; }
        if (tag.StartsWith("url=")) { Links.Add(tag[4..].ToString()); link = Links.Count - 1; next = close + 1; return true; }
        if ((tag.Length == 6 || tag.Length == 8) && uint.TryParse(tag, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint v))
        {
            if (tag.Length == 6) v = (v << 8) | 0xFF;
            colors.Push(new Color(((v >> 24) & 255) / 255f, ((v >> 16) & 255) / 255f, ((v >> 8) & 255) / 255f, (v & 255) / 255f));
            next = close + 1;
            return true;
        }
        return false;
    }

    private static bool IsCjk(int cp) => cp is >= 0x2E80 and <= 0x9FFF or >= 0xAC00 and <= 0xD7AF or >= 0xF900 and <= 0xFAFF or >= 0xFF00 and <= 0xFFEF or >= 0x20000;

    /// <summary>
    /// Places the parsed characters. maxWidth and maxHeight of 0 mean unlimited; maxLines 0 too.
    /// </summary>
    public void Place(UiFont font, int size, bool bold, float spacingX, float spacingY, float maxWidth, float maxHeight, int maxLines)
    {
        Glyphs.Clear();
        LineWidths.Clear();
        LineHeight = font.LineHeight(size);
        Ascent = font.Ascent(size);
        SpacingY = spacingY;
        int allowed = int.MaxValue;
        if (maxHeight > 0) allowed = (int)MathF.Floor((maxHeight + spacingY + 0.01f) / (LineHeight + spacingY));
        if (maxLines > 0) allowed = Math.Min(allowed, maxLines);
        int line = 0, start = 0, fittedEnd = 0;
        Fits = true;
        FitEnd = Chars.Count == 0 ? 0 : Chars[^1].SourceEnd;
        if (allowed <= 0 && Chars.Count > 0) { Fits = false; FitEnd = 0; Finish(0); return; }

        while (start < Chars.Count)
        {
            // Measure one line from start; find where it must end.
            float x = 0, lineWidth = 0;
            int end = start, breakAt = -1, prev = 0;
            int glyphStart = Glyphs.Count;
            bool newline = false;
            for (int i = start; i < Chars.Count; i++)
            {
                int cp = Chars[i].Codepoint;
                if (cp == '\n') { end = i; newline = true; break; }
                font.TryGetGlyph(cp, size, bold, out var g);
                float kern = font.Kerning(prev, cp, size);
                float right = x + kern + Math.Max(g.Advance, g.X1);
                if (maxWidth > 0 && right > maxWidth + 0.01f && i > start)
                {
                    if (cp == ' ') { end = i; breakAt = i; break; }
                    if (IsCjk(cp) || IsCjk(prev)) { end = i; break; }
                    if (breakAt > start) { end = breakAt; break; }
                    end = i; break;
                }
                if (cp == ' ') breakAt = i;
                else if (IsCjk(cp) && i > start) breakAt = i;
                x += kern;
                Glyphs.Add(new PlacedGlyph { Char = i, Glyph = g, X = x, Line = line });
                if (cp != ' ') lineWidth = Math.Max(lineWidth, x + Math.Max(g.Advance, g.X1));
                x += g.Advance + spacingX;
                prev = cp;
                end = i + 1;
            }
            // Drop glyphs placed past the break point (the word moves to the next line).
            while (Glyphs.Count > glyphStart && Glyphs[^1].Char >= end) Glyphs.RemoveAt(Glyphs.Count - 1);
            lineWidth = 0;
            for (int k = glyphStart; k < Glyphs.Count; k++)
            {
                var pg = Glyphs[k];
                if (Chars[pg.Char].Codepoint != ' ') lineWidth = Math.Max(lineWidth, pg.X + Math.Max(pg.Glyph.Advance, pg.Glyph.X1));
            }
            if (line >= allowed)
            {
                Glyphs.RemoveRange(glyphStart, Glyphs.Count - glyphStart);
                Fits = false;
                FitEnd = fittedEnd;
                break;
            }
            LineWidths.Add(lineWidth);
            if (end > start) fittedEnd = Chars[end - 1].SourceEnd;
            line++;
            start = end;
            if (newline || (start < Chars.Count && Chars[start].Codepoint == ' ')) start++;
            if (newline && start == Chars.Count && line < allowed) LineWidths.Add(0); // a closing newline opens an empty line
        }
        Finish(LineWidths.Count);
    }

    private void Finish(int lines)
    {
        LineCount = lines;
        float w = 0;
        foreach (var lw in LineWidths) w = Math.Max(w, lw);
        float h = lines == 0 ? 0 : lines * LineHeight + (lines - 1) * SpacingY;
        PrintedSize = new Vector2(MathF.Ceiling(w - 0.001f), MathF.Ceiling(h - 0.001f));
        for (int i = 0; i < Glyphs.Count; i++)
        {
            var g = Glyphs[i];
            g.Baseline = -(g.Line * (LineHeight + SpacingY)) - Ascent;
            Glyphs[i] = g;
        }
    }

    /// <summary>The text without mark-up.</summary>
    public string PlainText()
    {
        var sb = new StringBuilder(Chars.Count);
        foreach (var c in Chars) sb.Append(char.ConvertFromUtf32(c.Codepoint));
        return sb.ToString();
    }
}
