// Bitmap fonts in the text form of the common .fnt description: one page of pre-drawn glyphs.
using System.Globalization;
using System.Numerics;
using Orchard.Engine;

namespace Orchard.Ui;

public sealed class BitmapFont : UiFont
{
    private readonly Dictionary<int, (int X, int Y, int W, int H, int Ox, int Oy, int Adv)> _chars = new();
    private readonly Dictionary<(int, int), int> _kerning = new();
    private Texture2D? _page;

    public int NativeSize { get; private set; } = 16;
    public int LineHeightPixels { get; private set; }
    public int BaseLine { get; private set; }
    public int ScaleW { get; private set; } = 256;
    public int ScaleH { get; private set; } = 256;
    public string PageFile { get; private set; } = "";

    public override Texture2D? Texture => _page;
    public override bool IsBitmap => true;

    public Texture2D? Page { get => _page; set { _page = value; Generation++; } }

    /// <summary>Parses the text form ("info", "common", "page", "char", "kerning" lines).</summary>
    public static BitmapFont Parse(string text, Texture2D? page)
    {
        var f = new BitmapFont { _page = page };
        foreach (var raw in text.Split('\n'))
        {
            var line = raw.Trim();
            if (line.Length == 0) continue;
            var (tag, fields) = Fields(line);
            switch (tag)
            {
                case "info": f.NativeSize = Math.Max(1, Math.Abs(Int(fields, "size", 16))); break;
                case "common":
                    f.LineHeightPixels = Int(fields, "lineHeight", f.NativeSize);
                    f.BaseLine = Int(fields, "base", f.NativeSize);
                    f.ScaleW = Math.Max(1, Int(fields, "scaleW", 256));
                    f.ScaleH = Math.Max(1, Int(fields, "scaleH", 256));
                    break;
                case "page": f.PageFile = fields.GetValueOrDefault("file", "").Trim('"'); break;
                case "char":
                    f._chars[Int(fields, "id", 0)] = (Int(fields, "x", 0), Int(fields, "y", 0), Int(fields, "width", 0), Int(fields, "height", 0),
                        Int(fields, "xoffset", 0), Int(fields, "yoffset", 0), Int(fields, "xadvance", 0));
                    break;
                case "kerning": f._kerning[(Int(fields, "first", 0), Int(fields, "second", 0))] = Int(fields, "amount", 0); break;
            }
        }
        if (f.LineHeightPixels == 0) f.LineHeightPixels = f.NativeSize;
        return f;
    }

    private static (string, Dictionary<string, string>) Fields(string line)
    {
        var d = new Dictionary<string, string>(StringComparer.Ordinal);
        int sp = line.IndexOf(' ');
        string tag = sp < 0 ? line : line[..sp];
        int i = sp < 0 ? line.Length : sp;
        while (i < line.Length)
        {
            while (i < line.Length && line[i] == ' ') i++;
            int eq = line.IndexOf('=', i);
            if (eq < 0) break;
            string key = line[i..eq];
            int v = eq + 1, end;
            if (v < line.Length && line[v] == '"') { end = line.IndexOf('"', v + 1); if (end < 0) end = line.Length; d[key] = line[(v + 1)..end]; i = end + 1; }
            else { end = line.IndexOf(' ', v); if (end < 0) end = line.Length; d[key] = line[v..end]; i = end; }
        }
        return (tag, d);
    }

    private static int Int(Dictionary<string, string> d, string key, int fallback) =>
        d.TryGetValue(key, out var s) && int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : fallback;

    private float K(int size) => size / (float)NativeSize;

    public override float Ascent(int size) => BaseLine * K(size);
    public override float Descent(int size) => (LineHeightPixels - BaseLine) * K(size);
    public override float LineHeight(int size) => LineHeightPixels * K(size);
    public override float Kerning(int previous, int codepoint, int size) =>
        _kerning.TryGetValue((previous, codepoint), out var k) ? k * K(size) : 0f;

    public override bool TryGetGlyph(int codepoint, int size, bool bold, out Glyph glyph)
    {
        glyph = default;
        if (!_chars.TryGetValue(codepoint, out var c)) return false;
        float k = K(size);
        float tw = _page?.Width ?? ScaleW, th = _page?.Height ?? ScaleH;
        glyph.Advance = c.Adv * k;
        glyph.X0 = c.Ox * k;
        glyph.X1 = (c.Ox + c.W) * k;
        glyph.Y1 = (BaseLine - c.Oy) * k;
        glyph.Y0 = (BaseLine - c.Oy - c.H) * k;
        glyph.Uv = new Vector4(c.X / tw, 1f - (c.Y + c.H) / th, (c.X + c.W) / tw, 1f - c.Y / th);
        return true;
    }
}
