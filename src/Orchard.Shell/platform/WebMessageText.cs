// A page's message as the JSON text the scripts receive: {"func":"<path>","<key>":<value>,...}.
// Path and keys are escaped; each value is Base64 of UTF-8 text that must be exactly one JSON
// value, inserted unchanged, so a page can neither add members nor break the text.
using System.Text;
using System.Text.Json;
using Orchard.Engine;

namespace Framework;

internal static class WebMessageText
{
    private static readonly UTF8Encoding StrictUtf8 = new(false, true);

    /// <summary>The text, or null with the key whose value is not Base64 of one JSON value.</summary>
    public static string? Build(WebViewMessage message, out string? badKey)
    {
        badKey = null;
        var sb = new StringBuilder();
        sb.Append("{\"func\":\"");
        Escape(sb, message.Path ?? "");
        sb.Append('"');
        foreach (var (key, value) in message.Args)
        {
            if (!TryDecode(value, out string? json)) { badKey = key; return null; }
            sb.Append(",\"");
            Escape(sb, key);
            sb.Append("\":").Append(json);
        }
        sb.Append('}');
        return sb.ToString();
    }

    private static bool TryDecode(string base64, out string? json)
    {
        json = null;
        try
        {
            json = StrictUtf8.GetString(Convert.FromBase64String(base64));
            using var _ = JsonDocument.Parse(json);
            return true;
        }
        catch (Exception ex) when (ex is FormatException or JsonException or DecoderFallbackException) { return false; }
    }

    // Only what JSON requires is escaped, so ordinary names keep their bytes.
    internal static void Escape(StringBuilder sb, string text)
    {
        foreach (char c in text)
        {
            switch (c)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                case '\b': sb.Append("\\b"); break;
                case '\f': sb.Append("\\f"); break;
                default:
                    if (c < 0x20) sb.Append("\\u").Append(((int)c).ToString("x4", System.Globalization.CultureInfo.InvariantCulture));
                    else sb.Append(c);
                    break;
            }
        }
    }
}

/// <summary>Which top-level pages may send messages to the scripts.</summary>
internal static class WebPageTrust
{
    /// <summary>
    /// True when the page's origin is that of the address last loaded (<paramref name="loaded"/>;
    /// for an HTML string its base address, none meaning a page of no origin of its own) or one
    /// of <paramref name="listed"/>.
    /// </summary>
    public static bool IsTrusted(string? pageUrl, string? loaded, IEnumerable<string> listed)
    {
        string? page = WebOrigin.Of(pageUrl);
        if (page is null) return loaded is null || WebOrigin.Of(loaded) is null;
        if (string.Equals(page, WebOrigin.Of(loaded), StringComparison.Ordinal)) return true;
        foreach (var origin in listed)
            if (string.Equals(page, WebOrigin.Of(origin.Trim()), StringComparison.Ordinal)) return true;
        return false;
    }
}
