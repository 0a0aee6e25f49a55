// The content pipeline: a content source folder in, the writable-root image, the packaged
// archive with its encrypted size record, and content packs out. Same sources, same bytes.
using System.Diagnostics;
using Framework;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Extension;
using Orchard.Engine;
using YamlDotNet.RepresentationModel;

namespace Orchard.Pack;

public sealed class PackOptions
{
    public required string Source { get; init; }
    public required string Output { get; init; }
    public required BuildSettings Settings { get; init; }
    /// <summary>Progress lines.</summary>
    public Action<string> Progress { get; init; } = _ => { };
}

public sealed record PackResult(int Bundles, int Scripts, int Packs, long ArchiveBytes, TimeSpan Total, TimeSpan ImageWork);

public sealed class Packer
{
    /// <summary>One asset source: which content set it belongs to (empty for the main content), its kind and file.</summary>
    private sealed record Item(string Set, string Name, string Bundle, string Kind, string Path, string Display);

    private sealed class BundleBuild
    {
        public required string Set;
        public readonly List<(string Name, AssetKind Kind, byte[] Payload)> Entries = new();
        public readonly SortedSet<string> Dependencies = new(StringComparer.Ordinal);
    }

    private readonly PackOptions _o;
    private readonly Stopwatch _imageWatch = new();
    private readonly Dictionary<string, AssetInfo> _assets = new(StringComparer.Ordinal);
    private readonly SortedDictionary<string, BundleBuild> _bundles = new(StringComparer.Ordinal);

    public Packer(PackOptions options) { _o = options; }

    // Templates name toolkit and shell components; make both known even before anything has loaded them.
    static Packer()
    {
        ComponentRegistry.RegisterAssembly(typeof(Orchard.Ui.Widget).Assembly);
        ComponentRegistry.RegisterAssembly(typeof(AppMain).Assembly);
    }

    public static readonly string[] Folders = { "scripts", "templates", "atlases", "textures", "fonts", "sounds", "texts", "materials", "packs", FirstSceneFolder };

    /// <summary>Source folder of the first scene: its template "FirstScene" and the assets it uses.</summary>
    public const string FirstSceneFolder = "firstscene";
    /// <summary>Output folder of the first scene's plain bundles, beside the packaged archive.</summary>
    public const string FirstSceneOutput = "FirstScene";
    private const string FirstSet = "@first";

    public PackResult Run()
    {
        var total = Stopwatch.StartNew();
        if (!Directory.Exists(_o.Source)) throw new PackError(_o.Source, 0, "content source folder not found");
        foreach (var dir in Directory.GetDirectories(_o.Source).Select(System.IO.Path.GetFileName))
            if (!Folders.Contains(dir!) && !dir!.StartsWith('.'))
                throw new PackError(Display(System.IO.Path.Combine(_o.Source, dir)), 0, $"unknown content folder (expected: {string.Join(", ", Folders)})");

        var sets = new List<(string Set, string Dir)> { ("", _o.Source) };
        var packsDir = System.IO.Path.Combine(_o.Source, "packs");
        if (Directory.Exists(packsDir))
            foreach (var d in Sorted(Directory.GetDirectories(packsDir)))
            {
                var baseName = System.IO.Path.GetFileName(d);
                if (!baseName.Contains('_') || baseName.Any(c => !(char.IsAsciiLetterOrDigit(c) || c == '_')))
                    throw new PackError(Display(d), 0, "a content pack folder is named <pack>_<version> with letters, digits and '_' only");
                sets.Add((baseName, d));
            }

        var items = sets.SelectMany(s => Discover(s.Set, s.Dir)).ToList();
        var firstDir = System.IO.Path.Combine(_o.Source, FirstSceneFolder);
        if (Directory.Exists(firstDir))
        {
            if (Directory.Exists(System.IO.Path.Combine(firstDir, "scripts")) || Directory.Exists(System.IO.Path.Combine(firstDir, "packs")))
                throw new PackError(Display(firstDir), 0, "the first scene holds no scripts and no packs");
            items.AddRange(Discover(FirstSet, firstDir));
        }
        foreach (var it in items)
        {
            var kind = KindOf(it.Kind);
            if (_assets.TryGetValue(it.Name, out var other))
                throw new PackError(it.Display, 0, $"asset name '{it.Name}' is used twice (also by {other.Source})");
            _assets[it.Name] = new AssetInfo(it.Bundle, kind, it.Display);
            if (it.Kind == "atlas") _assets[it.Name + "Texture"] = new AssetInfo(it.Bundle, AssetKind.Texture, it.Display);
        }

        int step = 0;
        foreach (var it in items)
        {
            _o.Progress($"[{++step}/{items.Count}] {it.Display}");
            Build(it);
        }

        // The first scene is read before anything is unpacked, so it may only use its own assets.
        foreach (var (name, b) in _bundles.Where(b => b.Value.Set == FirstSet))
            foreach (var dep in b.Dependencies)
                if (_bundles[dep].Set != FirstSet)
                    throw new PackError(Display(firstDir), 0, $"first-scene bundle {name} uses {dep}, which is not part of the first scene");
        var manifest = BundleManifest.Create(_bundles.Where(b => b.Value.Set != FirstSet).ToDictionary(b => b.Key, b => (IReadOnlyList<string>)b.Value.Dependencies.ToList(), StringComparer.Ordinal));

        // the images
        var output = System.IO.Path.GetFullPath(_o.Output);
        var image = System.IO.Path.Combine(output, "Build");
        var packsOut = System.IO.Path.Combine(output, "packs");
        var firstOut = System.IO.Path.Combine(output, FirstSceneOutput);
        foreach (var d in new[] { image, packsOut, firstOut }) if (Directory.Exists(d)) Directory.Delete(d, true);
        Directory.CreateDirectory(image);
        foreach (var (name, b) in _bundles.Where(b => b.Value.Set == FirstSet))
        {
            Directory.CreateDirectory(firstOut);
            File.WriteAllBytes(System.IO.Path.Combine(firstOut, name), BundleFormat.Write(name, b.Entries));
        }

        WriteHashed(image, ConstMap.AssManifestFile, Scramble(ConstMap.AssManifestFile,
            BundleFormat.Write(ConstMap.AssManifestFile, new (string, AssetKind, byte[])[] { (BundleManifest.AssetName, AssetKind.Manifest, manifest.Write()) })));
        int scripts = 0;
        foreach (var (set, dir) in sets)
        {
            var root = set.Length == 0 ? image : System.IO.Path.Combine(packsOut, set);
            Directory.CreateDirectory(root);
            foreach (var (name, b) in _bundles.Where(b => b.Value.Set == set))
                WriteHashed(root, name, Scramble(name, BundleFormat.Write(name, b.Entries)));
            var scriptNames = WriteScripts(dir, root);
            scripts += scriptNames.Count;
            if (set.Length > 0)
                File.WriteAllText(System.IO.Path.Combine(root, set + ConstMap.ManifestExt), JsonSerializer.Serialize(new
                {
                    name = set,
                    bundles = _bundles.Where(b => b.Value.Set == set).Select(b => b.Key).ToArray(),
                    scripts = scriptNames,
                }) + "\n");
        }
        File.WriteAllText(System.IO.Path.Combine(image, ConstMap.ProjectManifest),
            JsonSerializer.Serialize(new { version = _o.Settings.VersionName, build = _o.Settings.VersionCode }) + "\n");

        // the packaged archive, its size record, the content packs
        var archive = System.IO.Path.Combine(output, ConstMap.DataName);
        long size = WriteArchive(image, archive);
        File.WriteAllText(System.IO.Path.Combine(output, ConstMap.DataName + ConstMap.ManifestExt), SizeRecord(size));
        foreach (var (set, _) in sets.Skip(1))
        {
            var tmp = System.IO.Path.Combine(packsOut, set + ".zip");
            WriteArchive(System.IO.Path.Combine(packsOut, set), tmp);
            string md5 = XUtils.MD5file(tmp);
            File.Move(tmp, System.IO.Path.Combine(packsOut, set + "." + md5), true);
            Directory.Delete(System.IO.Path.Combine(packsOut, set), true);
        }
        return new PackResult(_bundles.Count + 1, scripts, sets.Count - 1, new FileInfo(archive).Length, total.Elapsed, _imageWatch.Elapsed);
    }

    /// <summary>Zips the tree with the shell's deterministic zip helper; returns the total uncompressed size.</summary>
    private static long WriteArchive(string directory, string zipPath)
    {
        ZipFileUtility.Compress(directory, zipPath, null);
        return Directory.EnumerateFiles(directory, "*", SearchOption.AllDirectories).Sum(f => new FileInfo(f).Length);
    }

    /// <summary>The size record: Base64 of AES-256-CBC (PKCS#7) of {"size": N}, key and vector from the build settings as UTF-8.</summary>
    private string SizeRecord(long size)
        => Encryption.AESEncrypt("{\"size\":" + size.ToString(CultureInfo.InvariantCulture) + "}", _o.Settings.ResAesKey, _o.Settings.ResAesVec);

    private byte[] Scramble(string name, byte[] plain) => AssetsBundleEncoder.Scramble(name, plain, _o.Settings.AssetsBundleKey);

    private static void WriteHashed(string root, string logicalName, byte[] bytes)
    {
        var path = System.IO.Path.Combine(root, XUtils.MurmurHash3Path(logicalName));
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    private List<string> WriteScripts(string setDir, string root)
    {
        var dir = System.IO.Path.Combine(setDir, "scripts");
        var names = new List<string>();
        if (!Directory.Exists(dir)) return names;
        foreach (var f in Sorted(Directory.GetFiles(dir, "*", SearchOption.AllDirectories)))
        {
            var rel = System.IO.Path.GetRelativePath(dir, f).Replace('\\', '/');
            if (!rel.EndsWith(".lua", StringComparison.Ordinal)) throw new PackError(Display(f), 0, "only .lua files belong under scripts/");
            WriteHashed(root, rel, File.ReadAllBytes(f));
            names.Add(rel);
        }
        return names;
    }

    // ---- discovery ----

    private IEnumerable<Item> Discover(string set, string dir)
    {
        var found = new List<Item>();
        void Each(string folder, Func<string, (string Name, string Kind)?> classify, bool directories = false)
        {
            var d = System.IO.Path.Combine(dir, folder);
            if (!Directory.Exists(d)) return;
            var entries = directories ? Directory.GetDirectories(d) : Directory.GetFiles(d);
            foreach (var p in Sorted(entries))
            {
                var c = classify(p);
                if (c is null) continue;
                var name = c.Value.Name;
                if (name.Length == 0 || name.Any(ch => !(char.IsAsciiLetterOrDigit(ch) || ch == '_')))
                    throw new PackError(Display(p), 0, $"asset name '{name}' must be letters, digits and '_'");
                found.Add(new Item(set, name, name.ToLowerInvariant() + ConstMap.AssetsBundleExt, c.Value.Kind, p, Display(p)));
            }
        }
        (string, string)? By(string p, params (string Ext, string Kind)[] kinds)
        {
            var file = System.IO.Path.GetFileName(p);
            foreach (var (ext, kind) in kinds)
                if (file.EndsWith(ext, StringComparison.OrdinalIgnoreCase)) return (file[..^ext.Length], kind);
            if (file.StartsWith('.')) return null;
            throw new PackError(Display(p), 0, $"unexpected file (expected {string.Join(", ", kinds.Select(k => k.Ext))})");
        }
        Each("templates", p => By(p, (".yaml", "template")));
        Each("atlases", p => (System.IO.Path.GetFileName(p), "atlas"), directories: true);
        Each("textures", p => By(p, (".draw.yaml", "drawing"), (".png", "picture"), (".jpg", "picture"), (".jpeg", "picture")));
        Each("fonts", p => System.IO.Path.GetExtension(p) is ".png" ? null : By(p, (".font.yaml", "truetype"), (".fnt", "bitmapfont")));
        Each("sounds", p => By(p, (".tone.yaml", "tone"), (".wav", "wav"), (".ogg", "ogg")));
        Each("texts", p => By(p, (".txt", "text")));
        Each("materials", p => By(p, (".mat.yaml", "material")));
        return found;
    }

    private static AssetKind KindOf(string kind) => kind switch
    {
        "template" or "atlas" => AssetKind.Template,
        "drawing" or "picture" => AssetKind.Texture,
        "truetype" or "bitmapfont" => AssetKind.Font,
        "tone" or "wav" or "ogg" => AssetKind.Audio,
        "text" => AssetKind.Text,
        _ => AssetKind.Material,
    };

    private string Display(string path) => System.IO.Path.GetRelativePath(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(_o.Source))!, path).Replace('\\', '/');

    private static IEnumerable<string> Sorted(IEnumerable<string> paths) => paths.OrderBy(p => p, StringComparer.Ordinal);

    // ---- building ----

    private BundleBuild BundleOf(Item it)
    {
        if (!_bundles.TryGetValue(it.Bundle, out var b)) _bundles[it.Bundle] = b = new BundleBuild { Set = it.Set };
        return b;
    }

    private void Build(Item it)
    {
        var b = BundleOf(it);
        switch (it.Kind)
        {
            case "template":
            {
                var compiler = new TemplateCompiler(_assets, it.Display, it.Bundle);
                var data = compiler.Compile(Yaml.Load(it.Path, it.Display), it.Name);
                b.Entries.Add((it.Name, AssetKind.Template, data.Write()));
                b.Dependencies.UnionWith(compiler.Dependencies);
                break;
            }
            case "atlas": BuildAtlas(it, b); break;
            case "drawing":
                b.Entries.Add((it.Name, AssetKind.Texture, AssetCodec.EncodeTexture(DrawPng(it.Path, it.Display))));
                break;
            case "picture":
            {
                var bytes = File.ReadAllBytes(it.Path);
                Timed(() => { if (!Texture2D.TryDecode(bytes, 8192, out _, out _, out _, out var err)) throw new PackError(it.Display, 0, err); });
                b.Entries.Add((it.Name, AssetKind.Texture, AssetCodec.EncodeTexture(bytes)));
                break;
            }
            case "truetype":
            {
                var map = Yaml.Load(it.Path, it.Display);
                Yaml.OnlyKeys(map, it.Display, "file", "index");
                var file = Yaml.Str(map, "file", it.Display);
                var full = System.IO.Path.IsPathRooted(file) ? file : System.IO.Path.Combine(System.IO.Path.GetDirectoryName(it.Path)!, file);
                if (!File.Exists(full)) throw new PackError(it.Display, Yaml.Line(Yaml.Get(map, "file")!), $"font file not found: {file}");
                var payload = AssetCodec.EncodeTrueTypeFont(File.ReadAllBytes(full), (int)Yaml.Num(map, "index", it.Display, 0));
                CheckDecodes(it, AssetKind.Font, payload);
                b.Entries.Add((it.Name, AssetKind.Font, payload));
                break;
            }
            case "bitmapfont":
            {
                var text = File.ReadAllText(it.Path);
                var page = text.Split('\n').FirstOrDefault(l => l.StartsWith("page ", StringComparison.Ordinal))
                    ?? throw new PackError(it.Display, 0, "a bitmap font needs a 'page' line");
                int q = page.IndexOf("file=\"", StringComparison.Ordinal);
                if (q < 0) throw new PackError(it.Display, 0, "the page line needs file=\"...\"");
                var pageFile = page[(q + 6)..page.IndexOf('"', q + 6)];
                var pagePath = System.IO.Path.Combine(System.IO.Path.GetDirectoryName(it.Path)!, System.IO.Path.GetFileName(pageFile));
                if (!File.Exists(pagePath)) throw new PackError(it.Display, 0, $"glyph page not found: {pageFile}");
                var payload = AssetCodec.EncodeBitmapFont(text, File.ReadAllBytes(pagePath));
                CheckDecodes(it, AssetKind.Font, payload);
                b.Entries.Add((it.Name, AssetKind.Font, payload));
                break;
            }
            case "tone":
                b.Entries.Add((it.Name, AssetKind.Audio, AssetCodec.EncodeAudio(Synth.Render(Yaml.Load(it.Path, it.Display), it.Display), "wav")));
                break;
            case "wav":
            case "ogg":
            {
                var payload = AssetCodec.EncodeAudio(File.ReadAllBytes(it.Path), it.Kind);
                CheckDecodes(it, AssetKind.Audio, payload);
                b.Entries.Add((it.Name, AssetKind.Audio, payload));
                break;
            }
            case "text":
                b.Entries.Add((it.Name, AssetKind.Text, File.ReadAllBytes(it.Path)));
                break;
            case "material": BuildMaterial(it, b); break;
        }
    }

    private static void CheckDecodes(Item it, AssetKind kind, byte[] payload)
    {
        try { AssetCodec.Prepare(kind, it.Name, payload, it.Display); }
        catch (BundleFormatException ex) { throw new PackError(it.Display, 0, ex.Message); }
    }

    private T Timed<T>(Func<T> work)
    {
        _imageWatch.Start();
        try { return work(); }
        finally { _imageWatch.Stop(); }
    }

    private void Timed(Action work) => Timed(() => { work(); return 0; });

    private byte[] DrawPng(string path, string display)
    {
        var map = Yaml.Load(path, display);
        return Timed(() => { var (w, h, rgba) = Drawing.Render(map, display); return Drawing.Png(w, h, rgba); });
    }

    private void BuildMaterial(Item it, BundleBuild b)
    {
        var map = Yaml.Load(it.Path, it.Display);
        Yaml.OnlyKeys(map, it.Display, "shader", "queue", "floats", "colors", "vectors", "textures");
        var floats = new Dictionary<string, float>();
        var colors = new Dictionary<string, Color>();
        var vectors = new Dictionary<string, System.Numerics.Vector4>();
        var textures = new Dictionary<string, AssetRef>();
        foreach (var (k, v) in Pairs(map, "floats", it)) floats[k] = (float)Yaml.Num(v, it.Display, k);
        foreach (var (k, v) in Pairs(map, "colors", it))
            colors[k] = v is YamlScalarNode s && TemplateBinder.TryParseHexColor(s.Value ?? "", out var c) ? c : throw new PackError(it.Display, Yaml.Line(v), $"'{k}' must be a colour like \"#rrggbb\"");
        foreach (var (k, v) in Pairs(map, "vectors", it)) { var d = Yaml.Nums(v, it.Display, k, 4); vectors[k] = new((float)d[0], (float)d[1], (float)d[2], (float)d[3]); }
        foreach (var (k, v) in Pairs(map, "textures", it))
        {
            var name = (v as YamlScalarNode)?.Value ?? "";
            if (!_assets.TryGetValue(name, out var info) || info.Kind != AssetKind.Texture) throw new PackError(it.Display, Yaml.Line(v), $"no texture named '{name}' in the content");
            textures[k] = new AssetRef(info.Bundle, name);
            if (info.Bundle != it.Bundle) b.Dependencies.Add(info.Bundle);
        }
        b.Entries.Add((it.Name, AssetKind.Material, AssetCodec.EncodeMaterial(Yaml.Str(map, "shader", it.Display), (int)Yaml.Num(map, "queue", it.Display, 3000), floats, colors, vectors, textures)));
    }

    private static IEnumerable<(string, YamlNode)> Pairs(YamlMappingNode map, string key, Item it)
    {
        var n = Yaml.Get(map, key);
        if (n is null) yield break;
        if (n is not YamlMappingNode m) throw new PackError(it.Display, Yaml.Line(n), $"'{key}' must be a mapping");
        foreach (var p in m.Children) yield return (((YamlScalarNode)p.Key).Value!, p.Value);
    }

    /// <summary>
    /// An atlas folder: atlas.yaml names the atlas component and its fields; the pieces (PNG files
    /// and drawings) are packed into the texture "&lt;Name&gt;Texture", and the template "&lt;Name&gt;"
    /// carries the component with the texture and one sprite record per piece.
    /// </summary>
    private void BuildAtlas(Item it, BundleBuild b)
    {
        var specPath = System.IO.Path.Combine(it.Path, "atlas.yaml");
        var specDisplay = it.Display + "/atlas.yaml";
        if (!File.Exists(specPath)) throw new PackError(it.Display, 0, "an atlas folder needs an atlas.yaml");
        var spec = Yaml.Load(specPath, specDisplay);
        Yaml.OnlyKeys(spec, specDisplay, "component", "textureField", "spritesField", "padding", "sprites");
        var component = Yaml.Str(spec, "component", specDisplay);
        var textureField = Yaml.Str(spec, "textureField", specDisplay, "texture");
        var spritesField = Yaml.Str(spec, "spritesField", specDisplay, "sprites");
        int padding = (int)Yaml.Num(spec, "padding", specDisplay, 2);
        var extra = Yaml.Get(spec, "sprites") as YamlMappingNode;

        var pieces = new List<AtlasPiece>();
        foreach (var f in Sorted(Directory.GetFiles(it.Path)))
        {
            var file = System.IO.Path.GetFileName(f);
            if (file == "atlas.yaml" || file.StartsWith('.')) continue;
            var display = it.Display + "/" + file;
            if (file.EndsWith(".draw.yaml", StringComparison.Ordinal))
            {
                var map = Yaml.Load(f, display);
                var (w, h, rgba) = Timed(() => Drawing.Render(map, display));
                pieces.Add(new AtlasPiece(file[..^10], w, h, rgba, display));
            }
            else if (file.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
            {
                var bytes = File.ReadAllBytes(f);
                var piece = Timed(() => Texture2D.TryDecode(bytes, 4096, out int w, out int h, out var rgba, out var err)
                    ? new AtlasPiece(file[..^4], w, h, Texture2D.FlipRows(rgba, w, h), display)
                    : throw new PackError(display, 0, err));
                pieces.Add(piece);
            }
            else throw new PackError(display, 0, "atlas pieces are .png files or .draw.yaml drawings");
        }
        if (pieces.Count == 0) throw new PackError(it.Display, 0, "an atlas needs at least one piece");
        var (pw, ph, page, placed) = Timed(() => AtlasPacker.Pack(pieces, padding));
        var png = Timed(() => Drawing.Png(pw, ph, page));
        b.Entries.Add((it.Name + "Texture", AssetKind.Texture, AssetCodec.EncodeTexture(png)));

        // the atlas template, written as a template source and compiled like any other
        var yaml = new StringBuilder();
        yaml.Append("name: ").Append(it.Name).Append("\ncomponents:\n  - component: ").Append(component).Append('\n');
        yaml.Append("    ").Append(textureField).Append(": { asset: ").Append(it.Name).Append("Texture }\n");
        yaml.Append("    ").Append(spritesField).Append(":\n");
        foreach (var p in placed)
        {
            var border = new double[4];
            if (extra is not null && Yaml.Get(extra, p.Piece.Name) is { } e)
            {
                if (e is not YamlMappingNode em) throw new PackError(specDisplay, Yaml.Line(e), "a sprite entry is a mapping with 'border'");
                Yaml.OnlyKeys(em, specDisplay, "border");
                if (Yaml.Get(em, "border") is { } bn) border = Yaml.Nums(bn, specDisplay, "border", 4);
            }
            yaml.Append(CultureInfo.InvariantCulture, $"      - {{ name: \"{p.Piece.Name}\", x: {p.X}, y: {p.Y}, width: {p.Piece.Width}, height: {p.Piece.Height}, ");
            yaml.Append(CultureInfo.InvariantCulture, $"borderLeft: {border[0]}, borderRight: {border[1]}, borderTop: {border[2]}, borderBottom: {border[3]}, ");
            yaml.Append("paddingLeft: 0, paddingRight: 0, paddingTop: 0, paddingBottom: 0 }\n");
        }
        if (extra is not null)
            foreach (var p in extra.Children)
                if (!pieces.Any(x => x.Name == ((YamlScalarNode)p.Key).Value))
                    throw new PackError(specDisplay, Yaml.Line(p.Key), $"no piece named '{((YamlScalarNode)p.Key).Value}' in this atlas");
        var compiler = new TemplateCompiler(_assets, specDisplay, it.Bundle);
        var data = compiler.Compile(Yaml.LoadText(yaml.ToString(), specDisplay), it.Name);
        b.Entries.Add((it.Name, AssetKind.Template, data.Write()));
        b.Dependencies.UnionWith(compiler.Dependencies);
    }
}
