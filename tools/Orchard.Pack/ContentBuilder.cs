// The second stage of a pack: turns every discovered source into bundle entries and checks every
// script by compiling it. Nothing is written to disk here.
using System.Diagnostics;
using Framework;
using Orchard.Engine;
using YamlDotNet.RepresentationModel;

namespace Orchard.Pack;

/// <summary>One bundle of the build: its set, its entries in order and the bundles it depends on.</summary>
public sealed class BuiltBundle
{
    public required ContentSet Set { get; init; }
    public List<(string Name, AssetKind Kind, byte[] Payload)> Entries { get; } = new();
    public SortedSet<string> Dependencies { get; } = new(StringComparer.Ordinal);
}

/// <summary>The built content: every bundle by name, the dependency manifest and the scripts.</summary>
public sealed class BuiltContent
{
    public required ContentPlan Plan { get; init; }
    public required IReadOnlyDictionary<string, BuiltBundle> Bundles { get; init; }
    public required BundleManifest Manifest { get; init; }
    public required TimeSpan ImageWork { get; init; }

    public IEnumerable<KeyValuePair<string, BuiltBundle>> BundlesOf(ContentSet set) => Bundles.Where(b => b.Value.Set == set);
}

public sealed class ContentBuilder
{
    private readonly ContentPlan _plan;
    private readonly Action<string> _progress;
    private readonly Stopwatch _imageWatch = new();
    private readonly SortedDictionary<string, BuiltBundle> _bundles = new(StringComparer.Ordinal);

    public ContentBuilder(ContentPlan plan, Action<string> progress)
    {
        _plan = plan;
        _progress = progress;
    }

    // Templates name toolkit and shell components; make both known even before anything has loaded them.
    static ContentBuilder()
    {
        ComponentRegistry.RegisterAssembly(typeof(Orchard.Ui.Widget).Assembly);
        ComponentRegistry.RegisterAssembly(typeof(AppMain).Assembly);
    }

    public BuiltContent Build()
    {
        int step = 0, steps = _plan.Items.Count + _plan.Scripts.Count;
        foreach (var it in _plan.Items)
        {
            _progress($"[{++step}/{steps}] {it.Display}");
            Build(it);
        }
        using (var checker = new LuaSyntaxCheck())
            foreach (var script in _plan.Scripts)
            {
                _progress($"[{++step}/{steps}] {script.Display}");
                checker.Check(File.ReadAllBytes(script.Path), script.Display);
            }

        // The first scene is read before anything is unpacked, so it may only use its own assets.
        foreach (var (name, b) in _bundles.Where(b => b.Value.Set.IsFirstScene))
            foreach (var dep in b.Dependencies)
                if (!_bundles[dep].Set.IsFirstScene)
                    throw new PackError(b.Set.Display, 0, $"first-scene bundle {name} uses {dep}, which is not part of the first scene");
        // A pack is installed after the main content and may be missing, and packs come and go on
        // their own: the main content uses only itself, a pack only itself and the main content.
        foreach (var (name, b) in _bundles.Where(b => !b.Value.Set.IsFirstScene))
            foreach (var dep in b.Dependencies)
            {
                var depSet = _bundles[dep].Set;
                if (depSet.IsMain || depSet == b.Set) continue;
                var source = _plan.Items.FirstOrDefault(i => i.Bundle == name)?.Display ?? b.Set.Display;
                throw new PackError(source, 0, b.Set.IsMain
                    ? $"bundle {name} of the main content uses {dep} of the content pack {depSet.Name}, which may not be installed"
                    : $"bundle {name} of the content pack {b.Set.Name} uses {dep} of another pack ({depSet.Name})");
            }
        var manifest = BundleManifest.Create(_bundles.Where(b => !b.Value.Set.IsFirstScene)
            .ToDictionary(b => b.Key, b => (IReadOnlyList<string>)b.Value.Dependencies.ToList(), StringComparer.Ordinal));
        return new BuiltContent { Plan = _plan, Bundles = _bundles, Manifest = manifest, ImageWork = _imageWatch.Elapsed };
    }

    private Dictionary<string, IReadOnlySet<string>>? _atlasPieces;

    /// <summary>The sprite names of every atlas of the content, from the pieces in its folder.</summary>
    private IReadOnlyDictionary<string, IReadOnlySet<string>> AtlasPieces()
    {
        if (_atlasPieces is not null) return _atlasPieces;
        _atlasPieces = new(StringComparer.Ordinal);
        foreach (var it in _plan.Items.Where(i => i.Kind == SourceKind.Atlas))
        {
            var names = new SortedSet<string>(StringComparer.Ordinal);
            foreach (var f in Directory.GetFiles(it.Path).Select(Path.GetFileName))
            {
                if (f!.EndsWith(".draw.yaml", StringComparison.Ordinal)) names.Add(f[..^10]);
                else if (f.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) names.Add(f[..^4]);
            }
            _atlasPieces[it.Name] = names;
        }
        return _atlasPieces;
    }

    private BuiltBundle BundleOf(SourceItem it)
    {
        if (!_bundles.TryGetValue(it.Bundle, out var b)) _bundles[it.Bundle] = b = new BuiltBundle { Set = it.Set };
        return b;
    }

    private void Build(SourceItem it)
    {
        var b = BundleOf(it);
        switch (it.Kind)
        {
            case SourceKind.Template:
            {
                var compiler = new TemplateCompiler(_plan.Assets, it.Display, it.Bundle, AtlasPieces());
                var data = compiler.Compile(Yaml.Load(it.Path, it.Display), it.Name);
                b.Entries.Add((it.Name, AssetKind.Template, data.Write()));
                b.Dependencies.UnionWith(compiler.Dependencies);
                break;
            }
            case SourceKind.Atlas: BuildAtlas(it, b); break;
            case SourceKind.Drawing:
                b.Entries.Add((it.Name, AssetKind.Texture, AssetCodec.EncodeTexture(DrawPng(it.Path, it.Display))));
                break;
            case SourceKind.Picture:
            {
                var bytes = File.ReadAllBytes(it.Path);
                Timed(() => { if (!Texture2D.TryDecode(bytes, 8192, out _, out _, out _, out var err)) throw new PackError(it.Display, 0, err); });
                b.Entries.Add((it.Name, AssetKind.Texture, AssetCodec.EncodeTexture(bytes)));
                break;
            }
            case SourceKind.TrueTypeFont:
            {
                var map = Yaml.Load(it.Path, it.Display);
                Yaml.OnlyKeys(map, it.Display, "file", "index");
                var file = Yaml.Str(map, "file", it.Display);
                var full = Path.IsPathRooted(file) ? file : Path.Combine(Path.GetDirectoryName(it.Path)!, file);
                if (!File.Exists(full)) throw new PackError(it.Display, Yaml.Line(Yaml.Get(map, "file")!), $"font file not found: {file}");
                var payload = AssetCodec.EncodeTrueTypeFont(File.ReadAllBytes(full), (int)Yaml.Num(map, "index", it.Display, 0));
                CheckDecodes(it, AssetKind.Font, payload);
                b.Entries.Add((it.Name, AssetKind.Font, payload));
                break;
            }
            case SourceKind.BitmapFont:
            {
                var text = File.ReadAllText(it.Path);
                var page = text.Split('\n').FirstOrDefault(l => l.StartsWith("page ", StringComparison.Ordinal))
                    ?? throw new PackError(it.Display, 0, "a bitmap font needs a 'page' line");
                int q = page.IndexOf("file=\"", StringComparison.Ordinal);
                if (q < 0) throw new PackError(it.Display, 0, "the page line needs file=\"...\"");
                int end = page.IndexOf('"', q + 6);
                if (end < 0) throw new PackError(it.Display, 0, "the page line's file=\"...\" is not closed");
                var pageFile = page[(q + 6)..end];
                var pagePath = Path.Combine(Path.GetDirectoryName(it.Path)!, Path.GetFileName(pageFile));
                if (!File.Exists(pagePath)) throw new PackError(it.Display, 0, $"glyph page not found: {pageFile}");
                var payload = AssetCodec.EncodeBitmapFont(text, File.ReadAllBytes(pagePath));
                CheckDecodes(it, AssetKind.Font, payload);
                b.Entries.Add((it.Name, AssetKind.Font, payload));
                break;
            }
            case SourceKind.Tone:
                b.Entries.Add((it.Name, AssetKind.Audio, AssetCodec.EncodeAudio(Synth.Render(Yaml.Load(it.Path, it.Display), it.Display), "wav")));
                break;
            case SourceKind.Wav:
            case SourceKind.Ogg:
            {
                var payload = AssetCodec.EncodeAudio(File.ReadAllBytes(it.Path), it.Kind == SourceKind.Wav ? "wav" : "ogg");
                CheckDecodes(it, AssetKind.Audio, payload);
                b.Entries.Add((it.Name, AssetKind.Audio, payload));
                break;
            }
            case SourceKind.Text:
                b.Entries.Add((it.Name, AssetKind.Text, File.ReadAllBytes(it.Path)));
                break;
            case SourceKind.Material: BuildMaterial(it, b); break;
            case SourceKind.Shader:
            {
                var payload = AssetCodec.EncodeShader(File.ReadAllText(it.Path), File.ReadAllText(Path.ChangeExtension(it.Path, ".frag")));
                CheckDecodes(it, AssetKind.Shader, payload);
                b.Entries.Add((it.Name, AssetKind.Shader, payload));
                break;
            }
            default: throw new PackError(it.Display, 0, $"unknown asset kind '{it.Kind}'");
        }
    }

    private static void CheckDecodes(SourceItem it, AssetKind kind, byte[] payload)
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

    private void BuildMaterial(SourceItem it, BuiltBundle b)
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
            if (!_plan.Assets.TryGetValue(name, out var info) || info.Kind != AssetKind.Texture) throw new PackError(it.Display, Yaml.Line(v), $"no texture named '{name}' in the content");
            textures[k] = new AssetRef(info.Bundle, name);
            if (info.Bundle != it.Bundle) b.Dependencies.Add(info.Bundle);
        }
        b.Entries.Add((it.Name, AssetKind.Material, AssetCodec.EncodeMaterial(Yaml.Str(map, "shader", it.Display), (int)Yaml.Num(map, "queue", it.Display, 3000), floats, colors, vectors, textures)));
    }

    private static IEnumerable<(string, YamlNode)> Pairs(YamlMappingNode map, string key, SourceItem it)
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
    private void BuildAtlas(SourceItem it, BuiltBundle b)
    {
        var specPath = Path.Combine(it.Path, "atlas.yaml");
        var specDisplay = it.Display + "/atlas.yaml";
        if (!File.Exists(specPath)) throw new PackError(it.Display, 0, "an atlas folder needs an atlas.yaml");
        var spec = Yaml.Load(specPath, specDisplay);
        Yaml.OnlyKeys(spec, specDisplay, "component", "textureField", "spritesField", "padding", "sprites");
        var component = Yaml.Str(spec, "component", specDisplay);
        var textureField = Yaml.Str(spec, "textureField", specDisplay, "texture");
        var spritesField = Yaml.Str(spec, "spritesField", specDisplay, "sprites");
        int padding = (int)Yaml.Num(spec, "padding", specDisplay, 2);
        var extra = Yaml.Get(spec, "sprites") as YamlMappingNode;
        int LineOf(string key) => Yaml.Get(spec, key) is { } n ? Yaml.Line(n) : Yaml.Line(spec);

        var pieces = new List<AtlasPiece>();
        foreach (var f in ContentDiscovery.Sorted(Directory.GetFiles(it.Path)))
        {
            var file = Path.GetFileName(f);
            // Text files beside the pieces are notes for people and tests (the symbols' colours, say).
            if (file == "atlas.yaml" || file.StartsWith('.') || file.EndsWith(".txt", StringComparison.Ordinal)) continue;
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
            else throw new PackError(display, 0, "atlas pieces are .png files or .draw.yaml drawings (and .txt notes)");
        }
        if (pieces.Count == 0) throw new PackError(it.Display, 0, "an atlas needs at least one piece");
        var (pw, ph, page, placed) = Timed(() =>
        {
            try { return AtlasPacker.Pack(pieces, padding); }
            catch (InvalidOperationException ex) { throw new PackError(it.Display, 0, ex.Message); }
        });
        var png = Timed(() => Drawing.Png(pw, ph, page));
        b.Entries.Add((it.Name + "Texture", AssetKind.Texture, AssetCodec.EncodeTexture(png)));

        // The atlas template as template data: one object carrying the atlas component, its
        // texture and one sprite record per placed piece.
        var sprites = new List<TemplateValue>();
        int spritesLine = LineOf("sprites");
        foreach (var p in placed)
        {
            var border = new double[4];
            int line = spritesLine;
            if (extra is not null && Yaml.Get(extra, p.Piece.Name) is { } e)
            {
                if (e is not YamlMappingNode em) throw new PackError(specDisplay, Yaml.Line(e), "a sprite entry is a mapping with 'border'");
                Yaml.OnlyKeys(em, specDisplay, "border");
                if (Yaml.Get(em, "border") is { } bn) border = Yaml.Nums(bn, specDisplay, "border", 4);
                line = Yaml.Line(e);
            }
            TemplateValue Int(long v) => TemplateValue.Of(v, line);
            sprites.Add(TemplateValue.Map(new KeyValuePair<string, TemplateValue>[]
            {
                new("name", TemplateValue.Of(p.Piece.Name, line)),
                new("x", Int(p.X)), new("y", Int(p.Y)), new("width", Int(p.Piece.Width)), new("height", Int(p.Piece.Height)),
                new("borderLeft", Number(border[0], line)), new("borderRight", Number(border[1], line)),
                new("borderTop", Number(border[2], line)), new("borderBottom", Number(border[3], line)),
                new("paddingLeft", Int(0)), new("paddingRight", Int(0)), new("paddingTop", Int(0)), new("paddingBottom", Int(0)),
            }, line));
        }
        if (extra is not null)
            foreach (var p in extra.Children)
                if (!pieces.Any(x => x.Name == ((YamlScalarNode)p.Key).Value))
                    throw new PackError(specDisplay, Yaml.Line(p.Key), $"no piece named '{((YamlScalarNode)p.Key).Value}' in this atlas");

        var compiler = new TemplateCompiler(_plan.Assets, specDisplay, it.Bundle);
        var atlas = compiler.NewComponent(component, LineOf("component"));
        compiler.AddField(atlas, textureField, TemplateValue.Asset(it.Name + "Texture", "", LineOf("textureField")), LineOf("textureField"));
        compiler.AddField(atlas, spritesField, TemplateValue.List(sprites, spritesLine), spritesLine);
        var root = new TemplateNode { Name = it.Name, Line = 1 };
        root.Components.Add(atlas);
        var data = compiler.Compile(root);
        b.Entries.Add((it.Name, AssetKind.Template, data.Write()));
        b.Dependencies.UnionWith(compiler.Dependencies);
    }

    // A whole number is stored as an integer, as a template source would read it.
    private static TemplateValue Number(double d, int line)
        => d == Math.Floor(d) && Math.Abs(d) < 1e15 ? TemplateValue.Of((long)d, line) : TemplateValue.Of(d, line);
}
