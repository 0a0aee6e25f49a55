// Compiled object templates: the tree the pack tool writes from a template source, read back
// at run time and built into an inactive object tree.
using System.Numerics;
using System.Text;

namespace Orchard.Engine;

public enum TemplateValueKind : byte { Null = 0, Bool, Integer, Float, String, List, Map, ObjectRef, AssetRef }

/// <summary>
/// One field value as written in a template: a plain value, a list, a map of named values, a
/// reference to an object inside the template (a path relative to the object that holds the
/// component, optionally naming a component type), or a reference to an asset by bundle and name.
/// </summary>
public sealed class TemplateValue
{
    public TemplateValueKind Kind { get; init; }
    public bool Bool { get; init; }
    public long Integer { get; init; }
    public double Float { get; init; }
    /// <summary>The text of a string, the path of an object reference, the name of an asset reference.</summary>
    public string Text { get; init; } = "";
    /// <summary>The component type of an object reference, the bundle of an asset reference.</summary>
    public string Extra { get; set; } = "";
    public List<TemplateValue> Items { get; init; } = new();
    public List<KeyValuePair<string, TemplateValue>> Fields { get; init; } = new();
    /// <summary>Source line, for pack-time messages; not stored.</summary>
    public int Line { get; init; }

    public static readonly TemplateValue Null = new() { Kind = TemplateValueKind.Null };
    public static TemplateValue Of(bool b, int line = 0) => new() { Kind = TemplateValueKind.Bool, Bool = b, Line = line };
    public static TemplateValue Of(long i, int line = 0) => new() { Kind = TemplateValueKind.Integer, Integer = i, Line = line };
    public static TemplateValue Of(double d, int line = 0) => new() { Kind = TemplateValueKind.Float, Float = d, Line = line };
    public static TemplateValue Of(string s, int line = 0) => new() { Kind = TemplateValueKind.String, Text = s, Line = line };
    public static TemplateValue ObjectRef(string path, string component = "", int line = 0) => new() { Kind = TemplateValueKind.ObjectRef, Text = path, Extra = component, Line = line };
    public static TemplateValue Asset(string name, string bundle = "", int line = 0) => new() { Kind = TemplateValueKind.AssetRef, Text = name, Extra = bundle, Line = line };
    public static TemplateValue List(IEnumerable<TemplateValue> items, int line = 0) => new() { Kind = TemplateValueKind.List, Items = items.ToList(), Line = line };
    public static TemplateValue Map(IEnumerable<KeyValuePair<string, TemplateValue>> fields, int line = 0) => new() { Kind = TemplateValueKind.Map, Fields = fields.ToList(), Line = line };

    public bool IsNumber => Kind is TemplateValueKind.Integer or TemplateValueKind.Float;
    public double AsDouble => Kind == TemplateValueKind.Integer ? Integer : Float;

    public override string ToString() => Kind switch
    {
        TemplateValueKind.Null => "null",
        TemplateValueKind.Bool => Bool ? "true" : "false",
        TemplateValueKind.Integer => Integer.ToString(System.Globalization.CultureInfo.InvariantCulture),
        TemplateValueKind.Float => Float.ToString(System.Globalization.CultureInfo.InvariantCulture),
        TemplateValueKind.String => "\"" + Text + "\"",
        TemplateValueKind.List => "a list",
        TemplateValueKind.Map => "a map",
        TemplateValueKind.ObjectRef => "a reference to object '" + Text + "'",
        _ => "a reference to asset '" + Text + "'",
    };
}

/// <summary>One component of a template object: its registered type name, enabled flag and the fields the source sets.</summary>
public sealed class TemplateComponent
{
    public string TypeName { get; set; } = "";
    public bool Enabled { get; set; } = true;
    public List<(string Name, TemplateValue Value)> Fields { get; } = new();
    public int Line { get; set; }
}

/// <summary>One object of a template with its placement, components and children.</summary>
public sealed class TemplateNode
{
    public string Name { get; set; } = "";
    public string Tag { get; set; } = "Untagged";
    public int Layer { get; set; }
    public bool Active { get; set; } = true;
    public Vector3 Position { get; set; }
    /// <summary>Euler angles in degrees.</summary>
    public Vector3 Rotation { get; set; }
    public Vector3 Scale { get; set; } = Vector3.One;
    public List<TemplateComponent> Components { get; } = new();
    public List<TemplateNode> Children { get; } = new();
    public int Line { get; set; }
}

/// <summary>A compiled template and its binary form.</summary>
public sealed class TemplateData
{
    private const byte FormatVersion = 1;
    private const int MaxDepth = 256;

    public TemplateData(TemplateNode root) { Root = root; }
    public TemplateNode Root { get; }

    public byte[] Write()
    {
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms, Encoding.UTF8);
        w.Write(FormatVersion);
        WriteNode(w, Root);
        w.Flush();
        return ms.ToArray();
    }

    private static void WriteNode(BinaryWriter w, TemplateNode n)
    {
        w.Write(n.Name); w.Write(n.Tag); w.Write(n.Layer); w.Write(n.Active);
        WriteVector(w, n.Position); WriteVector(w, n.Rotation); WriteVector(w, n.Scale);
        w.Write(n.Components.Count);
        foreach (var c in n.Components)
        {
            w.Write(c.TypeName);
            w.Write(c.Enabled);
            w.Write(c.Fields.Count);
            foreach (var (name, value) in c.Fields) { w.Write(name); WriteValue(w, value); }
        }
        w.Write(n.Children.Count);
        foreach (var child in n.Children) WriteNode(w, child);
    }

    private static void WriteVector(BinaryWriter w, Vector3 v) { w.Write(v.X); w.Write(v.Y); w.Write(v.Z); }

    private static void WriteValue(BinaryWriter w, TemplateValue v)
    {
        w.Write((byte)v.Kind);
        switch (v.Kind)
        {
            case TemplateValueKind.Bool: w.Write(v.Bool); break;
            case TemplateValueKind.Integer: w.Write(v.Integer); break;
            case TemplateValueKind.Float: w.Write(v.Float); break;
            case TemplateValueKind.String: w.Write(v.Text); break;
            case TemplateValueKind.ObjectRef:
            case TemplateValueKind.AssetRef: w.Write(v.Text); w.Write(v.Extra); break;
            case TemplateValueKind.List:
                w.Write(v.Items.Count);
                foreach (var i in v.Items) WriteValue(w, i);
                break;
            case TemplateValueKind.Map:
                w.Write(v.Fields.Count);
                foreach (var (k, f) in v.Fields) { w.Write(k); WriteValue(w, f); }
                break;
        }
    }

    public static TemplateData Read(byte[] bytes, string origin)
    {
        var r = new BinaryReader(new MemoryStream(bytes), Encoding.UTF8);
        try
        {
            if (r.ReadByte() != FormatVersion) throw new BundleFormatException($"{origin}: template format not supported.");
            return new TemplateData(ReadNode(r, bytes.Length, 0));
        }
        catch (Exception ex) when (ex is EndOfStreamException or FormatException or InvalidDataException)
        {
            throw new BundleFormatException($"{origin}: damaged template ({ex.Message}).");
        }
    }

    private static int Count(BinaryReader r, int limit)
    {
        int n = r.ReadInt32();
        if (n < 0 || n > limit) throw new InvalidDataException($"count {n} out of range");
        return n;
    }

    private static TemplateNode ReadNode(BinaryReader r, int limit, int depth)
    {
        if (depth > MaxDepth) throw new InvalidDataException("tree too deep");
        var n = new TemplateNode { Name = r.ReadString(), Tag = r.ReadString(), Layer = r.ReadInt32(), Active = r.ReadBoolean() };
        n.Position = ReadVector(r); n.Rotation = ReadVector(r); n.Scale = ReadVector(r);
        if (n.Layer is < 0 or > 31) throw new InvalidDataException($"layer {n.Layer}");
        int comps = Count(r, limit);
        for (int i = 0; i < comps; i++)
        {
            var c = new TemplateComponent { TypeName = r.ReadString(), Enabled = r.ReadBoolean() };
            int fields = Count(r, limit);
            for (int f = 0; f < fields; f++) c.Fields.Add((r.ReadString(), ReadValue(r, limit, depth)));
            n.Components.Add(c);
        }
        int children = Count(r, limit);
        for (int i = 0; i < children; i++) n.Children.Add(ReadNode(r, limit, depth + 1));
        return n;
    }

    private static Vector3 ReadVector(BinaryReader r) => new(r.ReadSingle(), r.ReadSingle(), r.ReadSingle());

    private static TemplateValue ReadValue(BinaryReader r, int limit, int depth)
    {
        if (depth > MaxDepth) throw new InvalidDataException("value too deep");
        var kind = (TemplateValueKind)r.ReadByte();
        switch (kind)
        {
            case TemplateValueKind.Null: return TemplateValue.Null;
            case TemplateValueKind.Bool: return TemplateValue.Of(r.ReadBoolean());
            case TemplateValueKind.Integer: return TemplateValue.Of(r.ReadInt64());
            case TemplateValueKind.Float: return TemplateValue.Of(r.ReadDouble());
            case TemplateValueKind.String: return TemplateValue.Of(r.ReadString());
            case TemplateValueKind.ObjectRef: return TemplateValue.ObjectRef(r.ReadString(), r.ReadString());
            case TemplateValueKind.AssetRef: return TemplateValue.Asset(r.ReadString(), r.ReadString());
            case TemplateValueKind.List:
            {
                int n = Count(r, limit);
                var items = new List<TemplateValue>(n);
                for (int i = 0; i < n; i++) items.Add(ReadValue(r, limit, depth + 1));
                return TemplateValue.List(items);
            }
            case TemplateValueKind.Map:
            {
                int n = Count(r, limit);
                var fields = new List<KeyValuePair<string, TemplateValue>>(n);
                for (int i = 0; i < n; i++) fields.Add(new(r.ReadString(), ReadValue(r, limit, depth + 1)));
                return TemplateValue.Map(fields);
            }
            default: throw new InvalidDataException($"value kind {(int)kind}");
        }
    }
}
