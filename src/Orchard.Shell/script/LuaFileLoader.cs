// Finds and reads script files for DoFile and require: hashed names first, then the plain file.
using Extension;

namespace Framework;

/// <summary>
/// The plain file loader. For each search pattern it tries the hashed storage path of the name
/// with the process's extension, then with ".lua", then the pattern with the name filled in.
/// Subclasses may read from elsewhere (an archive); then the loose-script directory is not searched.
/// </summary>
public class LuaFileLoader
{
    private readonly List<string> _patterns = new();

    /// <summary>Search patterns ("dir/?.lua"), in search order.</summary>
    public IReadOnlyList<string> SearchPatterns => _patterns;

    /// <summary>True when the loader reads scripts from an archive.</summary>
    public virtual bool BeZip => false;

    /// <summary>
    /// Adds a root at the front of the search list (once). The root must be absolute;
    /// backslashes become "/", and "/?.lua" completes it.
    /// </summary>
    public void AddSearchPath(string root)
    {
        if (string.IsNullOrEmpty(root) || !Path.IsPathRooted(root))
            throw new ArgumentException("A script search root must be an absolute path: " + root);
        string pattern = root.Replace('\\', '/');
        if (!pattern.EndsWith('/')) pattern += "/";
        pattern += "?.lua";
        if (!_patterns.Contains(pattern)) _patterns.Insert(0, pattern);
    }

    /// <summary>Adds patterns at the end (the runtime's defaults).</summary>
    public void AddFallbackPatterns(IEnumerable<string> patterns)
    {
        foreach (var p in patterns) if (p.Length > 0 && !_patterns.Contains(p)) _patterns.Add(p);
    }

    /// <summary>The file found for <paramref name="fileName"/>, or null.</summary>
    public virtual string? FindFile(string fileName)
    {
        if (string.IsNullOrEmpty(fileName)) return null;
        if (Path.IsPathRooted(fileName)) return File.Exists(fileName) ? fileName : null;
        string name = StripLuaExtension(fileName);
        // The plain candidate must stay inside its root: names come from scripts.
        bool plainAllowed = !HasParentSegment(name);
        foreach (var pattern in _patterns)
        {
            int q = pattern.LastIndexOf('?');
            if (q < 0) continue;
            string dir = pattern[..q];
            string c1 = Path.Combine(dir, XUtils.MurmurHash3Path(name + LuaConst.luaExt));
            if (File.Exists(c1)) return c1;
            string c2 = Path.Combine(dir, XUtils.MurmurHash3Path(name + LuaConst.luaExt0));
            if (File.Exists(c2)) return c2;
            if (plainAllowed)
            {
                string c3 = pattern.Replace("?", name);
                if (File.Exists(c3)) return c3;
            }
        }
        return null;
    }

    /// <summary>The places searched for a name, for the "cannot open" message.</summary>
    public string DescribeSearch(string fileName)
    {
        string name = StripLuaExtension(fileName);
        return string.Concat(_patterns.Select(p => "\n\tno file '" + p.Replace("?", name) + "'"));
    }

    /// <summary>The file's bytes, unchanged.</summary>
    public virtual byte[]? ReadFile(string fileName)
    {
        string? path = FindFile(fileName);
        return path is null ? null : File.ReadAllBytes(path);
    }

    /// <summary>Removes the extension when it begins with ".lua" (".lua", ".lua32", ".lua64").</summary>
    public static string StripLuaExtension(string fileName)
    {
        string ext = Path.GetExtension(fileName);
        return ext.StartsWith(".lua", StringComparison.Ordinal) ? fileName[..^ext.Length] : fileName;
    }

    private static bool HasParentSegment(string name)
        => name.Replace('\\', '/').Split('/').Any(s => s == "..");
}
