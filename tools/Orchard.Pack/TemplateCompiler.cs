// Template sources (YAML) to compiled templates, checked against the real component types:
// unknown components and fields, values that do not fit, broken object paths and unknown assets
// are errors with file and line. Asset references learn their bundle here, which makes that
// bundle a dependency.
using System.Numerics;
using Orchard.Engine;
using YamlDotNet.RepresentationModel;

namespace Orchard.Pack;

internal sealed class TemplateCompiler
{
    private static readonly string[] NodeKeys = { "name", "tag", "layer", "active", "position", "rotation", "scale", "components", "children" };

    private readonly IReadOnlyDictionary<string, AssetInfo> _assets;
    private readonly string _file;
    private readonly string _bundle;
    private readonly IReadOnlyDictionary<string, IReadOnlySet<string>> _atlasSprites;

    /// <param name="atlasSprites">The sprite names of each atlas, by atlas name, to check the sprite names that templates give.</param>
    public TemplateCompiler(IReadOnlyDictionary<string, AssetInfo> assets, string file, string bundle,
                            IReadOnlyDictionary<string, IReadOnlySet<string>>? atlasSprites = null)
    {
        _assets = assets;
        _file = file;
        _bundle = bundle;
        _atlasSprites = atlasSprites ?? new Dictionary<string, IReadOnlySet<string>>();
    }

    /// <summary>The bundles this template's asset references point into (its own excluded).</summary>
    public SortedSet<string> Dependencies { get; } = new(StringComparer.Ordinal);

    public TemplateData Compile(YamlMappingNode root, string defaultName) => Compile(ReadNode(root, defaultName));

    /// <summary>Checks a template built as data (its components made by <see cref="NewComponent"/>).</summary>
    public TemplateData Compile(TemplateNode root)
    {
        Check(root, root, new List<TemplateNode>());
        return new TemplateData(root);
    }

    /// <summary>A component of a known type, or an error at the line that names it.</summary>
    public TemplateComponent NewComponent(string typeName, int line)
    {
        Type? type;
        try { type = ComponentRegistry.Find(typeName); }
        catch (TemplateBindException ex) { throw new PackError(_file, line, ex.Message); }
        if (type is null) throw new PackError(_file, line, $"unknown component type '{typeName}'");
        return new TemplateComponent { TypeName = typeName, Line = line };
    }

    /// <summary>Adds a saved field to the component, or fails at the line that names it when the type has no such field.</summary>
    public void AddField(TemplateComponent c, string key, TemplateValue value, int line)
    {
        RequireField(c, key, line);
        c.Fields.Add((key, value));
    }

    private void RequireField(TemplateComponent c, string key, int line)
    {
        var type = ComponentRegistry.Find(c.TypeName)!;
        if (TemplateBinder.FindField(type, key) is not null) return;
        var known = string.Join(", ", TemplateBinder.SavedFields(type).Select(f => f.Name));
        throw new PackError(_file, line, $"{c.TypeName} has no field '{key}' (fields: {known})");
    }

    private TemplateNode ReadNode(YamlMappingNode map, string? defaultName)
    {
        Yaml.OnlyKeys(map, _file, NodeKeys);
        var n = new TemplateNode { Line = Yaml.Line(map) };
        n.Name = defaultName is null ? Yaml.Str(map, "name", _file) : Yaml.Str(map, "name", _file, defaultName);
        if (n.Name.Contains('/')) throw new PackError(_file, n.Line, $"object name '{n.Name}' may not contain '/'");
        n.Tag = Yaml.Str(map, "tag", _file, "Untagged");
        var layer = Yaml.Num(map, "layer", _file, 0);
        if (layer is < 0 or > 31 || layer != Math.Floor(layer)) throw new PackError(_file, Yaml.Line(Yaml.Get(map, "layer")!), "'layer' must be a whole number from 0 to 31");
        n.Layer = (int)layer;
        n.Active = Bool(map, "active", true);
        ReadPlacement(map, n);
        if (Yaml.Get(map, "components") is { } comps)
        {
            if (comps is not YamlSequenceNode seq) throw new PackError(_file, Yaml.Line(comps), "'components' must be a list");
            foreach (var c in seq.Children)
            {
                if (c is not YamlMappingNode cm) throw new PackError(_file, Yaml.Line(c), "a component must be a mapping with a 'component' type name");
                ReadComponent(cm, n);
            }
        }
        if (Yaml.Get(map, "children") is { } kids)
        {
            if (kids is not YamlSequenceNode seq) throw new PackError(_file, Yaml.Line(kids), "'children' must be a list");
            foreach (var c in seq.Children)
            {
                if (c is not YamlMappingNode cm) throw new PackError(_file, Yaml.Line(c), "a child must be a mapping");
                var child = ReadNode(cm, null);
                if (n.Children.Any(x => x.Name == child.Name))
                    throw new PackError(_file, child.Line, $"'{n.Name}' already has a child named '{child.Name}'; paths to it would be ambiguous");
                n.Children.Add(child);
            }
        }
        return n;
    }

    private bool Bool(YamlMappingNode map, string key, bool fallback)
    {
        var v = Yaml.Get(map, key);
        if (v is null) return fallback;
        if (v is YamlScalarNode { Value: "true" or "false" } s) return s.Value == "true";
        throw new PackError(_file, Yaml.Line(v), $"'{key}' must be true or false");
    }

    private void ReadPlacement(YamlMappingNode map, TemplateNode n)
    {
        if (Yaml.Get(map, "position") is { } p) n.Position = V3(p, "position");
        if (Yaml.Get(map, "rotation") is { } r) n.Rotation = V3(r, "rotation");
        if (Yaml.Get(map, "scale") is { } s) n.Scale = V3(s, "scale");
    }

    private Vector3 V3(YamlNode n, string what)
    {
        if (n is YamlSequenceNode { Children.Count: 2 }) { var d2 = Yaml.Nums(n, _file, what, 2); return new Vector3((float)d2[0], (float)d2[1], 0); }
        var d = Yaml.Nums(n, _file, what, 3);
        return new Vector3((float)d[0], (float)d[1], (float)d[2]);
    }

    private void ReadComponent(YamlMappingNode map, TemplateNode n)
    {
        var typeName = Yaml.Str(map, "component", _file);
        int line = Yaml.Line(map);
        if (typeName == nameof(Transform))
        {
            Yaml.OnlyKeys(map, _file, "component", "position", "rotation", "scale");
            ReadPlacement(map, n);
            return;
        }
        var c = NewComponent(typeName, line);
        var type = ComponentRegistry.Find(typeName)!;
        foreach (var (keyNode, valueNode) in map.Children)
        {
            var key = ((YamlScalarNode)keyNode).Value!;
            if (key == "component") continue;
            if (key == "enabled")
            {
                if (!typeof(Behaviour).IsAssignableFrom(type)) throw new PackError(_file, Yaml.Line(keyNode), $"{typeName} has no enabled flag");
                c.Enabled = Bool(map, "enabled", true);
                continue;
            }
            RequireField(c, key, Yaml.Line(keyNode));
            c.Fields.Add((key, Yaml.ToValue(valueNode, _file)));
        }
        n.Components.Add(c);
    }

    // Runs every field through the same conversion the run time uses, with references checked against the source tree and the build's assets.
    private void Check(TemplateNode root, TemplateNode node, List<TemplateNode> ancestors)
    {
        var resolver = new CheckResolver(this, root, node, ancestors);
        foreach (var c in node.Components)
        {
            var type = ComponentRegistry.Find(c.TypeName)!;
            foreach (var (name, value) in c.Fields)
            {
                var field = TemplateBinder.FindField(type, name)!;
                object? converted;
                try { converted = TemplateBinder.Convert(value, field.FieldType, resolver); }
                catch (TemplateBindException ex) { throw new PackError(_file, ex.Line > 0 ? ex.Line : value.Line, $"{c.TypeName}.{name}: {ex.Message}"); }
                CheckRecords(c, name, value, converted);
            }
            CheckSpriteName(c);
        }
        ancestors.Add(node);
        foreach (var child in node.Children) Check(root, child, ancestors);
        ancestors.RemoveAt(ancestors.Count - 1);
    }

    // Records that know how their fields must agree (an animator layer's state names) say so here.
    private void CheckRecords(TemplateComponent c, string field, TemplateValue value, object? converted)
    {
        if (converted is ITemplateRecordCheck r && r.Problem() is { } problem)
            throw new PackError(_file, value.Line, $"{c.TypeName}.{field}: {problem}");
        if (converted is System.Collections.IList list && value.Kind == TemplateValueKind.List)
            for (int i = 0; i < list.Count && i < value.Items.Count; i++) CheckRecords(c, field, value.Items[i], list[i]);
        if (converted is not null && value.Kind == TemplateValueKind.Map)
            foreach (var (key, inner) in value.Fields)
                if (TemplateBinder.FindField(converted.GetType(), key) is { } f) CheckRecords(c, field, inner, f.GetValue(converted));
    }

    // A sprite name that its atlas does not hold would draw nothing at run time, without a word.
    private void CheckSpriteName(TemplateComponent c)
    {
        static string Bare(string key) => key.StartsWith("m_", StringComparison.Ordinal) ? key[2..] : key.TrimStart('_');
        var (key, value) = c.Fields.FirstOrDefault(f => string.Equals(Bare(f.Item1), "spriteName", StringComparison.OrdinalIgnoreCase));
        if (value is not { Kind: TemplateValueKind.String } || value.Text.Length == 0) return;
        foreach (var (_, v) in c.Fields)
        {
            if (v.Kind != TemplateValueKind.AssetRef || !_atlasSprites.TryGetValue(v.Text, out var sprites)) continue;
            if (sprites.Contains(value.Text)) return;
            throw new PackError(_file, value.Line,
                $"{c.TypeName}.{key}: atlas '{v.Text}' has no sprite '{value.Text}' (sprites: {string.Join(", ", sprites)})");
        }
    }

    private sealed class CheckResolver : ITemplateResolver
    {
        private readonly TemplateCompiler _c;
        private readonly TemplateNode _root, _holder;
        private readonly List<TemplateNode> _ancestors;

        public CheckResolver(TemplateCompiler c, TemplateNode root, TemplateNode holder, List<TemplateNode> ancestors)
        {
            _c = c; _root = root; _holder = holder; _ancestors = ancestors.ToList();
        }

        public object? ResolveObject(TemplateValue r, Type fieldType)
        {
            var target = Follow(r.Text) ?? throw new TemplateBindException($"'{r.Text}' is not an object of this template", r.Line);
            if (fieldType == typeof(SceneObject) && r.Extra.Length == 0) return null;
            if ((fieldType == typeof(Transform) && r.Extra.Length == 0) || r.Extra == nameof(Transform))
            {
                if (!fieldType.IsAssignableFrom(typeof(Transform))) throw new TemplateBindException($"Transform does not fit a field of type {fieldType.Name}", r.Line);
                return null;
            }
            Type wanted = fieldType;
            if (r.Extra.Length > 0)
            {
                wanted = ComponentRegistry.Find(r.Extra) ?? throw new TemplateBindException($"unknown component type '{r.Extra}'", r.Line);
                if (!fieldType.IsAssignableFrom(wanted)) throw new TemplateBindException($"{r.Extra} does not fit a field of type {fieldType.Name}", r.Line);
            }
            if (!target.Components.Any(c => ComponentRegistry.Find(c.TypeName) is { } t && wanted.IsAssignableFrom(t)))
                throw new TemplateBindException($"object '{target.Name}' has no {wanted.Name}", r.Line);
            return null;
        }

        private TemplateNode? Follow(string path)
        {
            var chain = new List<TemplateNode>(_ancestors) { _holder };
            if (path.StartsWith('/')) chain = new List<TemplateNode> { _root };
            foreach (var seg in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
            {
                if (seg == ".") continue;
                if (seg == "..")
                {
                    if (chain.Count <= 1) return null;
                    chain.RemoveAt(chain.Count - 1);
                    continue;
                }
                var next = chain[^1].Children.FirstOrDefault(x => x.Name == seg);
                if (next is null) return null;
                chain.Add(next);
            }
            return chain[^1];
        }

        public object? ResolveAsset(TemplateValue r, Type fieldType)
        {
            if (!_c._assets.TryGetValue(r.Text, out var info)) throw new TemplateBindException($"no asset named '{r.Text}' in the content", r.Line);
            if (!AssetBundle.KindFits(info.Kind, fieldType))
                throw new TemplateBindException($"asset '{r.Text}' is a {info.Kind.ToString().ToLowerInvariant()}, which does not fit a field of type {fieldType.Name}", r.Line);
            r.Extra = info.Bundle;
            if (info.Bundle != _c._bundle) _c.Dependencies.Add(info.Bundle);
            return null;
        }
    }
}
