// HTML colour strings as scripts write them: "#" with 3, 4, 6 or 8 hex digits, and a few names.
using Orchard.Engine;

namespace Extension;

/// <summary>
/// Parses colour text. <see cref="TryParse"/> is the strict rule (no hash added, names allowed);
/// <see cref="ParseForWidget"/> is the widget rule (hash added when missing, white on failure).
/// </summary>
public static class HtmlColor
{
    // The sixteen basic colour names of HTML, with orange and the "grey" spelling.
    private static readonly Dictionary<string, uint> Names = new(StringComparer.OrdinalIgnoreCase)
    {
        ["black"] = 0x000000, ["silver"] = 0xC0C0C0, ["gray"] = 0x808080, ["grey"] = 0x808080,
        ["white"] = 0xFFFFFF, ["maroon"] = 0x800000, ["red"] = 0xFF0000, ["purple"] = 0x800080,
        ["fuchsia"] = 0xFF00FF, ["green"] = 0x008000, ["lime"] = 0x00FF00, ["olive"] = 0x808000,
        ["yellow"] = 0xFFFF00, ["navy"] = 0x000080, ["blue"] = 0x0000FF, ["teal"] = 0x008080,
        ["aqua"] = 0x00FFFF, ["orange"] = 0xFFA500,
    };

    /// <summary>"#" plus 3, 4, 6 or 8 hex digits in either case, or a colour name; alpha 1 when absent.</summary>
    public static bool TryParse(string? text, out Color color)
    {
        color = default;
        if (string.IsNullOrEmpty(text)) return false;
        if (text[0] != '#')
        {
            if (!Names.TryGetValue(text, out uint rgb)) return false;
            color = new Color(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f, 1f);
            return true;
        }
        var digits = text.AsSpan(1);
        Span<int> v = stackalloc int[digits.Length];
        for (int i = 0; i < digits.Length; i++)
        {
            v[i] = Hex(digits[i]);
            if (v[i] < 0) return false;
        }
        switch (digits.Length)
        {
            case 3 or 4:
                color = new Color(v[0] * 17 / 255f, v[1] * 17 / 255f, v[2] * 17 / 255f, digits.Length == 4 ? v[3] * 17 / 255f : 1f);
                return true;
            case 6 or 8:
                color = new Color((v[0] * 16 + v[1]) / 255f, (v[2] * 16 + v[3]) / 255f, (v[4] * 16 + v[5]) / 255f,
                    digits.Length == 8 ? (v[6] * 16 + v[7]) / 255f : 1f);
                return true;
            default:
                return false;
        }
    }

    /// <summary>The widget rule: a missing "#" is added (so names fail), and what does not parse is opaque white.</summary>
    public static Color ParseForWidget(string? text)
    {
        if (string.IsNullOrEmpty(text) || text[0] != '#') text = "#" + text;
        return TryParse(text, out var c) ? c : Color.White;
    }

    /// <summary>The strict rule with transparent black for what does not parse.</summary>
    public static Color ParseOrClear(string? text) => TryParse(text, out var c) ? c : Color.Clear;

    private static int Hex(char c) => c switch
    {
        >= '0' and <= '9' => c - '0',
        >= 'a' and <= 'f' => c - 'a' + 10,
        >= 'A' and <= 'F' => c - 'A' + 10,
        _ => -1,
    };
}
