// Writes the exported script surface for script authors: one annotation file for editors and
// a Markdown reference with one page per module table.
using System.Text;
using System.Text.RegularExpressions;

namespace Orchard.Lua;

public static partial class LuaApiWriter
{
    public const string DefinitionFile = "orchard-api.lua";

    // "@@clr name|fallback@@": a type the generator could not name from where it stood
    [GeneratedRegex(@"@@([^|@]+)\|([^@]+)@@")]
    private static partial Regex DeferredName();

    /// <summary>Names deferred types by the classes registered under them, or by their fallback.</summary>
    private static string Resolve(string text, IReadOnlyDictionary<string, string> names)
        => DeferredName().Replace(text, m => names.TryGetValue(m.Groups[1].Value, out var n) ? n : m.Groups[2].Value);

    private static Dictionary<string, string> NamesOf(IEnumerable<LuaClass> classes)
    {
        var names = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var c in classes.Concat(SystemClasses.All))
            if (c.Type.FullName is { } clr) names.TryAdd(clr, c.FullName);
        return names;
    }

    /// <summary>Writes the definition file and the reference pages into <paramref name="dir"/>; returns the files written.</summary>
    public static IReadOnlyList<string> Write(string dir, IEnumerable<LuaClass> classes)
    {
        var all = classes.ToList();
        var names = NamesOf(all);
        var list = all.Where(c => c.Definition != null).OrderBy(c => c.Module, StringComparer.Ordinal).ThenBy(c => c.Name, StringComparer.Ordinal).ToList();
        Directory.CreateDirectory(dir);
        var written = new List<string>();
        string defPath = Path.Combine(dir, DefinitionFile);
        File.WriteAllText(defPath, Definitions(all));
        written.Add(defPath);

        var index = new StringBuilder("# Script API\n\nThe classes the shell exports to scripts, by module table. Editors read `" + DefinitionFile + "` for completion and checks.\n\n");
        foreach (var module in list.GroupBy(c => c.Module))
        {
            string title = module.Key.Length == 0 ? "Global tables" : module.Key;
            string file = (module.Key.Length == 0 ? "globals" : module.Key) + ".md";
            var page = new StringBuilder("# " + title + "\n\n");
            foreach (var c in module) page.Append(Resolve(c.Reference!, names));
            string path = Path.Combine(dir, file);
            File.WriteAllText(path, page.ToString());
            written.Add(path);
            index.Append("- [").Append(title).Append("](").Append(file).Append("): ").Append(string.Join(", ", module.Select(c => c.Name))).Append('\n');
        }
        string indexPath = Path.Combine(dir, "README.md");
        File.WriteAllText(indexPath, index.ToString());
        written.Add(indexPath);
        return written;
    }

    /// <summary>The whole surface as one annotation file: module tables first, then each class.</summary>
    public static string Definitions(IEnumerable<LuaClass> classes)
    {
        var all = classes.ToList();
        var names = NamesOf(all);
        var list = all.Where(c => c.Definition != null).ToList();
        var sb = new StringBuilder("---@meta\n-- The script surface the shell exports; written by the binding generator.\n\n");
        var declared = new HashSet<string>(StringComparer.Ordinal);
        foreach (var module in list.Select(c => c.Module).Where(m => m.Length > 0).Distinct().OrderBy(m => m, StringComparer.Ordinal))
        {
            string path = "";
            foreach (var part in module.Split('.'))
            {
                path = path.Length == 0 ? part : path + "." + part;
                if (!declared.Add(path)) continue;
                sb.Append(path).Append(" = {}\n");
            }
        }
        foreach (var c in list) sb.Append('\n').Append(Resolve(c.Definition!, names));
        return sb.ToString();
    }
}
