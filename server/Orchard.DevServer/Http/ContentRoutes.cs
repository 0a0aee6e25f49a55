// Content from a folder: packs, wheel configurations and pictures (named by the MD5 of their
// content), each with an index; GET and HEAD with Content-Length and single ranges.
using System.Security.Cryptography;

namespace Orchard.DevServer.Http;

public sealed class ContentRoutes(string? root)
{
    private readonly object _lock = new();
    private Dictionary<string, string>? _pictures;

    public string? Root => root;

    /// <summary>Only plain file names: letters, digits, '.', '_' and '-', and no "..".</summary>
    public static bool IsPlainName(string name) =>
        name.Length is > 0 and <= 200 && !name.Contains("..") && name.All(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '_' or '-');

    public IResult Index(string folder)
    {
        if (folder == "pictures") return Results.Json(Pictures().Keys.Order(StringComparer.Ordinal).ToArray());
        string? dir = Folder(folder);
        if (dir is null) return Results.Json(Array.Empty<object>());
        var files = Directory.EnumerateFiles(dir).Select(f => new FileInfo(f)).OrderBy(f => f.Name, StringComparer.Ordinal)
            .Select(f => new { name = f.Name, size = f.Length });
        return Results.Json(files);
    }

    public IResult File(string folder, string name)
    {
        if (!IsPlainName(name)) return Results.BadRequest("not a plain file name");
        string? path = folder == "pictures"
            ? Pictures().GetValueOrDefault(PictureKey(name))
            : Folder(folder) is { } dir ? Path.Combine(dir, name) : null;
        if (path is null || !System.IO.File.Exists(path)) return Results.NotFound();
        return Results.File(path, "application/octet-stream", enableRangeProcessing: true);
    }

    // A picture is asked for by its MD5, with or without an extension ("<md5>.png").
    private static string PictureKey(string name)
    {
        int dot = name.IndexOf('.');
        return (dot < 0 ? name : name[..dot]).ToLowerInvariant();
    }

    private string? Folder(string folder)
    {
        if (root is null) return null;
        string dir = Path.Combine(root, folder);
        return Directory.Exists(dir) ? dir : null;
    }

    private Dictionary<string, string> Pictures()
    {
        lock (_lock)
        {
            if (_pictures is not null) return _pictures;
            var map = new Dictionary<string, string>(StringComparer.Ordinal);
            if (Folder("pictures") is { } dir)
                foreach (var f in Directory.EnumerateFiles(dir))
                {
                    using var s = System.IO.File.OpenRead(f);
                    map[Convert.ToHexString(MD5.HashData(s)).ToLowerInvariant()] = f;
                }
            return _pictures = map;
        }
    }
}
