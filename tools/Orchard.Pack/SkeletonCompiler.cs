// Skeleton sources (*.skeleton.yaml) into skeleton data: every name, index and weight is checked
// here with the file and line of the fault, before the runtime's own checks see the data.
//
//   atlas: CoinAtlas                      # the atlas whose pieces the attachments show
//   mix: 0.2                              # default crossfade, seconds
//   bones:  [{ name, parent, length, x, y, rotation, scale: [sx, sy] }]    first one is the root
//   slots:  [{ name, bone, color: "#rrggbbaa", attachment, blend: normal | additive }]  draw order
//   attachments:
//     <slot>:
//       <name>: { region: <piece>, width, height, x, y, rotation }
//       <name>: { mesh: <piece>, uvs: [[u, v]], triangles: [i, ...], vertices: [[[bone, x, y, weight], ...]] }
//   animations:
//     <name>:
//       duration: 1                       # default: the last key or event
//       bones: { <bone>: { rotate: [{ time, value }], translate: [{ time, x, y }], scale: [{ time, x, y }] } }
//       slots: { <slot>: { attachment: [{ time, name }], color: [{ time, color }] } }
//       events: [{ time, name }]
//   A key's curve: linear (default), stepped, or [cx1, cy1, cx2, cy2] (Bezier, in 0..1).
//
// Mesh UVs are in the piece's own 0..1 square (v up) and are mapped into the atlas here.
using System.Numerics;
using Framework;
using Orchard.Engine;
using Orchard.Engine.Skeletons;
using YamlDotNet.RepresentationModel;

namespace Orchard.Pack;

/// <summary>Where an atlas's pieces lie: the page size and each piece's rectangle (y from the top).</summary>
internal sealed record AtlasLayout(string Name, string Bundle, string TextureName, int Width, int Height, IReadOnlyDictionary<string, PlacedPiece> Pieces);

internal sealed class SkeletonCompiler
{
    public const string DataSuffix = "_SkeletonData";
    public const string MaterialSuffix = "_Material";

    /// <summary>The material asset beside a skeleton's data asset.</summary>
    public static string MaterialName(string dataName) => dataName[..^DataSuffix.Length] + MaterialSuffix;

    public static string BundleOf(string assetName) => assetName.ToLowerInvariant() + ConstMap.AssetsBundleExt;

    private readonly string _file;
    private readonly Func<string, AtlasLayout?> _atlas;

    public SkeletonCompiler(string file, Func<string, AtlasLayout?> atlas)
    {
        _file = file;
        _atlas = atlas;
    }

    public AtlasLayout? Atlas { get; private set; }

    private PackError Error(YamlNode n, string message) => new(_file, Yaml.Line(n), message);

    public SkeletonData Compile(YamlMappingNode map, string name)
    {
        Yaml.OnlyKeys(map, _file, "atlas", "mix", "bones", "slots", "attachments", "animations");
        var atlasName = Yaml.Str(map, "atlas", _file);
        Atlas = _atlas(atlasName) ?? throw Error(Yaml.Get(map, "atlas")!, $"no atlas named '{atlasName}' in the content");
        float mix = Float(map, "mix", 0.2f);
        if (mix < 0) throw Error(Yaml.Get(map, "mix")!, "'mix' must not be negative");

        var bones = Bones(Yaml.Get(map, "bones") ?? throw Error(map, "'bones' is missing"));
        var slots = Slots(Yaml.Get(map, "slots") as YamlSequenceNode ?? throw Error(Yaml.Get(map, "slots") ?? map, "'slots' must be a list"), bones);
        var attachments = Attachments(Yaml.Get(map, "attachments"), bones, slots);
        for (int i = 0; i < slots.Count; i++)
            if (slots[i].Attachment is { } a && !attachments.ContainsKey((i, a)))
                throw Error(_slotNodes[i], $"slot '{slots[i].Name}' shows '{a}', which is not one of its attachments");
        var animations = new List<SkeletonAnimationData>();
        if (Yaml.Get(map, "animations") is { } an)
        {
            if (an is not YamlMappingNode am) throw Error(an, "'animations' must be a mapping of animation names");
            foreach (var (k, v) in am.Children)
                animations.Add(Animation(Key(k), v, bones, slots, attachments));
        }
        try { return new SkeletonData(name, bones.ToArray(), slots.ToArray(), attachments, animations.ToArray(), mix); }
        catch (ArgumentException ex) { throw new PackError(_file, Yaml.Line(map), ex.Message); }
    }

    private static string Key(YamlNode k) => ((YamlScalarNode)k).Value ?? "";

    private string Text(YamlMappingNode m, string key) => Yaml.Str(m, key, _file);

    private float Float(YamlMappingNode m, string key, float fallback)
        => Yaml.Get(m, key) is { } n ? Num(n, key) : fallback;

    /// <summary>A number that a float holds: "NaN", infinities and values past the float range are faults here, not at run time.</summary>
    private float Num(YamlNode n, string what)
    {
        double d = Yaml.Num(n, _file, what);
        return Math.Abs(d) <= float.MaxValue ? (float)d : throw Error(n, $"'{what}' must be a finite number");
    }

    private float[] Nums(YamlNode n, string what, int count)
    {
        Yaml.Nums(n, _file, what, count);
        return ((YamlSequenceNode)n).Children.Select(c => Num(c, what)).ToArray();
    }

    private YamlMappingNode Map(YamlNode n, string what) => n as YamlMappingNode ?? throw Error(n, $"{what} must be a mapping");

    private List<BoneData> Bones(YamlNode node)
    {
        if (node is not YamlSequenceNode seq || seq.Children.Count == 0) throw Error(node, "'bones' must be a list of at least one bone");
        var bones = new List<BoneData>();
        foreach (var n in seq.Children)
        {
            var m = Map(n, "a bone");
            Yaml.OnlyKeys(m, _file, "name", "parent", "length", "x", "y", "rotation", "scale");
            var name = Text(m, "name");
            if (bones.Any(b => b.Name == name)) throw Error(m, $"bone '{name}' is defined twice");
            int parent = -1;
            if (Yaml.Get(m, "parent") is { } pn)
            {
                var p = Text(m, "parent");
                parent = bones.FindIndex(b => b.Name == p);
                if (parent < 0) throw Error(pn, $"unknown parent bone '{p}' (a parent comes before its children)");
            }
            if ((parent < 0) != (bones.Count == 0)) throw Error(m, bones.Count == 0 ? "the first bone is the root and has no parent" : $"bone '{name}' needs a parent (only the first bone is a root)");
            var scale = Yaml.Get(m, "scale") is { } sn ? Nums(sn, "scale", 2) : [1, 1];
            bones.Add(new BoneData(name, parent, Float(m, "length", 0), Float(m, "x", 0), Float(m, "y", 0), Float(m, "rotation", 0), (float)scale[0], (float)scale[1]));
        }
        return bones;
    }

    private readonly List<YamlNode> _slotNodes = new();

    private List<SlotData> Slots(YamlSequenceNode seq, List<BoneData> bones)
    {
        var slots = new List<SlotData>();
        foreach (var n in seq.Children)
        {
            var m = Map(n, "a slot");
            Yaml.OnlyKeys(m, _file, "name", "bone", "color", "attachment", "blend");
            var name = Text(m, "name");
            if (slots.Any(s => s.Name == name)) throw Error(m, $"slot '{name}' is defined twice");
            var boneName = Text(m, "bone");
            int bone = bones.FindIndex(b => b.Name == boneName);
            if (bone < 0) throw Error(Yaml.Get(m, "bone")!, $"unknown bone '{boneName}'");
            var color = Yaml.Get(m, "color") is { } cn ? ColorOf(cn) : Color.White;
            var blend = Yaml.Str(m, "blend", _file, "normal");
            if (blend is not ("normal" or "additive")) throw Error(Yaml.Get(m, "blend")!, $"unknown blend '{blend}' (normal or additive)");
            slots.Add(new SlotData(name, bone, color, Yaml.Get(m, "attachment") is null ? null : Text(m, "attachment"), blend == "additive"));
            _slotNodes.Add(m);
        }
        return slots;
    }

    private Color ColorOf(YamlNode n)
        => n is YamlScalarNode s && TemplateBinder.TryParseHexColor(s.Value ?? "", out var c) ? c : throw Error(n, "a colour is written like \"#rrggbb\" or \"#rrggbbaa\"");

    private PlacedPiece Piece(YamlMappingNode m, string key)
    {
        var name = Text(m, key);
        return Atlas!.Pieces.TryGetValue(name, out var p) ? p : throw Error(Yaml.Get(m, key)!, $"atlas '{Atlas.Name}' has no piece '{name}'");
    }

    /// <summary>The piece's rectangle in the atlas texture: u min, v min, u max, v max (v up).</summary>
    private Vector4 UvOf(PlacedPiece p)
    {
        float w = Atlas!.Width, h = Atlas.Height;
        return new Vector4(p.X / w, 1f - (p.Y + p.Piece.Height) / h, (p.X + p.Piece.Width) / w, 1f - p.Y / h);
    }

    private Dictionary<(int, string), Attachment> Attachments(YamlNode? node, List<BoneData> bones, List<SlotData> slots)
    {
        var result = new Dictionary<(int, string), Attachment>();
        if (node is null) return result;
        foreach (var (sk, sv) in Map(node, "'attachments'").Children)
        {
            var slotName = Key(sk);
            int slot = slots.FindIndex(s => s.Name == slotName);
            if (slot < 0) throw Error(sk, $"unknown slot '{slotName}'");
            foreach (var (ak, av) in Map(sv, $"the attachments of slot '{slotName}'").Children)
            {
                var name = Key(ak);
                var m = Map(av, $"attachment '{name}'");
                if (Yaml.Get(m, "region") is not null)
                {
                    Yaml.OnlyKeys(m, _file, "region", "width", "height", "x", "y", "rotation");
                    var p = Piece(m, "region");
                    result[(slot, name)] = new RegionAttachment(name, Float(m, "width", p.Piece.Width), Float(m, "height", p.Piece.Height),
                        Float(m, "x", 0), Float(m, "y", 0), Float(m, "rotation", 0), UvOf(p));
                }
                else if (Yaml.Get(m, "mesh") is not null) result[(slot, name)] = Mesh(name, m, bones);
                else throw Error(m, $"attachment '{name}' needs 'region' or 'mesh'");
            }
        }
        return result;
    }

    private MeshAttachment Mesh(string name, YamlMappingNode m, List<BoneData> bones)
    {
        Yaml.OnlyKeys(m, _file, "mesh", "uvs", "triangles", "vertices");
        var uv = UvOf(Piece(m, "mesh"));
        YamlSequenceNode List(string key) => Yaml.Get(m, key) as YamlSequenceNode ?? throw Error(Yaml.Get(m, key) ?? m, $"mesh '{name}': '{key}' must be a list");
        var uvNodes = List("uvs");
        var uvs = uvNodes.Children.Select(n =>
        {
            var d = Nums(n, "uv", 2);
            return new Vector2(uv.X + (float)d[0] * (uv.Z - uv.X), uv.Y + (float)d[1] * (uv.W - uv.Y));
        }).ToArray();
        var vertexNodes = List("vertices");
        if (vertexNodes.Children.Count != uvs.Length)
            throw Error(vertexNodes, $"mesh '{name}': {vertexNodes.Children.Count} vertices for {uvs.Length} uvs");
        var triNodes = List("triangles");
        if (triNodes.Children.Count % 3 != 0) throw Error(triNodes, $"mesh '{name}': triangle indices come in threes ({triNodes.Children.Count} here)");
        var tris = new ushort[triNodes.Children.Count];
        for (int i = 0; i < tris.Length; i++)
        {
            var n = triNodes.Children[i];
            double d = Yaml.Num(n, _file, "triangle index");
            if (d != Math.Floor(d) || d < 0 || d >= uvs.Length) throw Error(n, $"mesh '{name}': triangle index {d} names no vertex (0 to {uvs.Length - 1})");
            tris[i] = (ushort)d;
        }
        var weights = new VertexWeight[uvs.Length][];
        for (int v = 0; v < uvs.Length; v++)
        {
            var vn = vertexNodes.Children[v];
            if (vn is not YamlSequenceNode vs || vs.Children.Count is 0 or > MeshAttachment.MaxBonesPerVertex)
                throw Error(vn, $"mesh '{name}': vertex {v} is a list of 1 to {MeshAttachment.MaxBonesPerVertex} [bone, x, y, weight]");
            weights[v] = new VertexWeight[vs.Children.Count];
            float sum = 0;
            for (int j = 0; j < vs.Children.Count; j++)
            {
                var e = vs.Children[j] as YamlSequenceNode;
                if (e is null || e.Children.Count != 4) throw Error(vs.Children[j], $"mesh '{name}': a vertex weight is [bone, x, y, weight]");
                var boneName = (e.Children[0] as YamlScalarNode)?.Value ?? "";
                int bone = bones.FindIndex(b => b.Name == boneName);
                if (bone < 0) throw Error(e.Children[0], $"mesh '{name}': unknown bone '{boneName}'");
                float w = Num(e.Children[3], "weight");
                weights[v][j] = new VertexWeight(bone, Num(e.Children[1], "x"), Num(e.Children[2], "y"), w);
                sum += w;
            }
            if (Math.Abs(sum - 1f) > 1e-3f) throw Error(vn, $"mesh '{name}': the weights of vertex {v} sum to {sum:0.###}, not 1");
        }
        return new MeshAttachment(name, uvs, tris, weights);
    }

    /// <summary>
    /// The entries of an animation's 'bones' or 'slots' mapping: the index of the bone or slot each
    /// names, its name, and its timelines (only the kinds given).
    /// </summary>
    private IEnumerable<(int Index, string Name, YamlMappingNode Timelines)> Timelines(YamlNode node, string what, string animation,
        Func<string, int> indexOf, params string[] kinds)
    {
        foreach (var (k, v) in Map(node, $"'{what}s'").Children)
        {
            var n = Key(k);
            int index = indexOf(n);
            if (index < 0) throw Error(k, $"animation '{animation}': unknown {what} '{n}'");
            var tm = Map(v, $"the timelines of {what} '{n}'");
            Yaml.OnlyKeys(tm, _file, kinds);
            yield return (index, n, tm);
        }
    }

    private SkeletonAnimationData Animation(string name, YamlNode node, List<BoneData> bones, List<SlotData> slots,
        Dictionary<(int, string), Attachment> attachments)
    {
        var m = Map(node, $"animation '{name}'");
        Yaml.OnlyKeys(m, _file, "duration", "bones", "slots", "events");
        var timelines = new List<Timeline>();
        float last = 0;
        if (Yaml.Get(m, "bones") is { } bn)
            foreach (var (bone, _, tm) in Timelines(bn, "bone", name, n => bones.FindIndex(b => b.Name == n), "rotate", "translate", "scale"))
            {
                foreach (var (tk, tv) in tm.Children)
                {
                    var kind = Key(tk) switch { "rotate" => TimelineKind.Rotate, "translate" => TimelineKind.Translate, _ => TimelineKind.Scale };
                    var keys = Keys(tv, kind == TimelineKind.Rotate ? ["value"] : ["x", "y"], kind == TimelineKind.Scale ? 1 : 0, out _);
                    last = Math.Max(last, keys[^1].Time);
                    timelines.Add(new Timeline(kind, bone, keys));
                }
            }
        if (Yaml.Get(m, "slots") is { } sn)
            foreach (var (slot, slotName, tm) in Timelines(sn, "slot", name, n => slots.FindIndex(s => s.Name == n), "attachment", "color"))
            {
                foreach (var (tk, tv) in tm.Children)
                {
                    if (Key(tk) == "attachment")
                    {
                        var keys = Keys(tv, ["name"], 0, out var nodes);
                        var names = nodes.Select(kn =>
                        {
                            var n = Yaml.Get(kn, "name");
                            if (n is YamlScalarNode { Style: YamlDotNet.Core.ScalarStyle.Plain, Value: "~" or "null" or "" }) return null;
                            var a = Yaml.Str(kn, "name", _file);
                            return attachments.ContainsKey((slot, a)) ? a : throw Error(n!, $"animation '{name}': slot '{slotName}' has no attachment '{a}'");
                        }).ToArray();
                        last = Math.Max(last, keys[^1].Time);
                        timelines.Add(new Timeline(TimelineKind.Attachment, slot, keys, names: names));
                    }
                    else
                    {
                        var keys = Keys(tv, ["color"], 0, out var nodes);
                        var colors = nodes.Select(kn => ColorOf(Yaml.Get(kn, "color") ?? throw Error(kn, "a colour key needs 'color'"))).ToArray();
                        last = Math.Max(last, keys[^1].Time);
                        timelines.Add(new Timeline(TimelineKind.Color, slot, keys, colors: colors));
                    }
                }
            }
        var events = new List<SkeletonEvent>();
        if (Yaml.Get(m, "events") is { } en)
        {
            if (en is not YamlSequenceNode es) throw Error(en, "'events' must be a list of { time, name }");
            foreach (var e in es.Children)
            {
                var em = Map(e, "an event");
                Yaml.OnlyKeys(em, _file, "time", "name");
                float t = Float(em, "time", 0);
                if (t < 0) throw Error(em, "an event's time must not be negative");
                events.Add(new SkeletonEvent(t, Text(em, "name")));
                last = Math.Max(last, t);
            }
            events.Sort((a, b) => a.Time.CompareTo(b.Time));
        }
        float duration = Float(m, "duration", last);
        if (duration < last) throw Error(Yaml.Get(m, "duration")!, $"animation '{name}': duration {duration} ends before its last key or event at {last}");
        return new SkeletonAnimationData(name, duration, timelines.ToArray(), events.ToArray());
    }

    /// <summary>A timeline's keys in time order; the value fields (missing ones take <paramref name="fallback"/>) go to A and B.</summary>
    private TimelineKey[] Keys(YamlNode node, string[] fields, float fallback, out List<YamlMappingNode> nodes)
    {
        if (node is not YamlSequenceNode seq || seq.Children.Count == 0) throw Error(node, "a timeline is a list of at least one key");
        nodes = new List<YamlMappingNode>();
        var keys = new List<TimelineKey>();
        foreach (var n in seq.Children)
        {
            var m = Map(n, "a key");
            Yaml.OnlyKeys(m, _file, [.. fields, "time", "curve"]);
            float time = Float(m, "time", 0);
            if (time < 0) throw Error(m, "a key's time must not be negative");
            if (keys.Count > 0 && time < keys[^1].Time) throw Error(m, $"keys run in time order ({time} after {keys[^1].Time})");
            bool numbers = fields[0] is "value" or "x";
            float a = numbers ? Float(m, fields[0], fallback) : 0, b = numbers && fields.Length > 1 ? Float(m, fields[1], fallback) : 0;
            var curve = KeyCurve.Linear;
            double[] c = [0, 0, 1, 1];
            if (Yaml.Get(m, "curve") is { } cn)
            {
                if (cn is YamlScalarNode { Value: "linear" }) { }
                else if (cn is YamlScalarNode { Value: "stepped" }) curve = KeyCurve.Stepped;
                else if (cn is YamlSequenceNode)
                {
                    c = Nums(cn, "curve", 4).Select(f => (double)f).ToArray();
                    if (c[0] is < 0 or > 1 || c[2] is < 0 or > 1) throw Error(cn, "a Bezier curve's time controls lie in 0..1");
                    curve = KeyCurve.Bezier;
                }
                else throw Error(cn, "'curve' is linear, stepped or [cx1, cy1, cx2, cy2]");
            }
            keys.Add(new TimelineKey(time, a, b, curve, (float)c[0], (float)c[1], (float)c[2], (float)c[3]));
            nodes.Add(m);
        }
        return keys.ToArray();
    }
}
