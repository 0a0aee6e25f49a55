// The first stage of a pack: finds every asset source and script of a content folder, its content
// packs and its first scene, and checks their names, before anything is built.
using Framework;
using Orchard.Engine;

namespace Orchard.Pack;

/// <summary>What an asset source file is, which decides how it is built.</summary>
public enum SourceKind
{
    Template,
    Atlas,
    Drawing,
    Picture,
    TrueTypeFont,
    BitmapFont,
    Tone,
    Wav,
    Ogg,
    Text,
    Material,
    Shader,
}

/// <summary>One set of content: the main content (empty name), a content pack, or the first scene.</summary>
public sealed record ContentSet(string Name, string Directory, string Display)
{
    public const string FirstScene = "@first";
    public bool IsMain => Name.Length == 0;
    public bool IsFirstScene => Name == FirstScene;
    public bool IsPack => !IsMain && !IsFirstScene;
}

/// <summary>One asset source: its set, asset name, bundle, kind, file and the path shown in messages.</summary>
public sealed record SourceItem(ContentSet Set, string Name, string Bundle, SourceKind Kind, string Path, string Display);

/// <summary>A script of a set: its name inside the set ("Game/Main.lua") and its file.</summary>
public sealed record ScriptSource(ContentSet Set, string Name, string Path, string Display);

/// <summary>An asset of the build: the bundle that holds it and its kind.</summary>
public readonly record struct AssetInfo(string Bundle, AssetKind Kind, string Source);

/// <summary>Everything a pack is made of, found and named but not yet built.</summary>
public sealed class ContentPlan
{
    public required IReadOnlyList<ContentSet> Sets { get; init; }
    public required IReadOnlyList<SourceItem> Items { get; init; }
    public required IReadOnlyList<ScriptSource> Scripts { get; init; }
    public required IReadOnlyDictionary<string, AssetInfo> Assets { get; init; }
    /// <summary>Files copied as they are, by output folder (wheels, pictures).</summary>
    public IReadOnlyList<(string Folder, IReadOnlyList<string> Files)> Served { get; init; } = [];
}

public sealed class ContentDiscovery
{
    private readonly string _source;
    private readonly string _displayRoot;

    /// <summary>Paths in messages are relative to displayRoot (by default the source's parent folder).</summary>
    public ContentDiscovery(string source, string? displayRoot = null)
    {
        _source = source;
        _displayRoot = displayRoot ?? Path.GetDirectoryName(Path.GetFullPath(source))!;
    }

    public ContentPlan Discover()
    {
        if (!Directory.Exists(_source)) throw new PackError(_source, 0, "content source folder not found");
        foreach (var dir in Directory.GetDirectories(_source).Select(Path.GetFileName))
            if (!ContentLayout.SourceFolders.Contains(dir!) && !dir!.StartsWith('.'))
                throw new PackError(Display(Path.Combine(_source, dir)), 0, $"unknown content folder (expected: {string.Join(", ", ContentLayout.SourceFolders)})");

        var served = new List<(string, IReadOnlyList<string>)>();
        foreach (var folder in ContentLayout.ServedFolders)
        {
            var dir = Path.Combine(_source, folder);
            if (!Directory.Exists(dir)) continue;
            if (Directory.GetDirectories(dir).FirstOrDefault() is { } sub)
                throw new PackError(Display(sub), 0, $"{folder}/ holds files only, no folders");
            var files = Sorted(Directory.GetFiles(dir)).Where(f => !Path.GetFileName(f).StartsWith('.')).ToList();
            foreach (var f in files)
                if (!Path.GetFileName(f).All(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '_' or '-'))
                    throw new PackError(Display(f), 0, "a served file's name is letters, digits, '.', '_' and '-' only");
            served.Add((folder, files));
        }

        var sets = new List<ContentSet> { new("", _source, Display(_source)) };
        var packsDir = Path.Combine(_source, ContentLayout.PacksFolder);
        if (Directory.Exists(packsDir))
            foreach (var d in Sorted(Directory.GetDirectories(packsDir)))
            {
                var baseName = Path.GetFileName(d);
                if (!baseName.Contains('_') || baseName.Any(c => !(char.IsAsciiLetterOrDigit(c) || c == '_')))
                    throw new PackError(Display(d), 0, "a content pack folder is named <pack>_<version> with letters, digits and '_' only");
                sets.Add(new ContentSet(baseName, d, Display(d)));
            }

        var items = sets.SelectMany(Items).ToList();
        var firstDir = Path.Combine(_source, ContentLayout.FirstSceneSourceFolder);
        if (Directory.Exists(firstDir))
        {
            if (Directory.Exists(Path.Combine(firstDir, ContentLayout.ScriptsFolder)) || Directory.Exists(Path.Combine(firstDir, ContentLayout.PacksFolder)))
                throw new PackError(Display(firstDir), 0, "the first scene holds no scripts and no packs");
            var first = new ContentSet(ContentSet.FirstScene, firstDir, Display(firstDir));
            items.AddRange(Items(first));
            sets.Add(first);
        }

        var assets = new Dictionary<string, AssetInfo>(StringComparer.Ordinal);
        // Bundle and hashed names are made from lower-cased asset names, so names equal but for case collide.
        var folded = new Dictionary<string, AssetInfo>(StringComparer.OrdinalIgnoreCase);
        void Add(string name, AssetInfo info, string display)
        {
            if (assets.TryGetValue(name, out var same))
                throw new PackError(display, 0, $"asset name '{name}' is used twice (also by {same.Source})");
            if (folded.TryGetValue(name, out var other))
                throw new PackError(display, 0, $"asset name '{name}' differs only in letter case from an asset of {other.Source}");
            assets[name] = info;
            folded[name] = info;
        }
        foreach (var it in items)
        {
            Add(it.Name, new AssetInfo(it.Bundle, AssetKindOf(it), it.Display), it.Display);
            if (it.Kind == SourceKind.Atlas) Add(it.Name + "Texture", new AssetInfo(it.Bundle, AssetKind.Texture, it.Display), it.Display);
        }

        var scripts = sets.Where(s => !s.IsFirstScene).SelectMany(Scripts).ToList();
        CheckScriptNames(scripts);
        return new ContentPlan
        {
            Sets = sets,
            Served = served,
            Items = items,
            Scripts = scripts,
            Assets = assets,
        };
    }

    /// <summary>
    /// An installed pack's scripts lie beside the main content's under the same hashed names, so a
    /// pack script named like a main script, or like another pack's, would replace it. Versions of
    /// one pack (name_1, name_2) replace each other on purpose.
    /// </summary>
    private static void CheckScriptNames(List<ScriptSource> scripts)
    {
        static string PackOf(ContentSet set) => set.IsMain ? "" : set.Name[..set.Name.LastIndexOf('_')];
        var first = new Dictionary<string, ScriptSource>(StringComparer.Ordinal);
        foreach (var script in scripts)
        {
            if (!first.TryGetValue(script.Name, out var other)) { first[script.Name] = script; continue; }
            if (PackOf(other.Set) != PackOf(script.Set))
                throw new PackError(script.Display, 0, $"script '{script.Name}' is also {other.Display}; once installed one would replace the other");
        }
    }

    /// <summary>The kind of asset a source becomes.</summary>
    internal static AssetKind AssetKindOf(SourceItem it) => it.Kind switch
    {
        SourceKind.Template or SourceKind.Atlas => AssetKind.Template,
        SourceKind.Drawing or SourceKind.Picture => AssetKind.Texture,
        SourceKind.TrueTypeFont or SourceKind.BitmapFont => AssetKind.Font,
        SourceKind.Tone or SourceKind.Wav or SourceKind.Ogg => AssetKind.Audio,
        SourceKind.Text => AssetKind.Text,
        SourceKind.Material => AssetKind.Material,
        SourceKind.Shader => AssetKind.Shader,
        _ => throw new PackError(it.Display, 0, $"unknown asset kind '{it.Kind}'"),
    };

    private IEnumerable<SourceItem> Items(ContentSet set)
    {
        var found = new List<SourceItem>();
        void Each(string folder, Func<string, (string Name, SourceKind Kind)?> classify, bool directories = false)
        {
            var d = Path.Combine(set.Directory, folder);
            if (!Directory.Exists(d)) return;
            var entries = directories ? Directory.GetDirectories(d) : Directory.GetFiles(d);
            foreach (var p in Sorted(entries))
            {
                var c = classify(p);
                if (c is null) continue;
                var name = c.Value.Name;
                if (name.Length == 0 || name.Any(ch => !(char.IsAsciiLetterOrDigit(ch) || ch == '_')))
                    throw new PackError(Display(p), 0, $"asset name '{name}' must be letters, digits and '_'");
                found.Add(new SourceItem(set, name, name.ToLowerInvariant() + ConstMap.AssetsBundleExt, c.Value.Kind, p, Display(p)));
            }
        }
        (string, SourceKind)? By(string p, params (string Ext, SourceKind Kind)[] kinds)
        {
            var file = Path.GetFileName(p);
            foreach (var (ext, kind) in kinds)
                if (file.EndsWith(ext, StringComparison.OrdinalIgnoreCase)) return (file[..^ext.Length], kind);
            if (file.StartsWith('.')) return null;
            throw new PackError(Display(p), 0, $"unexpected file (expected {string.Join(", ", kinds.Select(k => k.Ext))})");
        }
        Each(ContentLayout.TemplatesFolder, p => By(p, (".yaml", SourceKind.Template)));
        Each(ContentLayout.AtlasesFolder, p => (Path.GetFileName(p), SourceKind.Atlas), directories: true);
        Each(ContentLayout.TexturesFolder, p => By(p, (".draw.yaml", SourceKind.Drawing), (".png", SourceKind.Picture), (".jpg", SourceKind.Picture), (".jpeg", SourceKind.Picture)));
        Each(ContentLayout.FontsFolder, p => Path.GetExtension(p) is ".png" ? null : By(p, (".font.yaml", SourceKind.TrueTypeFont), (".fnt", SourceKind.BitmapFont)));
        Each(ContentLayout.SoundsFolder, p => By(p, (".tone.yaml", SourceKind.Tone), (".wav", SourceKind.Wav), (".ogg", SourceKind.Ogg)));
        Each(ContentLayout.TextsFolder, p => By(p, (".txt", SourceKind.Text)));
        Each(ContentLayout.MaterialsFolder, p => By(p, (".mat.yaml", SourceKind.Material)));
        // A shader is the pair NAME.vert and NAME.frag; the item stands for both and names the vertex file.
        Each(ContentLayout.ShadersFolder, p =>
        {
            var c = By(p, (".vert", SourceKind.Shader), (".frag", SourceKind.Shader));
            if (c is null) return null;
            bool vertex = p.EndsWith(".vert", StringComparison.OrdinalIgnoreCase);
            var twin = Path.ChangeExtension(p, vertex ? ".frag" : ".vert");
            if (!File.Exists(twin)) throw new PackError(Display(p), 0, $"a shader needs both stages: {Path.GetFileName(twin)} is missing");
            return vertex ? c : null;
        });
        return found;
    }

    private IEnumerable<ScriptSource> Scripts(ContentSet set)
    {
        var dir = Path.Combine(set.Directory, ContentLayout.ScriptsFolder);
        if (!Directory.Exists(dir)) yield break;
        foreach (var f in Sorted(Directory.GetFiles(dir, "*", SearchOption.AllDirectories)))
        {
            var rel = Path.GetRelativePath(dir, f).Replace('\\', '/');
            if (!rel.EndsWith(".lua", StringComparison.Ordinal)) throw new PackError(Display(f), 0, "only .lua files belong under scripts/");
            yield return new ScriptSource(set, rel, f, Display(f));
        }
    }

    internal string Display(string path) => Path.GetRelativePath(_displayRoot, Path.GetFullPath(path)).Replace('\\', '/');

    internal static IEnumerable<string> Sorted(IEnumerable<string> paths) => paths.OrderBy(p => p, StringComparer.Ordinal);
}
