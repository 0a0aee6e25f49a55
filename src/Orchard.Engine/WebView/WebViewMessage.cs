// A navigation to a registered scheme taken apart into a path and arguments. The scheme is matched
// without regard to case; the path is the text after "scheme://" (or "scheme:") up to "?" or "#",
// percent-decoded and without leading or trailing "/"; the arguments are the query pairs in order,
// percent-decoded with "+" kept (the values are Base64). A repeated key keeps its first place and
// takes its last value.
namespace Orchard.Engine;

public sealed class WebViewMessage
{
    private WebViewMessage(string url, string scheme, string? path, IReadOnlyList<KeyValuePair<string, string>> args)
    {
        Url = url;
        Scheme = scheme;
        Path = path;
        Args = args;
    }

    /// <summary>The address the page navigated to.</summary>
    public string Url { get; }
    /// <summary>The scheme as the address spells it.</summary>
    public string Scheme { get; }
    /// <summary>Null when the address has no path.</summary>
    public string? Path { get; }
    public IReadOnlyList<KeyValuePair<string, string>> Args { get; }

    /// <summary>The scheme of an address (the text before its first ":"), or null when it has none.</summary>
    public static string? SchemeOf(string url)
    {
        int colon = url.IndexOf(':');
        if (colon <= 0) return null;
        for (int i = 0; i < colon; i++)
        {
            char c = url[i];
            bool ok = char.IsAsciiLetter(c) || (i > 0 && (char.IsAsciiDigit(c) || c is '+' or '-' or '.'));
            if (!ok) return null;
        }
        return url[..colon];
    }

    /// <summary>The message of <paramref name="url"/> when its scheme is <paramref name="scheme"/> (any case), else null.</summary>
    public static WebViewMessage? Parse(string url, string scheme)
    {
        string? own = SchemeOf(url);
        if (own is null || !string.Equals(own, scheme, StringComparison.OrdinalIgnoreCase)) return null;
        string rest = url[(own.Length + 1)..];
        if (rest.StartsWith("//", StringComparison.Ordinal)) rest = rest[2..];
        int hash = rest.IndexOf('#');
        if (hash >= 0) rest = rest[..hash];
        int query = rest.IndexOf('?');
        string rawPath = query >= 0 ? rest[..query] : rest;
        string path = Uri.UnescapeDataString(rawPath).Trim('/');

        var args = new List<KeyValuePair<string, string>>();
        if (query >= 0)
        {
            foreach (var pair in rest[(query + 1)..].Split('&'))
            {
                if (pair.Length == 0) continue;
                int eq = pair.IndexOf('=');
                string key = Uri.UnescapeDataString(eq >= 0 ? pair[..eq] : pair);
                string value = eq >= 0 ? Uri.UnescapeDataString(pair[(eq + 1)..]) : "";
                int at = args.FindIndex(a => a.Key == key);
                if (at >= 0) args[at] = new(key, value);
                else args.Add(new(key, value));
            }
        }
        return new WebViewMessage(url, own, path.Length == 0 ? null : path, args);
    }
}

/// <summary>Origins of web addresses, for deciding which pages may talk to the game.</summary>
public static class WebOrigin
{
    /// <summary>
    /// "scheme://host[:port]" in lower case with the scheme's default port left out; "file://" for
    /// files; null for addresses without an origin of their own (about:, data:, not absolute).
    /// </summary>
    public static string? Of(string? url)
    {
        if (string.IsNullOrEmpty(url) || WebViewMessage.SchemeOf(url) is null || !Uri.TryCreate(url, UriKind.Absolute, out var uri)) return null;
        if (uri.IsFile) return "file://";
        if (string.IsNullOrEmpty(uri.Host)) return null;
        string host = uri.HostNameType == UriHostNameType.IPv6 ? "[" + uri.IdnHost.Trim('[', ']') + "]" : uri.IdnHost;
        string origin = uri.Scheme.ToLowerInvariant() + "://" + host.ToLowerInvariant();
        return uri.IsDefaultPort ? origin : origin + ":" + uri.Port.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
