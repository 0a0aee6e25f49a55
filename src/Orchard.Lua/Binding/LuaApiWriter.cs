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

    public const string LuacheckFile = ".luacheckrc";

    /// <summary>Writes the definition file, the luacheck configuration and the reference pages into <paramref name="dir"/>; returns the files written.</summary>
    /// <param name="instances">Objects the host puts at a path of a module table ("Engine.Time"), with their types.</param>
    /// <param name="callbacks">What the function arguments of exported methods are called with.</param>
    public static IReadOnlyList<string> Write(string dir, IEnumerable<LuaClass> classes, IReadOnlyList<(string Path, Type Type)>? instances = null,
                                              IReadOnlyList<LuaCallbackDoc>? callbacks = null)
    {
        var all = classes.ToList();
        instances ??= [];
        callbacks ??= [];
        var names = NamesOf(all);
        var list = all.Where(c => c.Definition != null).OrderBy(c => c.Module, StringComparer.Ordinal).ThenBy(c => c.Name, StringComparer.Ordinal).ToList();
        Directory.CreateDirectory(dir);
        var written = new List<string>();
        string defPath = Path.Combine(dir, DefinitionFile);
        File.WriteAllText(defPath, WithCallbacks(Definitions(all, instances), callbacks));
        written.Add(defPath);
        string checkPath = Path.Combine(dir, LuacheckFile);
        File.WriteAllText(checkPath, LuacheckConfig(all, instances));
        written.Add(checkPath);

        var index = new StringBuilder("# Script API\n\nThe classes the shell exports to scripts, by module table. Editors read `" + DefinitionFile + "` for completion and checks.\n\n");
        foreach (var module in list.GroupBy(c => c.Module))
        {
            string title = module.Key.Length == 0 ? "Global tables" : module.Key;
            string file = (module.Key.Length == 0 ? "globals" : module.Key) + ".md";
            var page = new StringBuilder("# " + title + "\n\n");
            foreach (var c in module) page.Append(Resolve(c.Reference!, names));
            var notes = callbacks.Where(cb => cb.Method.StartsWith(module.Key + ".", StringComparison.Ordinal)).ToList();
            if (notes.Count > 0)
            {
                page.Append("\n## Callbacks\n\n");
                foreach (var cb in notes)
                    page.Append("- `").Append(cb.Method).Append("`, `").Append(cb.Parameter).Append("`: ").Append(cb.Text).Append(".\n");
            }
            string path = Path.Combine(dir, file);
            File.WriteAllText(path, page.ToString());
            written.Add(path);
            index.Append("- [").Append(title).Append("](").Append(file).Append("): ").Append(string.Join(", ", module.Select(c => c.Name))).Append('\n');
        }
        index.Append("\nThe script runtime also gives: ")
             .Append(string.Join(", ", LuaScriptSurface.Globals.Select(g => "`" + g.Name + "`")))
             .Append("; and the world's objects ")
             .Append(string.Join(", ", instances.Select(i => "`" + i.Path + "` (a `" + ClassName(all, i.Type) + "`)")))
             .Append(". `" + DefinitionFile + "` declares them all; `" + LuacheckFile + "` is the same surface for luacheck.\n");
        string indexPath = Path.Combine(dir, "README.md");
        File.WriteAllText(indexPath, index.ToString());
        written.Add(indexPath);
        return written;
    }

    // Gives each documented function parameter its shape and meaning: the "---@param NAME function"
    // line in the block of annotations above the method's declaration.
    private static string WithCallbacks(string text, IReadOnlyList<LuaCallbackDoc> callbacks)
    {
        var lines = text.Split('\n').ToList();
        foreach (var cb in callbacks)
        {
            int at = lines.FindIndex(l => l.StartsWith("function " + cb.Method + "(", StringComparison.Ordinal));
            for (int i = at - 1; at > 0 && i >= 0 && lines[i].StartsWith("---", StringComparison.Ordinal); i--)
                if (lines[i] == "---@param " + cb.Parameter + " function")
                {
                    lines[i] = "---@param " + cb.Parameter + " " + cb.Shape + " # " + cb.Text;
                    break;
                }
        }
        return string.Join('\n', lines);
    }

    private static string ClassName(IEnumerable<LuaClass> classes, Type type)
        => classes.FirstOrDefault(c => c.Type == type)?.FullName ?? "userdata";

    /// <summary>The whole surface as one annotation file: module tables first, then each class, the script runtime's globals and the world's objects.</summary>
    public static string Definitions(IEnumerable<LuaClass> classes, IReadOnlyList<(string Path, Type Type)>? instances = null)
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
        sb.Append("\n-- The script runtime\n\n");
        foreach (var g in LuaScriptSurface.Globals) sb.Append(g.Definition);
        foreach (var (path, type) in instances ?? [])
            sb.Append("-- The running world's object (").Append(ClassName(all, type)).Append(").\n---@class ").Append(path)
              .Append(" : ").Append(ClassName(all, type)).Append('\n').Append(path).Append(" = {}\n\n");
        return sb.ToString();
    }

    // One field of the luacheck tree: read-only unless scripts may assign it, and its own fields.
    private sealed class CheckField
    {
        public bool Writable;
        public SortedDictionary<string, CheckField>? Fields;

        public CheckField At(string name)
        {
            Fields ??= new(StringComparer.Ordinal);
            if (!Fields.TryGetValue(name, out var f)) Fields[name] = f = new CheckField();
            return f;
        }

        public CheckField Path(string dotted)
        {
            var f = this;
            foreach (var part in dotted.Split('.')) f = f.At(part);
            return f;
        }
    }

    private static void AddMembers(CheckField node, LuaClass c, bool instance)
    {
        foreach (var m in c.Members)
        {
            bool reachable = instance || m.Kind is LuaMemberKind.StaticMethod or LuaMemberKind.StaticGetter or LuaMemberKind.StaticSetter or LuaMemberKind.Constructor;
            if (!reachable) continue;
            var f = node.At(m.Kind == LuaMemberKind.Constructor ? "New" : m.Name);
            if (m.Kind is LuaMemberKind.Setter or LuaMemberKind.StaticSetter) f.Writable = true;
        }
        foreach (var (name, _) in c.EnumValues ?? []) node.At(name);
    }

    /// <summary>
    /// The surface as a luacheck configuration: a standard "orchard" of every global and module
    /// field (read-only but for the properties the binding lets scripts set), used with LuaJIT's own.
    /// </summary>
    public static string LuacheckConfig(IEnumerable<LuaClass> classes, IReadOnlyList<(string Path, Type Type)>? instances = null)
    {
        var all = classes.Where(c => c.Definition != null).ToList();
        var root = new CheckField();
        foreach (var c in all) AddMembers(root.Path(c.FullName), c, instance: false);
        foreach (var (path, type) in instances ?? [])
            if (all.FirstOrDefault(c => c.Type == type) is { } c) AddMembers(root.Path(path), c, instance: true);
            else root.Path(path);
        foreach (var g in LuaScriptSurface.Globals)
        {
            var node = root.At(g.Name);
            foreach (var f in g.Fields) node.At(f);
            foreach (var f in g.Writable) node.At(f).Writable = true;
        }
        var sb = new StringBuilder("-- The script surface the shell exports, for luacheck; written by the binding generator.\n");
        sb.Append("-- Use it with: luacheck --config <this file> FILES (LuaJIT's standard globals come with it).\n");
        sb.Append("stds.orchard = {\n  read_globals = {\n");
        foreach (var (name, f) in root.Fields!) WriteField(sb, name, f, 2);
        sb.Append("  },\n}\nstd = \"luajit+orchard\"\n");
        return sb.ToString();
    }

    private static void WriteField(StringBuilder sb, string name, CheckField f, int depth)
    {
        string pad = new(' ', depth * 2);
        sb.Append(pad).Append("[\"").Append(name).Append("\"] = {");
        if (f.Writable) sb.Append(" read_only = false,");
        if (f.Fields is { Count: > 0 })
        {
            sb.Append(" fields = {\n");
            foreach (var (n, sub) in f.Fields) WriteField(sb, n, sub, depth + 1);
            sb.Append(pad).Append("} ");
        }
        sb.Append("},\n");
    }
}
