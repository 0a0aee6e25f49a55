// The loaded schema: message and enum types read from binary descriptor sets.
using System.Text;

namespace Orchard.Lua.Protobuf;

internal enum PbFieldType
{
    Double = 1, Float = 2, Int64 = 3, UInt64 = 4, Int32 = 5, Fixed64 = 6, Fixed32 = 7, Bool = 8,
    String = 9, Group = 10, Message = 11, Bytes = 12, UInt32 = 13, Enum = 14, SFixed32 = 15,
    SFixed64 = 16, SInt32 = 17, SInt64 = 18,
}

internal enum PbLabel { Optional = 1, Required = 2, Repeated = 3 }

internal enum PbKind { Message, Enum, Map }

internal sealed class PbField
{
    public required string Name;
    public int Number;
    public PbLabel Label = PbLabel.Optional;
    public PbFieldType Type;
    /// <summary>Fully qualified type name (leading dot) of message and enum fields.</summary>
    public string? TypeName;
    public PbType? Resolved;
    public string? DefaultText;
    public bool? PackedOption;
    public int OneofIndex = -1;
    public bool Proto3Optional;
    public PbType Owner = null!;
    /// <summary>Registry references of the field's name and of its string default as Lua strings (0 until first use).</summary>
    public int NameRef, StringDefaultRef;
    /// <summary>Position in the owner's field list, set when the owner builds its lookup by number.</summary>
    public int Index;

    public bool IsRepeated => Label == PbLabel.Repeated;
    public bool IsMap => IsRepeated && Resolved is { Kind: PbKind.Map };
    public bool IsScalarNumeric => Type is not (0 or PbFieldType.String or PbFieldType.Bytes or PbFieldType.Message or PbFieldType.Group);

    /// <summary>The field's type as error texts name it.</summary>
    public string TypeLabel => Type == 0 ? "<unknown>" : Type.ToString().ToLowerInvariant();

    /// <summary>The type this field refers to was cleared: the field is left out until that type loads again.</summary>
    public bool Dropped;

    /// <summary>Repeated numeric fields are packed when asked, and by default under proto3.</summary>
    public bool IsPacked => IsRepeated && IsScalarNumeric && (PackedOption ?? Owner.IsProto3);

    /// <summary>A proto3 singular field without presence: its zero value is not written.</summary>
    public bool HasImplicitPresence => Owner.IsProto3 && !IsRepeated && OneofIndex < 0 && !Proto3Optional
        && Type is not (PbFieldType.Message or PbFieldType.Group);

    /// <summary>A default text that does not parse for the field's type is dropped, as if none was given.</summary>
    public void ValidateDefault()
    {
        if (DefaultText is not { } text) return;
        bool ok = Type switch
        {
            PbFieldType.String or PbFieldType.Bytes => true,
            PbFieldType.Bool => text is "true" or "false",
            PbFieldType.Double or PbFieldType.Float => text is "inf" or "-inf" or "nan"
                || double.TryParse(text, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out _),
            PbFieldType.Enum => Resolved is null || Resolved.EnumByName.ContainsKey(text),
            PbFieldType.Message or PbFieldType.Group or 0 => false,
            _ => PbValues.TryParseStrictInteger(text, out _),
        };
        if (!ok) DefaultText = null;
    }

    public string? OneofName => OneofIndex >= 0 && OneofIndex < Owner.Oneofs.Count ? Owner.Oneofs[OneofIndex] : null;

    public string TypeText => Type switch
    {
        PbFieldType.Message or PbFieldType.Group or PbFieldType.Enum => TypeName ?? "",
        _ => Type.ToString().ToLowerInvariant(),
    };

    public string LabelText => Label switch
    {
        PbLabel.Required => "required",
        PbLabel.Repeated => IsPacked ? "packed" : "repeated",
        _ => "optional",
    };

    // The wire type is read for every decoded value, so it is worked out once per field type.
    private PbFieldType _wireOf = (PbFieldType)(-1);
    private WireType _wire;

    public WireType Wire
    {
        get
        {
            if (_wireOf != Type) { _wire = ComputeWire(); _wireOf = Type; }
            return _wire;
        }
    }

    private WireType ComputeWire() => Type switch
    {
        PbFieldType.Double or PbFieldType.Fixed64 or PbFieldType.SFixed64 => WireType.Fixed64,
        PbFieldType.Float or PbFieldType.Fixed32 or PbFieldType.SFixed32 => WireType.Fixed32,
        PbFieldType.String or PbFieldType.Bytes or PbFieldType.Message => WireType.Bytes,
        PbFieldType.Group => WireType.StartGroup,
        0 => WireType.None,
        _ => WireType.Varint,
    };
}

internal sealed class PbType
{
    public required string FullName;   // ".pkg.Outer.Inner"
    public required string BaseName;   // "Inner"
    public PbKind Kind;
    public bool IsProto3;
    public readonly List<PbField> Fields = new();           // sorted by number after load
    public readonly Dictionary<string, PbField> ByName = new();
    public readonly Dictionary<int, PbField> ByNumber = new();
    public readonly List<string> Oneofs = new();
    public readonly List<(string Name, int Number)> EnumValues = new();
    public readonly Dictionary<string, int> EnumByName = new();
    public readonly Dictionary<int, string> EnumByNumber = new();
    /// <summary>Registry reference of the defaults table: set by script, or made on first use (0 when none).</summary>
    public int DefaultsRef;
    /// <summary>The defaults table was set by a script (else it is made from the schema and the options).</summary>
    public bool DefaultsSet;
    /// <summary>The options epoch a made defaults table was built under.</summary>
    public int DefaultsEpoch;
    /// <summary>Registry references of the decode and encode hook functions (0 when none).</summary>
    public int DecodeHookRef, EncodeHookRef;
    /// <summary>Registry reference of a Lua table mapping value names to numbers and numbers to names (enums).</summary>
    public int EnumTableRef;
    /// <summary>Registry references of the oneof names as Lua strings.</summary>
    public int[]? OneofRefs;

    // Field lookup by number for decoding: an array indexed by number while numbers stay small.
    private PbField?[]? _dense;
    private bool _sparse;

    public PbField? FieldAt(int number)
    {
        if (_dense is null) BuildDense();
        if ((uint)number < (uint)_dense!.Length) return _dense[number];
        return _sparse && ByNumber.GetValueOrDefault(number) is { Dropped: false } f ? f : null;
    }

    private void BuildDense()
    {
        int max = 0;
        foreach (var f in Fields) max = Math.Max(max, f.Number);
        _sparse = max > 4096;
        var d = new PbField?[_sparse ? 0 : max + 1];
        for (int k = 0; k < Fields.Count; k++)
        {
            Fields[k].Index = k;
            if (!_sparse && !Fields[k].Dropped) d[Fields[k].Number] = Fields[k];
        }
        _dense = d;
    }

    /// <summary>The number lookup is built again (after fields were dropped or restored).</summary>
    public void Rebuild() => _dense = null;

    public void SortFields()
    {
        Fields.Sort((a, b) => a.Number.CompareTo(b.Number));
        _dense = null;
    }

    public void RemoveField(PbField f)
    {
        _dense = null;
        Fields.Remove(f);
        ByName.Remove(f.Name);
        ByNumber.Remove(f.Number);
    }

    public void AddField(PbField f)
    {
        _dense = null;
        f.Owner = this;
        if (ByNumber.TryGetValue(f.Number, out var old)) { Fields.Remove(old); ByName.Remove(old.Name); }
        Fields.Add(f);
        ByName[f.Name] = f;
        ByNumber[f.Number] = f;
    }
}

/// <summary>Every type loaded into one script state.</summary>
internal sealed class PbSchema
{
    public readonly Dictionary<string, PbType> Types = new(StringComparer.Ordinal);
    public readonly List<PbType> Order = new();
    /// <summary>Changes with every load and removal, so lookups cached by name know when to start over.</summary>
    public int Version;
    /// <summary>Script handles (pb.State values) that hold this schema.</summary>
    public int Boxes;

    public PbType? Find(string name)
    {
        if (name.Length == 0) return null;
        return Types.GetValueOrDefault(name[0] == '.' ? name : "." + name);
    }

    public void Clear()
    {
        Version++;
        Types.Clear();
        Order.Clear();
        _extensions.Clear();
    }

    public void Remove(string name)
    {
        var t = Find(name);
        if (t is null) return;
        Version++;
        Types.Remove(t.FullName);
        Order.Remove(t);
    }

    /// <summary>Types replaced by a later load; their Lua references are released by the module state.</summary>
    public readonly List<PbType> Retired = new();

    private void Put(PbType t)
    {
        if (Types.TryGetValue(t.FullName, out var old)) { Order.Remove(old); Retired.Add(old); }
        Types[t.FullName] = t;
        Order.Add(t);
    }

    /// <summary>Loads a serialised FileDescriptorSet; types already loaded under the same names are replaced.</summary>
    public void Load(ReadOnlySpan<byte> set)
    {
        var staged = new List<PbType>();
        var extensions = new List<PbField>();
        var r = new PbReader(set);
        while (!r.AtEnd)
        {
            int at = r.Pos;
            try
            {
                ulong tag = r.Varint();
                if (tag >> 3 == 1 && (WireType)(tag & 7) == WireType.Bytes) LoadFile(r.Nested(), staged, extensions);
                else r.Skip((WireType)(tag & 7), (int)(tag >> 3));
            }
            catch (PbFormatException e) when (e.Offset < 0)
            {
                // the entry that could not be read
                throw new PbFormatException(e.Message) { Offset = at };
            }
        }
        Version++;
        foreach (var t in staged) Put(t);
        foreach (var ext in extensions)
        {
            int cut = ext.TypeName!.IndexOf('\u0001');
            string extendee = ext.TypeName[..cut];
            string typeName = ext.TypeName[(cut + 1)..];
            ext.TypeName = typeName.Length == 0 ? null : typeName;
            _extensions.Add((extendee, ext));
        }
        // Files may come in any order and a later load may replace types others refer to, so every
        // reference and every extension is bound again against the whole schema.
        foreach (var (extendee, ext) in _extensions)
        {
            var target = Find(extendee);
            if (target is not null && ext.Owner != target) target.AddField(ext);
        }
        foreach (var t in Order)
        {
            foreach (var f in t.Fields) Resolve(f);
            t.SortFields();
        }
    }

    /// <summary>Every extension loaded so far with the name of the type it extends.</summary>
    private readonly List<(string Extendee, PbField Field)> _extensions = new();

    /// <summary>Empty stand-ins for message types named by fields before their file is loaded.</summary>
    private readonly Dictionary<string, PbType> _placeholders = new(StringComparer.Ordinal);

    private void Resolve(PbField f)
    {
        if (f.TypeName is null) { f.ValidateDefault(); return; }
        f.Resolved = Find(f.TypeName);
        if (f.Resolved is not null)
        {
            f.Dropped = false;
            f.TypeName = f.Resolved.FullName;
            if (f.Type == 0) f.Type = f.Resolved.Kind == PbKind.Enum ? PbFieldType.Enum : PbFieldType.Message;
        }
        else if (f.Type is PbFieldType.Message or PbFieldType.Group && !f.Dropped)
        {
            // encodes and decodes as an empty message until its file loads
            string name = f.TypeName[0] == '.' ? f.TypeName : "." + f.TypeName;
            if (!_placeholders.TryGetValue(name, out var p))
                _placeholders[name] = p = new PbType { FullName = name, BaseName = name[(name.LastIndexOf('.') + 1)..] };
            f.Resolved = p;
        }
        f.ValidateDefault();
    }

    /// <summary>Fields of other types that use <paramref name="removed"/> are left out until it loads again.</summary>
    public void DropUsesOf(PbType removed)
    {
        foreach (var t in Order)
        {
            bool any = false;
            foreach (var f in t.Fields)
                if (f.Resolved == removed) { f.Dropped = true; any = true; }
            if (any) t.Rebuild();
        }
    }

    private static string Str(ReadOnlySpan<byte> b) => Encoding.UTF8.GetString(b);

    /// <summary>How deep message declarations may nest in a descriptor set.</summary>
    private const int MaxNesting = PbReader.MaxDepth;

    private static PbFormatException Refused(string why, in PbReader r) => new(why) { Offset = r.Base + r.Pos };

    private static void LoadFile(PbReader file, List<PbType> staged, List<PbField> extensions)
    {
        string package = "";
        bool proto3 = false;
        // syntax may follow the types, so read it first
        var r = file;
        while (!r.AtEnd)
        {
            ulong tag = r.Varint();
            int n = (int)(tag >> 3);
            var wt = (WireType)(tag & 7);
            if (n == 2 && wt == WireType.Bytes) package = Str(r.LengthDelimited());
            else if (n == 12 && wt == WireType.Bytes) proto3 = Str(r.LengthDelimited()) == "proto3";
            else r.Skip(wt, n);
        }
        string prefix = package.Length == 0 ? "" : "." + package;
        r = file;
        while (!r.AtEnd)
        {
            ulong tag = r.Varint();
            int n = (int)(tag >> 3);
            var wt = (WireType)(tag & 7);
            if (n == 4 && wt == WireType.Bytes) LoadMessage(r.Nested(), prefix, proto3, staged, extensions, 0);
            else if (n == 5 && wt == WireType.Bytes) LoadEnum(r.Nested(), prefix, staged);
            else if (n == 7 && wt == WireType.Bytes) extensions.Add(ReadExtension(r.Nested()));
            else r.Skip(wt, n);
        }
    }

    private static PbField ReadExtension(PbReader data)
    {
        var f = ReadField(data, out string extendee);
        // the target is resolved once every type of the set is known
        f.TypeName = extendee + "\u0001" + (f.TypeName ?? "");
        return f;
    }

    private static void LoadMessage(PbReader data, string prefix, bool proto3, List<PbType> staged, List<PbField> extensions, int depth)
    {
        if (depth >= MaxNesting) throw Refused("message types nested too deeply", data);
        string name = "";
        var r = data;
        while (!r.AtEnd)
        {
            ulong tag = r.Varint();
            if (tag == (1 << 3 | 2)) name = Str(r.LengthDelimited());
            else r.Skip((WireType)(tag & 7), (int)(tag >> 3));
        }
        var t = new PbType { FullName = prefix + "." + name, BaseName = name, IsProto3 = proto3 };
        staged.Add(t);
        r = data;
        while (!r.AtEnd)
        {
            ulong tag = r.Varint();
            int n = (int)(tag >> 3);
            var wt = (WireType)(tag & 7);
            if (wt != WireType.Bytes) { r.Skip(wt, n); continue; }
            var body = r.Nested();
            switch (n)
            {
                case 2: t.AddField(ReadField(body, out _)); break;
                case 3: LoadMessage(body, t.FullName, proto3, staged, extensions, depth + 1); break;
                case 4: LoadEnum(body, t.FullName, staged); break;
                case 6: extensions.Add(ReadExtension(body)); break;
                case 7: if (ReadBoolOption(body, 7)) t.Kind = PbKind.Map; break;
                case 8: t.Oneofs.Add(ReadName(body)); break;
            }
        }
    }

    private static string ReadName(PbReader data)
    {
        var r = data;
        while (!r.AtEnd)
        {
            ulong tag = r.Varint();
            if (tag == (1 << 3 | 2)) return Str(r.LengthDelimited());
            r.Skip((WireType)(tag & 7), (int)(tag >> 3));
        }
        return "";
    }

    private static bool ReadBoolOption(PbReader options, int number)
    {
        bool value = false;
        var r = options;
        while (!r.AtEnd)
        {
            ulong tag = r.Varint();
            if (tag == (ulong)(number << 3)) value = r.Varint() != 0;
            else r.Skip((WireType)(tag & 7), (int)(tag >> 3));
        }
        return value;
    }

    private static PbField ReadField(PbReader data, out string extendee)
    {
        var f = new PbField { Name = "" };
        extendee = "";
        bool named = false, numbered = false;
        var r = data;
        while (!r.AtEnd)
        {
            ulong tag = r.Varint();
            int n = (int)(tag >> 3);
            var wt = (WireType)(tag & 7);
            switch (n)
            {
                case 1 when wt == WireType.Bytes: f.Name = Str(r.LengthDelimited()); named = true; break;
                case 2 when wt == WireType.Bytes: extendee = Str(r.LengthDelimited()); break;
                case 3 when wt == WireType.Varint:
                {
                    // numbers outside 1..2^29-1 cannot be written as tags
                    ulong number = r.Varint();
                    if (number == 0 || number > (1u << 29) - 1) throw Refused("invalid field number", r);
                    f.Number = (int)number;
                    numbered = true;
                    break;
                }
                case 4 when wt == WireType.Varint: f.Label = (PbLabel)(int)r.Varint(); break;
                case 5 when wt == WireType.Varint: f.Type = (PbFieldType)(int)r.Varint(); break;
                case 6 when wt == WireType.Bytes: f.TypeName = Str(r.LengthDelimited()); break;
                case 7 when wt == WireType.Bytes: f.DefaultText = Str(r.LengthDelimited()); break;
                case 8 when wt == WireType.Bytes:
                {
                    var o = r.Nested();
                    while (!o.AtEnd)
                    {
                        ulong ot = o.Varint();
                        if (ot == (2 << 3)) f.PackedOption = o.Varint() != 0;
                        else o.Skip((WireType)(ot & 7), (int)(ot >> 3));
                    }
                    break;
                }
                case 9 when wt == WireType.Varint: f.OneofIndex = (int)r.Varint(); break;
                case 17 when wt == WireType.Varint: f.Proto3Optional = r.Varint() != 0; break;
                default: r.Skip(wt, n); break;
            }
        }
        // a field without a name, without a number, or a message field without its type name is unusable
        if (!named || f.Name.Length == 0 || !numbered) throw Refused("invalid field", r);
        if (f.Type is PbFieldType.Message or PbFieldType.Enum or PbFieldType.Group && string.IsNullOrEmpty(f.TypeName)) throw Refused("invalid field type", r);
        return f;
    }

    private static void LoadEnum(PbReader data, string prefix, List<PbType> staged)
    {
        var t = new PbType { FullName = "", BaseName = "", Kind = PbKind.Enum };
        var r = data;
        while (!r.AtEnd)
        {
            ulong tag = r.Varint();
            int n = (int)(tag >> 3);
            var wt = (WireType)(tag & 7);
            if (n == 1 && wt == WireType.Bytes) t.BaseName = Str(r.LengthDelimited());
            else if (n == 2 && wt == WireType.Bytes)
            {
                var v = r.Nested();
                string name = "";
                int number = 0;
                while (!v.AtEnd)
                {
                    ulong vt = v.Varint();
                    if (vt == (1 << 3 | 2)) name = Str(v.LengthDelimited());
                    else if (vt == (2 << 3)) number = unchecked((int)v.Varint());
                    else v.Skip((WireType)(vt & 7), (int)(vt >> 3));
                }
                t.EnumValues.Add((name, number));
                t.EnumByName[name] = number;
                t.EnumByNumber[number] = name; // aliases: the last declared name wins
            }
            else r.Skip(wt, n);
        }
        t.FullName = prefix + "." + t.BaseName;
        staged.Add(t);
    }
}
