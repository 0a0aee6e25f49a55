// Descriptor sets the schema compiler refuses to write: fields without types or names, bad
// numbers and defaults, self-nested groups, declarations nested far too deep.
using Google.Protobuf;
using Google.Protobuf.Reflection;
using Type = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;
using Label = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Label;

namespace Orchard.Lua.Protobuf.Tests;

internal static class HandSchemas
{
    private static byte[] Set(params FileDescriptorProto[] files)
    {
        var set = new FileDescriptorSet();
        set.File.AddRange(files);
        return set.ToByteArray();
    }

    private static FieldDescriptorProto Field(string name, int number, Type? type = null, string? typeName = null, string? @default = null)
    {
        var f = new FieldDescriptorProto { Name = name, Number = number, Label = Label.Optional };
        if (type is { } t) f.Type = t;
        if (typeName is not null) f.TypeName = typeName;
        if (@default is not null) f.DefaultValue = @default;
        return f;
    }

    private static FileDescriptorProto File(string syntax, params DescriptorProto[] messages)
    {
        var file = new FileDescriptorProto { Name = "hand.proto", Package = "hand", Syntax = syntax };
        file.MessageType.AddRange(messages);
        return file;
    }

    private static DescriptorProto Message(string name, params FieldDescriptorProto[] fields)
    {
        var m = new DescriptorProto { Name = name };
        m.Field.AddRange(fields);
        return m;
    }

    /// <summary>
    /// hand.NoType (a field without a type), hand.G (a group of its own type), hand.Bad (defaults
    /// that do not parse for their types), hand.Holder (a proto3 enum field whose enum has no zero).
    /// </summary>
    public static byte[] Usable()
    {
        var file = File("proto3",
            Message("NoType", Field("f", 1)),
            Message("Holder", Field("odd", 1, Type.Enum, ".hand.Odd"), Field("n", 2, Type.Int32)));
        var odd = new EnumDescriptorProto { Name = "Odd" };
        odd.Value.Add(new EnumValueDescriptorProto { Name = "ODD_ONE", Number = 1 });
        odd.Value.Add(new EnumValueDescriptorProto { Name = "ODD_TWO", Number = 2 });
        file.EnumType.Add(odd);
        var two = new FileDescriptorProto { Name = "hand2.proto", Package = "hand", Syntax = "proto2" };
        two.MessageType.Add(Message("G", Field("g", 1, Type.Group, ".hand.G"), Field("n", 2, Type.Int32)));
        two.MessageType.Add(Message("Bad",
            Field("num", 1, Type.Int32, @default: "abc"),
            Field("real", 2, Type.Double, @default: "x1"),
            Field("flag", 3, Type.Bool, @default: "maybe"),
            Field("whole", 4, Type.Int64, @default: "1.5"),
            Field("good", 5, Type.Int32, @default: "12")));
        return Set(file, two);
    }

    public static byte[] FieldNumbered(int number) => Set(File("proto2", Message("Numbered", Field("f", number, Type.Int32))));

    public static byte[] FieldWithoutName() => Set(File("proto2", Message("Nameless", new FieldDescriptorProto { Number = 1, Type = Type.Int32 })));

    public static byte[] MessageFieldWithoutTypeName() => Set(File("proto2", Message("Untyped", Field("m", 1, Type.Message))));

    /// <summary>A file whose message types nest <paramref name="levels"/> deep (each named "M").</summary>
    public static byte[] NestedTypes(int levels)
    {
        // sizes from the innermost out: name (0A 01 4D), then the nested type (1A len body)
        var sizes = new long[levels];
        for (int k = 0; k < levels; k++) sizes[k] = 3 + (k == 0 ? 0 : 1 + VarintLength(sizes[k - 1]) + sizes[k - 1]);
        var body = new List<byte>();
        for (int k = levels - 1; k >= 0; k--)
        {
            body.AddRange([0x0A, 0x01, (byte)'M']);
            if (k > 0) { body.Add(0x1A); Varint(body, sizes[k - 1]); }
        }
        var file = new List<byte> { 0x22 };
        Varint(file, body.Count);
        file.AddRange(body);
        var set = new List<byte> { 0x0A };
        Varint(set, file.Count);
        set.AddRange(file);
        return set.ToArray();
    }

    private static int VarintLength(long v)
    {
        int n = 1;
        while (v >= 0x80) { v >>= 7; n++; }
        return n;
    }

    private static void Varint(List<byte> to, long v)
    {
        while (v >= 0x80) { to.Add((byte)(v | 0x80)); v >>= 7; }
        to.Add((byte)v);
    }
}
