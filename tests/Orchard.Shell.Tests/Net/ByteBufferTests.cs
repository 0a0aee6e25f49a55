using Framework;

namespace Orchard.Shell.Tests.Net;

public class ByteBufferWireTests
{
    public static TheoryData<string, Action<ByteBuffer>, string> Encodings => new()
    {
        { "byte", b => b.WriteByte(0xAB), "AB" },
        { "short max", b => b.WriteShort(65535), "FFFF" },
        { "short", b => b.WriteShort(0x1234), "3412" },
        { "int one", b => b.WriteInt(1), "01000000" },
        { "int negative", b => b.WriteInt(-2), "FEFFFFFF" },
        { "long", b => b.WriteLong(0x0102030405060708), "0807060504030201" },
        { "long negative", b => b.WriteLong(-1), "FFFFFFFFFFFFFFFF" },
        { "float", b => b.WriteFloat(1.0f), "0000803F" },
        { "double", b => b.WriteDouble(-2.0), "00000000000000C0" },
        { "empty string", b => b.WriteString(""), "00000000" },
        { "two-byte char", b => b.WriteString("é"), "02000000C3A9" },
        { "cjk counts bytes", b => b.WriteString("中a"), "04000000E4B8AD61" },
        { "bytes with length", b => b.WriteBytes(new byte[] { 9, 8 }, true), "020000000908" },
        { "bytes only", b => b.WriteBytes(new byte[] { 9, 8 }, false), "0908" },
        { "buffer with length", b => b.WriteBuffer(new byte[] { 7 }, true), "0100000007" },
        { "empty bytes with length", b => b.WriteBytes(Array.Empty<byte>(), true), "00000000" },
    };

    [Theory]
    [MemberData(nameof(Encodings))]
    public void Writes_the_wire_encoding(string name, Action<ByteBuffer> write, string hex)
    {
        var buffer = new ByteBuffer();
        write(buffer);
        Assert.True(hex == Convert.ToHexString(buffer.ToBytes()), name);
    }

    public static TheoryData<string, Func<ByteBuffer, object>, object> Decodings => new()
    {
        { "FFFF", b => b.ReadShort(), (ushort)65535 },
        { "01000000", b => b.ReadInt(), 1 },
        { "FEFFFFFF", b => b.ReadInt(), -2 },
        { "0807060504030201", b => b.ReadLong(), 0x0102030405060708L },
        { "0000803F", b => b.ReadFloat(), 1.0f },
        { "00000000000000C0", b => b.ReadDouble(), -2.0 },
        { "AB", b => b.ReadByte(), (byte)0xAB },
        { "02000000C3A9", b => b.ReadString(), "é" },
        { "00000000", b => b.ReadString(), "" },
        // A malformed sequence decodes to the replacement character, not an error.
        { "01000000FF", b => b.ReadString(), "\uFFFD" },
        // A count longer than what is left gives the remainder.
        { "0A0000006869", b => b.ReadString(), "hi" },
        { "FFFFFF7F6869", b => b.ReadString(), "hi" },
        { "03000000010203", b => Convert.ToHexString(b.ReadBytes()), "010203" },
        { "FFFFFF7F01", b => Convert.ToHexString(b.ReadBytes()), "01" },
        { "010203", b => Convert.ToHexString(b.ReadBytes(2)), "0102" },
        { "010203", b => Convert.ToHexString(b.ReadBytes(10)), "010203" },
        { "", b => Convert.ToHexString(b.ReadBuffer()), "" },
        { "", b => Convert.ToHexString(b.ReadBuffer(3)), "" },
        { "0100000005", b => Convert.ToHexString(b.ReadBuffer()), "05" },
    };

    [Theory]
    [MemberData(nameof(Decodings))]
    public void Reads_the_wire_encoding(string hex, Func<ByteBuffer, object> read, object expected)
    {
        var buffer = new ByteBuffer(Convert.FromHexString(hex));
        Assert.Equal(expected, read(buffer));
    }

    [Fact]
    public void A_written_frame_reads_back_field_by_field()
    {
        var w = new ByteBuffer();
        w.WriteInt(0);
        w.WriteShort(513);
        w.WriteString("spin 🍒");
        w.WriteLong(long.MinValue);
        w.WriteDouble(Math.PI);
        w.WriteBytes(new byte[] { 1, 2, 3 }, true);
        w.WriteFloat(float.NaN);
        w.SetPosition(0);
        w.WriteInt(w.GetSize());

        var r = new ByteBuffer(w.ToBytes());
        Assert.Equal(w.GetSize(), r.ReadInt());
        Assert.Equal((ushort)513, r.ReadShort());
        Assert.Equal("spin 🍒", r.ReadString());
        Assert.Equal(long.MinValue, r.ReadLong());
        Assert.Equal(Math.PI, r.ReadDouble());
        Assert.Equal(new byte[] { 1, 2, 3 }, r.ReadBytes());
        Assert.True(float.IsNaN(r.ReadFloat()));
        Assert.True(r.IsReadEnd());
    }

    [Fact]
    public void ToBytes_is_independent_of_the_position()
    {
        var w = new ByteBuffer();
        w.WriteInt(7);
        w.WriteInt(8);
        w.SetPosition(0);
        Assert.Equal("0700000008000000", Convert.ToHexString(w.ToBytes()));
        w.WriteByte(0xFF);
        Assert.Equal("FF00000008000000", Convert.ToHexString(w.ToBytes()));

        var r = new ByteBuffer(new byte[] { 1, 2, 3 });
        r.ReadByte();
        Assert.Equal("010203", Convert.ToHexString(r.ToBytes()));
    }

    [Fact]
    public void A_reader_lies_over_the_given_bytes_from_byte_zero()
    {
        byte[] frame = { 6, 0, 0, 0, 0x2A, 0 };
        var r = new ByteBuffer(frame);
        Assert.Equal(6, r.GetSize());
        Assert.Equal(6, r.ReadInt());
        Assert.Equal((ushort)42, r.ReadShort());
        Assert.True(r.IsReadEnd());
    }

    [Fact]
    public void Null_data_makes_a_writer()
    {
        var b = new ByteBuffer(null);
        b.WriteInt(5);
        Assert.Equal(4, b.GetSize());
        Assert.Throws<NullReferenceException>(() => b.ReadInt());
    }

    [Fact]
    public void Position_past_the_end_finds_no_data()
    {
        var r = new ByteBuffer(new byte[] { 1, 2 });
        r.SetPosition(10);
        Assert.True(r.IsReadEnd());
        Assert.Empty(r.ReadBytes(4));
        Assert.Empty(r.ReadBuffer());
        Assert.Throws<EndOfStreamException>(() => r.ReadInt());
        Assert.Throws<EndOfStreamException>(() => r.ReadBytes());

        var w = new ByteBuffer();
        w.SetPosition(2);
        w.WriteByte(9);
        Assert.Equal("000009", Convert.ToHexString(w.ToBytes()));
    }
}

public class ByteBufferFailureTests
{
    private static ByteBuffer Reader() => new(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8 });

    private static ByteBuffer Closed()
    {
        var b = new ByteBuffer();
        b.WriteInt(1);
        b.Close();
        return b;
    }

    public static TheoryData<string, Action<ByteBuffer>> Writes => new()
    {
        { "WriteByte", b => b.WriteByte(1) },
        { "WriteShort", b => b.WriteShort(1) },
        { "WriteInt", b => b.WriteInt(1) },
        { "WriteLong", b => b.WriteLong(1) },
        { "WriteFloat", b => b.WriteFloat(1) },
        { "WriteDouble", b => b.WriteDouble(1) },
        { "WriteString", b => b.WriteString("x") },
        { "WriteBytes", b => b.WriteBytes(new byte[1], true) },
        { "WriteBuffer", b => b.WriteBuffer(new byte[1], false) },
        { "Flush", b => b.Flush() },
    };

    public static TheoryData<string, Action<ByteBuffer>> Reads => new()
    {
        { "ReadByte", b => b.ReadByte() },
        { "ReadShort", b => b.ReadShort() },
        { "ReadInt", b => b.ReadInt() },
        { "ReadLong", b => b.ReadLong() },
        { "ReadFloat", b => b.ReadFloat() },
        { "ReadDouble", b => b.ReadDouble() },
        { "ReadString", b => b.ReadString() },
        { "ReadBytes", b => b.ReadBytes() },
        { "ReadBytes(len)", b => b.ReadBytes(1) },
        { "ReadBuffer", b => b.ReadBuffer() },
        { "ReadBuffer(len)", b => b.ReadBuffer(1) },
    };

    public static TheoryData<string, Action<ByteBuffer>> AnyUse
    {
        get
        {
            var all = new TheoryData<string, Action<ByteBuffer>>();
            foreach (var row in Writes) all.Add((string)row[0], (Action<ByteBuffer>)row[1]);
            foreach (var row in Reads) all.Add((string)row[0], (Action<ByteBuffer>)row[1]);
            all.Add("ToBytes", b => b.ToBytes());
            all.Add("IsReadEnd", b => b.IsReadEnd());
            all.Add("SetPosition", b => b.SetPosition(0));
            all.Add("GetSize", b => b.GetSize());
            all.Add("Close", b => b.Close());
            return all;
        }
    }

    [Theory]
    [MemberData(nameof(Writes))]
    public void Writing_a_reader_is_a_null_reference(string name, Action<ByteBuffer> op)
    {
        var b = Reader();
        Assert.True(Assert.Throws<NullReferenceException>(() => op(b)) is not null, name);
    }

    [Theory]
    [MemberData(nameof(Reads))]
    public void Reading_a_writer_is_a_null_reference(string name, Action<ByteBuffer> op)
    {
        var b = new ByteBuffer();
        b.WriteInt(4);
        Assert.True(Assert.Throws<NullReferenceException>(() => op(b)) is not null, name);
    }

    [Theory]
    [MemberData(nameof(AnyUse))]
    public void Any_use_after_Close_is_a_null_reference(string name, Action<ByteBuffer> op)
    {
        var b = Closed();
        Assert.True(Assert.Throws<NullReferenceException>(() => op(b)) is not null, name);
    }

    [Theory]
    [InlineData("", "ReadByte")]
    [InlineData("01", "ReadShort")]
    [InlineData("010203", "ReadInt")]
    [InlineData("01020304050607", "ReadLong")]
    [InlineData("010203", "ReadFloat")]
    [InlineData("01020304050607", "ReadDouble")]
    [InlineData("0100", "ReadString")]
    [InlineData("", "ReadBytes")]
    public void Fixed_width_and_count_reads_past_the_end_are_end_of_stream(string hex, string op)
    {
        var b = new ByteBuffer(Convert.FromHexString(hex));
        Action read = op switch
        {
            "ReadByte" => () => b.ReadByte(),
            "ReadShort" => () => b.ReadShort(),
            "ReadInt" => () => b.ReadInt(),
            "ReadLong" => () => b.ReadLong(),
            "ReadFloat" => () => b.ReadFloat(),
            "ReadDouble" => () => b.ReadDouble(),
            "ReadString" => () => b.ReadString(),
            _ => () => b.ReadBytes(),
        };
        Assert.Throws<EndOfStreamException>(read);
    }

    [Theory]
    [InlineData("FFFFFFFF00", "ReadString")]
    [InlineData("FFFFFFFF00", "ReadBytes")]
    [InlineData("00000080", "ReadBuffer")]
    [InlineData("00", "ReadBytes(-1)")]
    [InlineData("00", "ReadBuffer(-1)")]
    public void Negative_counts_are_argument_errors(string hex, string op)
    {
        var b = new ByteBuffer(Convert.FromHexString(hex));
        Action read = op switch
        {
            "ReadString" => () => b.ReadString(),
            "ReadBytes" => () => b.ReadBytes(),
            "ReadBuffer" => () => b.ReadBuffer(),
            "ReadBytes(-1)" => () => b.ReadBytes(-1),
            _ => () => b.ReadBuffer(-1),
        };
        Assert.ThrowsAny<ArgumentException>(read);
    }

    [Fact]
    public void ReadBuffer_at_the_end_is_empty_where_ReadBytes_fails()
    {
        var b = new ByteBuffer(new byte[] { 1, 0, 0, 0, 9 });
        Assert.Equal(new byte[] { 9 }, b.ReadBuffer());
        Assert.Empty(b.ReadBuffer());
        Assert.Throws<EndOfStreamException>(() => b.ReadBytes());
    }

    [Fact]
    public void Absent_arrays_and_texts_are_errors()
    {
        var b = new ByteBuffer();
        Assert.Throws<ArgumentNullException>(() => b.WriteBytes(null!, true));
        Assert.Throws<ArgumentNullException>(() => b.WriteBuffer(null!, false));
        Assert.Throws<ArgumentNullException>(() => b.WriteString(null!));
        Assert.Equal(0, b.GetSize());
    }
}
