// The binary message buffer of socket frames: a writer that scripts fill field by field, or a
// reader over received bytes. Numbers are fixed-width little-endian; text and byte blocks carry a
// plain 4-byte signed count. Counts come from the network, so a count never sizes an allocation
// beyond the bytes that are actually left.
using System.Buffers;
using System.Text;
using Orchard.Lua;

namespace Framework;

/// <summary>
/// A writer (created empty) or a reader (created over bytes). Writes on a reader, reads on a
/// writer and any use after <see cref="Close"/> raise a null-reference error. Main thread only,
/// like every script object.
/// </summary>
[LuaExport]
public sealed class ByteBuffer
{
    /// <summary>The script error for a constructor call with arguments other than none or one byte string.</summary>
    [LuaHide] public const string CtorArgumentsError = "invalid arguments to ctor method: Framework.ByteBuffer.New";

    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: false);

    private MemoryStream? stream;
    private BinaryWriter? writer;
    private BinaryReader? reader;

    /// <summary>A writer on a new empty stream.</summary>
    public ByteBuffer()
    {
        stream = new MemoryStream();
        writer = new BinaryWriter(stream, Utf8, leaveOpen: true);
    }

    /// <summary>A reader over <paramref name="data"/> (not copied); null gives a writer.</summary>
    public ByteBuffer(byte[]? data)
    {
        if (data is null)
        {
            stream = new MemoryStream();
            writer = new BinaryWriter(stream, Utf8, leaveOpen: true);
            return;
        }
        stream = new MemoryStream(data, 0, data.Length, writable: false, publiclyVisible: true);
        reader = new BinaryReader(stream, Utf8, leaveOpen: true);
    }

    // ---- writing ----

    public void WriteByte(byte v) => Writer.Write(v);
    public void WriteShort(ushort v) => Writer.Write(v);
    public void WriteInt(int v) => Writer.Write(v);
    public void WriteLong(long v) => Writer.Write(v);
    public void WriteFloat(float v) => Writer.Write(v);
    public void WriteDouble(double v) => Writer.Write(v);

    /// <summary>The UTF-8 byte count as a 4-byte integer, then the bytes.</summary>
    public void WriteString(string v)
    {
        ArgumentNullException.ThrowIfNull(v);
        var w = Writer;
        int count = Utf8.GetByteCount(v);
        w.Write(count);
        if (count <= 256)
        {
            Span<byte> small = stackalloc byte[count];
            Utf8.GetBytes(v, small);
            w.Write(small);
            return;
        }
        byte[] rented = ArrayPool<byte>.Shared.Rent(count);
        try
        {
            Utf8.GetBytes(v, rented);
            w.Write(rented, 0, count);
        }
        finally { ArrayPool<byte>.Shared.Return(rented); }
    }

    /// <summary>When <paramref name="isWriteLength"/>, the count as a 4-byte integer first; then the bytes.</summary>
    public void WriteBytes(byte[] v, bool isWriteLength)
    {
        var w = Writer;
        ArgumentNullException.ThrowIfNull(v);
        if (isWriteLength) w.Write(v.Length);
        w.Write(v);
    }

    /// <summary><see cref="WriteBytes"/> on the bytes of a script byte string.</summary>
    public void WriteBuffer(byte[] strBuffer, bool isWriteLength) => WriteBytes(strBuffer, isWriteLength);

    // ---- reading ----

    public byte ReadByte() => Reader.ReadByte();
    public ushort ReadShort() => Reader.ReadUInt16();
    public int ReadInt() => Reader.ReadInt32();
    public long ReadLong() => Reader.ReadInt64();
    public float ReadFloat() => Reader.ReadSingle();
    public double ReadDouble() => Reader.ReadDouble();

    /// <summary>A 4-byte count n, then n UTF-8 bytes (fewer when the stream ends); bad sequences become U+FFFD.</summary>
    public string ReadString()
    {
        var r = Reader;
        int count = CheckCount(r.ReadInt32());
        var s = stream!;
        int take = Available(count);
        if (take == 0) return string.Empty;
        if (s.TryGetBuffer(out var whole))
        {
            int start = (int)s.Position;
            s.Position = start + take;
            return Utf8.GetString(whole.Array!, whole.Offset + start, take);
        }
        return Utf8.GetString(r.ReadBytes(take));
    }

    /// <summary>A 4-byte count n, then up to n bytes.</summary>
    public byte[] ReadBytes()
    {
        var r = Reader;
        int count = CheckCount(r.ReadInt32());
        return r.ReadBytes(Available(count));
    }

    /// <summary>The next <paramref name="len"/> bytes, or fewer when the stream ends first.</summary>
    public byte[] ReadBytes(int len)
    {
        var r = Reader;
        return r.ReadBytes(Available(CheckCount(len)));
    }

    /// <summary>An empty byte string at the end of the stream, else <see cref="ReadBytes()"/>.</summary>
    public byte[] ReadBuffer()
    {
        _ = Reader;
        return IsReadEnd() ? Array.Empty<byte>() : ReadBytes();
    }

    /// <summary>An empty byte string at the end of the stream, else <see cref="ReadBytes(int)"/>.</summary>
    public byte[] ReadBuffer(int len)
    {
        _ = Reader;
        return IsReadEnd() ? Array.Empty<byte>() : ReadBytes(len);
    }

    // ---- either mode ----

    /// <summary>All bytes from 0 to the stream's length, whatever the current position.</summary>
    public byte[] ToBytes()
    {
        var s = Stream;
        writer?.Flush();
        return s.ToArray();
    }

    public void Flush() => Writer.Flush();

    public bool IsReadEnd()
    {
        var s = Stream;
        return s.Position >= s.Length;
    }

    /// <summary>Moves the position; past the end is allowed (reads there find nothing).</summary>
    public void SetPosition(int position)
    {
        var s = Stream;
        writer?.Flush();
        s.Position = position;
    }

    public int GetSize()
    {
        var s = Stream;
        writer?.Flush();
        return (int)s.Length;
    }

    /// <summary>Closes the writer or reader and the stream; the buffer is unusable afterwards.</summary>
    public void Close()
    {
        var s = Stream;
        writer?.Dispose();
        reader?.Dispose();
        s.Dispose();
        writer = null;
        reader = null;
        stream = null;
    }

    // ---- helpers ----

    private MemoryStream Stream => stream ?? throw new NullReferenceException("The byte buffer is closed.");

    private BinaryWriter Writer => writer ?? throw new NullReferenceException(
        stream is null ? "The byte buffer is closed." : "The byte buffer is a reader; it cannot be written.");

    private BinaryReader Reader => reader ?? throw new NullReferenceException(
        stream is null ? "The byte buffer is closed." : "The byte buffer is a writer; it cannot be read.");

    private static int CheckCount(int count) =>
        count >= 0 ? count : throw new ArgumentOutOfRangeException(nameof(count), count, "A byte count cannot be negative.");

    // The count of a received field may be anything; never ask for more than is left.
    private int Available(int count)
    {
        var s = stream!;
        long left = s.Length - s.Position;
        if (left <= 0) return 0;
        return (int)Math.Min(count, left);
    }
}
