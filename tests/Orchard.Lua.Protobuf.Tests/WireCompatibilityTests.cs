// Encodings checked byte for byte against the reference runtime's writer, and its bytes decoded.
using Google.Protobuf;

namespace Orchard.Lua.Protobuf.Tests;

/// <summary>
/// Compares the bytes pb.encode produces with those of Google.Protobuf's CodedOutputStream, and
/// reads data across the two implementations in both directions. Written builds the reference bytes
/// from explicit tags and lengths, so the hand-counted lengths must be kept in step with the values
/// beside them. For scalars, a row of Scalars supplies the Lua assignment and a key by which
/// Expected picks the matching writer calls. Each test takes a state from the fixture, with the
/// schema loaded as pb.
/// </summary>
public class WireCompatibilityTests(ProtoFixture fx) : IClassFixture<ProtoFixture>
{
    /// <summary>
    /// Collects what the callback writes into a byte array. The callback has to write tags and
    /// length prefixes itself, since nothing here adds framing.
    /// </summary>
    private static byte[] Written(Action<CodedOutputStream> write)
    {
        using var ms = new MemoryStream();
        var o = new CodedOutputStream(ms);
        write(o);
        // CodedOutputStream buffers its output, so without the flush the memory stream would lack
        // the bytes still pending.
        o.Flush();
        return ms.ToArray();
    }

    /// <summary>
    /// Pairs the body of a Lua table with a key for Expected. A new row needs a case there: an
    /// unmatched key writes nothing and gives an empty array, which then fails the comparison.
    /// </summary>
    public static TheoryData<string, string> Scalars => new()
    {
        { "f_double = 1.5", "double" },
        { "f_float = -2.25", "float" },
        { "f_int64 = -5", "int64" },
        { "f_int64 = '#9007199254740993'", "int64big" },
        { "f_uint64 = 2^40", "uint64" },
        { "f_int32 = -1", "int32" },
        { "f_fixed64 = 123456789", "fixed64" },
        { "f_fixed32 = 4000000000", "fixed32" },
        { "f_bool = true", "bool" },
        { "f_string = 'héllo'", "string" },
        { "f_bytes = '\\0\\1\\255'", "bytes" },
        { "f_uint32 = 4294967295", "uint32" },
        { "f_enum = 'KIND_TOOL'", "enum" },
        { "f_enum = 1", "enumnumber" },
        { "f_sfixed32 = -7", "sfixed32" },
        { "f_sfixed64 = -8", "sfixed64" },
        { "f_sint32 = -3", "sint32" },
        { "f_sint64 = -300", "sint64" },
    };

    /// <summary>
    /// Tags are written by hand, so the field number and wire type must agree with the schema's
    /// Scalars message. From field 16 on a tag takes two bytes, for example 16 * 8 + 1 = 129, which
    /// covers multi-byte tags too.
    /// </summary>
    private static byte[] Expected(string which) => Written(o =>
    {
        switch (which)
        {
            case "double": o.WriteTag(1, WireFormat.WireType.Fixed64); o.WriteDouble(1.5); break;
            case "float": o.WriteTag(2, WireFormat.WireType.Fixed32); o.WriteFloat(-2.25f); break;
            case "int64": o.WriteTag(3, WireFormat.WireType.Varint); o.WriteInt64(-5); break;
            case "int64big": o.WriteTag(3, WireFormat.WireType.Varint); o.WriteInt64(9007199254740993); break;
            case "uint64": o.WriteTag(4, WireFormat.WireType.Varint); o.WriteUInt64(1UL << 40); break;
            // A negative int32 is sign-extended to 64 bits, so -1 takes ten varint bytes after the
            // tag.
            case "int32": o.WriteTag(5, WireFormat.WireType.Varint); o.WriteInt32(-1); break;
            case "fixed64": o.WriteTag(6, WireFormat.WireType.Fixed64); o.WriteFixed64(123456789); break;
            case "fixed32": o.WriteTag(7, WireFormat.WireType.Fixed32); o.WriteFixed32(4000000000); break;
            case "bool": o.WriteTag(8, WireFormat.WireType.Varint); o.WriteBool(true); break;
            // The length prefix counts UTF-8 bytes, not characters: é takes two, so the prefix is
            // 6.
            case "string": o.WriteTag(9, WireFormat.WireType.LengthDelimited); o.WriteString("héllo"); break;
            case "bytes": o.WriteTag(12, WireFormat.WireType.LengthDelimited); o.WriteBytes(ByteString.CopyFrom(0, 1, 255)); break;
            case "uint32": o.WriteTag(13, WireFormat.WireType.Varint); o.WriteUInt32(uint.MaxValue); break;
            case "enum": o.WriteTag(14, WireFormat.WireType.Varint); o.WriteEnum(2); break;
            case "enumnumber": o.WriteTag(14, WireFormat.WireType.Varint); o.WriteEnum(1); break;
            case "sfixed32": o.WriteTag(15, WireFormat.WireType.Fixed32); o.WriteSFixed32(-7); break;
            case "sfixed64": o.WriteTag(16, WireFormat.WireType.Fixed64); o.WriteSFixed64(-8); break;
            // The sint types are zigzag-coded, which keeps small negatives short: -3 becomes 5,
            // and -300 below becomes 599.
            case "sint32": o.WriteTag(17, WireFormat.WireType.Varint); o.WriteSInt32(-3); break;
            case "sint64": o.WriteTag(18, WireFormat.WireType.Varint); o.WriteSInt64(-300); break;
        }
    });

    [Theory]
    [MemberData(nameof(Scalars))]
    public void ScalarEncodesAsTheReferenceWriter(string assignment, string which)
    {
        using var s = fx.NewState();
        var ours = s.Eval<byte[]>($"return pb.encode('shop3.Scalars', {{ {assignment} }})");
        Assert.Equal(Expected(which), ours);
        // and back: decoding then encoding again gives the same bytes (64-bit values as "#" strings,
        // since plain numbers round past 2^53)
        s.SetGlobal("bytes", ours);
        // Decoding also fills in zero values for the absent proto3 fields. The bytes still match
        // because encoding leaves zeros out again.
        Assert.Equal(ours, s.Eval<byte[]>("pb.option 'int64_as_string' return pb.encode('shop3.Scalars', pb.decode('shop3.Scalars', bytes))"));
    }

    [Fact]
    public void Proto3ZeroValuesAreNotWrittenUnlessAsked()
    {
        using var s = fx.NewState();
        Assert.Empty(s.Eval<byte[]>("return pb.encode('shop3.Scalars', { f_int32 = 0, f_string = '', f_bool = false, f_enum = 'KIND_NONE' })")!);
        // The option stays on for this state, so the check without it has to come first. Now the
        // zero yields a tag and a 0 byte.
        s.DoString("pb.option 'encode_default_values'");
        Assert.Equal(Written(o => { o.WriteTag(5, WireFormat.WireType.Varint); o.WriteInt32(0); }),
            s.Eval<byte[]>("return pb.encode('shop3.Scalars', { f_int32 = 0 })"));
    }

    [Fact]
    public void RepeatedFieldsArePackedAsTheSyntaxSays()
    {
        using var s = fx.NewState();
        // proto3: packed by default; strings never packed
        var packed = Written(o =>
        {
            o.WriteTag(2, WireFormat.WireType.LengthDelimited);
            // Counts payload bytes, not elements; they agree here because 1, 2 and 75 (300 >> 2)
            // each fit in one varint byte. A value of 128 or more would need a larger length.
            o.WriteLength(3);
            o.WriteInt32(1); o.WriteInt32(2); o.WriteInt32(300 >> 2);
            o.WriteTag(3, WireFormat.WireType.LengthDelimited); o.WriteString("a");
            o.WriteTag(3, WireFormat.WireType.LengthDelimited); o.WriteString("b");
        });
        Assert.Equal(packed, s.Eval<byte[]>("return pb.encode('shop3.Basket', { counts = {1, 2, 75}, labels = {'a', 'b'} })"));
        // proto2: unpacked unless marked
        var proto2 = Written(o =>
        {
            o.WriteTag(1, WireFormat.WireType.LengthDelimited); o.WriteString("x");
            o.WriteTag(7, WireFormat.WireType.Varint); o.WriteInt32(4);
            o.WriteTag(7, WireFormat.WireType.Varint); o.WriteInt32(5);
            o.WriteTag(8, WireFormat.WireType.LengthDelimited); o.WriteLength(2); o.WriteInt32(6); o.WriteInt32(7);
        });
        // Whole arrays are compared, so ascending field order (1, 7, 8) is checked along with the
        // packing.
        Assert.Equal(proto2, s.Eval<byte[]>("return pb.encode('shop.Item', { name = 'x', sizes = {4, 5}, packed_sizes = {6, 7} })"));
    }

    [Fact]
    public void ReferenceBytesDecode()
    {
        using var s = fx.NewState();
        // unpacked elements into a packed field, a map entry, a oneof, an unknown field, a nested message
        var bytes = Written(o =>
        {
            o.WriteTag(1, WireFormat.WireType.LengthDelimited); o.WriteString("ann");
            // Two separate varints for a field the schema packs; the decoder must accept this form
            // and append both to counts.
            o.WriteTag(2, WireFormat.WireType.Varint); o.WriteInt32(9);
            o.WriteTag(2, WireFormat.WireType.Varint); o.WriteInt32(-4);
            o.WriteTag(4, WireFormat.WireType.LengthDelimited);
            // Entry size: 1 tag + 1 length + 4 for "pear" + 1 tag + 1 value = 8.
            o.WriteLength(8);
            o.WriteTag(1, WireFormat.WireType.LengthDelimited); o.WriteString("pear");
            o.WriteTag(2, WireFormat.WireType.Varint); o.WriteInt32(3);
            // Basket has no field 50. Known fields follow it, so the later checks on coins and
            // main fail unless exactly its four payload bytes are skipped.
            o.WriteTag(50, WireFormat.WireType.Fixed32); o.WriteFixed32(1);
            o.WriteTag(7, WireFormat.WireType.Varint); o.WriteInt32(12);
            o.WriteTag(9, WireFormat.WireType.LengthDelimited);
            // Nested message size: 1 tag + 1 length + 1 for "k" + 1 tag + 1 enum value = 5.
            o.WriteLength(5);
            o.WriteTag(1, WireFormat.WireType.LengthDelimited); o.WriteString("k");
            o.WriteTag(2, WireFormat.WireType.Varint); o.WriteEnum(1);
        });
        s.SetGlobal("bytes", bytes);
        Assert.True(s.Eval<bool>("""
            local b = pb.decode('shop3.Basket', bytes)
            return b.owner == 'ann' and b.counts[1] == 9 and b.counts[2] == -4 and #b.counts == 2
              and b.stock.pear == 3 and b.coins == 12 and b.payment == 'coins' and b.card == nil
              and b.main.name == 'k' and b.main.kind == 'KIND_FRUIT'
            """));
    }

    /// <summary>
    /// Walks the encoded Basket with the reference reader and logs each field as text, so one list
    /// comparison covers values, sizes and order.
    /// </summary>
    [Fact]
    public void OurMessageParsesWithTheReferenceReader()
    {
        using var s = fx.NewState();
        var ours = s.Eval<byte[]>("return pb.encode('shop3.Basket', { owner = 'bo', stock = { a = 1 }, card = 'visa', extras = { { name = 'e1' }, { name = 'e2', kind = 2 } } })")!;
        var input = new CodedInputStream(ours);
        var seen = new List<string>();
        uint tag;
        // ReadTag returns 0 at the end of the input.
        while ((tag = input.ReadTag()) != 0)
        {
            int n = WireFormat.GetTagFieldNumber(tag);
            switch (n)
            {
                case 1: seen.Add("owner=" + input.ReadString()); break;
                case 4:
                {
                    // A map entry is a nested message with the key as field 1 and the value as
                    // field 2. The two tags are read but not checked, so this relies on the key
                    // coming first.
                    var entry = new CodedInputStream(input.ReadBytes().ToByteArray());
                    entry.ReadTag(); string k = entry.ReadString();
                    entry.ReadTag(); int v = entry.ReadInt32();
                    seen.Add($"stock[{k}]={v}");
                    break;
                }
                case 6: seen.Add("card=" + input.ReadString()); break;
                // Only the size is logged: 'e1' gives 1 tag + 1 length + 2 characters = 4, and
                // kind adds a tag and a value to make 6.
                case 10: seen.Add("extra:" + input.ReadBytes().Length); break;
                // The skip moves the reader to the next tag; the "?" entry then makes the final
                // comparison fail and names the unexpected field.
                default: input.SkipLastField(); seen.Add("?" + n); break;
            }
        }
        Assert.Equal(["owner=bo", "stock[a]=1", "card=visa", "extra:4", "extra:6"], seen);
    }
}
