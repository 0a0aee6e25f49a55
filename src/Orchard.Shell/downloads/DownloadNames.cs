// Names that come from outside (the last segment of a download address) and the paths built
// from them: a name is used only when it is a plain file name, and a path only when it lies
// under the root it was built for.
namespace Framework;

internal static class DownloadNames
{
    /// <summary>
    /// The percent-decoded last path segment of <paramref name="uri"/> (query and fragment left
    /// out), or null when it is empty or not a plain file name.
    /// </summary>
    public static string? UriName(string? uri)
    {
        if (string.IsNullOrEmpty(uri)) return null;
        string path = uri;
        int cut = path.IndexOfAny(new[] { '?', '#' });
        if (cut >= 0) path = path[..cut];
        string raw = path[(path.LastIndexOf('/') + 1)..];
        string name;
        try { name = Uri.UnescapeDataString(raw); }
        catch (UriFormatException) { return null; }
        return IsPlainFileName(name) ? name : null;
    }

    /// <summary>No separator, no "..", no control character, not empty.</summary>
    public static bool IsPlainFileName(string name)
    {
        if (name.Length == 0 || name == "." || name.Contains("..", StringComparison.Ordinal)) return false;
        foreach (char c in name)
            if (c == '/' || c == '\\' || c == ':' || char.IsControl(c)) return false;
        return true;
    }

    /// <summary>The pack name of an archive name: the first "."-separated word cut before its last "_"; null without one.</summary>
    public static string? PackName(string uriname)
    {
        string first = uriname.Split('.')[0];
        int cut = first.LastIndexOf('_');
        return cut > 0 ? first[..cut] : null;
    }

    /// <summary>The file name of <paramref name="uri"/> and the pack it belongs to; false when either is missing.</summary>
    public static bool TryPackFile(string? uri, out string name, out string pack)
    {
        name = UriName(uri) ?? string.Empty;
        pack = name.Length == 0 ? string.Empty : PackName(name) ?? string.Empty;
        return pack.Length != 0;
    }

    /// <summary>
    /// For loads that need no pack name (in-engine packs and in-memory wheels): the file name of
    /// <paramref name="uri"/> and the staging folder its partial data goes to, its pack when it has
    /// one, else the name's first word; false when there is no plain file name.
    /// </summary>
    public static bool TryFile(string? uri, out string name, out string folder)
    {
        name = UriName(uri) ?? string.Empty;
        folder = name.Length == 0 ? string.Empty : PackName(name) ?? name.Split('.')[0];
        return folder.Length != 0 && IsPlainFileName(folder);
    }

    /// <summary><paramref name="root"/> joined with <paramref name="relative"/>, or an error when the result would leave the root.</summary>
    public static string Under(string root, string relative)
    {
        string full = Path.GetFullPath(Path.Combine(root, relative));
        if (!IsUnder(root, full)) throw new InvalidDataException("The path " + relative + " leads outside " + root + ".");
        return full;
    }

    public static bool IsUnder(string root, string fullPath)
    {
        string r = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root)) + Path.DirectorySeparatorChar;
        return Path.GetFullPath(fullPath).StartsWith(r, StringComparison.Ordinal);
    }
}
