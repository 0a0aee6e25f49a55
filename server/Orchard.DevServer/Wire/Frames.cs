// The server's side of the wire: frames of a 4-byte little-endian length and a payload of
// command, sequence (int32 each) and body. Kept apart from the client's code on purpose, so each
// side checks the other.
using System.Buffers.Binary;
using System.Text;

namespace Orchard.DevServer.Wire;

public sealed record GameFrame(int Command, int Sequence, byte[] Body)
{
    public byte[] ToBytes()
    {
        var bytes = new byte[12 + Body.Length];
        BinaryPrimitives.WriteInt32LittleEndian(bytes, 8 + Body.Length);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), Command);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(8), Sequence);
        Body.CopyTo(bytes, 12);
        return bytes;
    }
}

public sealed class WireException(string message) : Exception(message);

/// <summary>Collects received bytes and hands out whole frames (raw, length field included).</summary>
public sealed class FrameAssembler
{
    public const int MaxFrame = 1 << 20;
    private byte[] _data = new byte[4096];
    private int _count;

    public void Append(ReadOnlySpan<byte> bytes)
    {
        if (_count + bytes.Length > _data.Length)
        {
            int size = _data.Length;
            while (size < _count + bytes.Length) size *= 2;
            Array.Resize(ref _data, size);
        }
        bytes.CopyTo(_data.AsSpan(_count));
        _count += bytes.Length;
    }

    /// <summary>The next whole frame, or null; a length below 1 or over 1 MiB throws.</summary>
    public byte[]? Next()
    {
        if (_count < 4) return null;
        int length = BinaryPrimitives.ReadInt32LittleEndian(_data);
        if (length < 1 || length > MaxFrame - 4) throw new WireException($"bad frame length {length}");
        if (_count < 4 + length) return null;
        var frame = _data.AsSpan(0, 4 + length).ToArray();
        _data.AsSpan(4 + length, _count - 4 - length).CopyTo(_data);
        _count -= 4 + length;
        return frame;
    }

    public static GameFrame Parse(byte[] raw)
    {
        if (raw.Length < 12) throw new WireException($"a frame of {raw.Length} bytes has no command and sequence");
        return new GameFrame(BinaryPrimitives.ReadInt32LittleEndian(raw.AsSpan(4)), BinaryPrimitives.ReadInt32LittleEndian(raw.AsSpan(8)), raw[12..]);
    }
}

/// <summary>Builds a body: little-endian numbers, strings as a 4-byte byte count and UTF-8.</summary>
public sealed class BodyWriter
{
    private readonly MemoryStream _out = new();

    public BodyWriter Int(int v) { Span<byte> b = stackalloc byte[4]; BinaryPrimitives.WriteInt32LittleEndian(b, v); _out.Write(b); return this; }
    public BodyWriter Long(long v) { Span<byte> b = stackalloc byte[8]; BinaryPrimitives.WriteInt64LittleEndian(b, v); _out.Write(b); return this; }
    public BodyWriter Text(string v) { var b = Encoding.UTF8.GetBytes(v); Int(b.Length); _out.Write(b); return this; }
    public byte[] ToArray() => _out.ToArray();
}

/// <summary>Reads a body written the same way; a short body throws.</summary>
public sealed class BodyReader(byte[] body)
{
    private int _at;

    private ReadOnlySpan<byte> Take(int n)
    {
        if (n < 0 || _at + n > body.Length) throw new WireException("the body is shorter than its fields");
        var s = body.AsSpan(_at, n);
        _at += n;
        return s;
    }

    public int Int() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));
    public long Long() => BinaryPrimitives.ReadInt64LittleEndian(Take(8));
    public string Text() => Encoding.UTF8.GetString(Take(Int()));

    /// <summary>True when every byte of the body has been read.</summary>
    public bool AtEnd => _at >= body.Length;
}
