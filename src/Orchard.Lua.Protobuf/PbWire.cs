// Protocol-buffer wire format: a growable writer and a bounds-checked reader.
namespace Orchard.Lua.Protobuf;

internal enum WireType { Varint = 0, Fixed64 = 1, Bytes = 2, StartGroup = 3, EndGroup = 4, Fixed32 = 5, None = 8 }

/// <summary>Appends wire-format values to a growing byte array.</summary>
internal sealed class PbWriter
{
    private byte[] _data = new byte[64];
    private int _length;

    public int Length => _length;
    public ReadOnlySpan<byte> Span => _data.AsSpan(0, _length);

    public void Reset() => _length = 0;

    private Span<byte> Grow(int n)
    {
        if (_length + n > _data.Length) Array.Resize(ref _data, Math.Max(_data.Length * 2, _length + n));
        var s = _data.AsSpan(_length, n);
        _length += n;
        return s;
    }

    private void Reserve(int n)
    {
        if (_length + n > _data.Length) Array.Resize(ref _data, Math.Max(_data.Length * 2, _length + n));
    }

    public void Varint(ulong v)
    {
        Reserve(10);
        var d = _data;
        int i = _length;
        while (v >= 0x80) { d[i++] = (byte)(v | 0x80); v >>= 7; }
        d[i++] = (byte)v;
        _length = i;
    }

    public void Tag(int number, WireType type) => Varint(((ulong)(uint)number << 3) | (uint)type);

    public void Fixed32(uint v) => System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(Grow(4), v);
    public void Fixed64(ulong v) => System.Buffers.Binary.BinaryPrimitives.WriteUInt64LittleEndian(Grow(8), v);
    public void Raw(ReadOnlySpan<byte> bytes) => bytes.CopyTo(Grow(bytes.Length));

    public void LengthDelimited(ReadOnlySpan<byte> bytes)
    {
        Varint((ulong)bytes.Length);
        Raw(bytes);
    }

    /// <summary>
    /// Starts a length-delimited block whose length is known only at its end; returns a mark for
    /// <see cref="EndBlock"/>. One length byte is kept in front, so short blocks never move.
    /// </summary>
    public int BeginBlock()
    {
        Grow(1);
        return _length;
    }

    /// <summary>Writes the varint length of everything written since <paramref name="mark"/> in front of it.</summary>
    public void EndBlock(int mark)
    {
        int size = _length - mark;
        if (size < 0x80) { _data[mark - 1] = (byte)size; return; }
        Span<byte> tmp = stackalloc byte[10];
        int n = 0;
        ulong v = (ulong)size;
        while (v >= 0x80) { tmp[n++] = (byte)(v | 0x80); v >>= 7; }
        tmp[n++] = (byte)v;
        Grow(n - 1);
        Array.Copy(_data, mark, _data, mark - 1 + n, size);
        tmp[..n].CopyTo(_data.AsSpan(mark - 1));
    }

    /// <summary>Drops everything written after <paramref name="length"/> bytes.</summary>
    public void Truncate(int length) => _length = Math.Min(_length, length);

    /// <summary>Inserts at <paramref name="offset"/> the varint length of the bytes from there to the end.</summary>
    public void InsertLength(int offset)
    {
        int size = _length - offset;
        Span<byte> tmp = stackalloc byte[10];
        int n = 0;
        ulong v = (ulong)size;
        while (v >= 0x80) { tmp[n++] = (byte)(v | 0x80); v >>= 7; }
        tmp[n++] = (byte)v;
        Grow(n);
        Array.Copy(_data, offset, _data, offset + n, size);
        tmp[..n].CopyTo(_data.AsSpan(offset));
    }

    public byte[] ToArray() => _data.AsSpan(0, _length).ToArray();
}

/// <summary>Thrown for malformed wire data; the message names the offset.</summary>
internal sealed class PbFormatException(string message) : Exception(message)
{
    /// <summary>Where in the outermost data reading stopped (0-based), when known.</summary>
    public int Offset { get; init; } = -1;
    /// <summary>The data ended inside a value (not a value that is wrong in itself).</summary>
    public bool CutShort { get; init; }
}

/// <summary>Reads wire-format values from a byte range; every read is bounds-checked.</summary>
internal ref struct PbReader
{
    private readonly ReadOnlySpan<byte> _data;
    public int Pos;
    public readonly int End;
    /// <summary>Offset of this data in the outermost data, so errors name the outer position.</summary>
    public readonly int Base;

    public PbReader(ReadOnlySpan<byte> data, int pos = 0, int end = -1, int @base = 0)
    {
        _data = data;
        Pos = pos;
        End = end < 0 ? data.Length : end;
        Base = @base;
    }

    public readonly bool AtEnd => Pos >= End;
    public readonly ReadOnlySpan<byte> Data => _data;

    public bool TryVarint(out ulong value)
    {
        value = 0;
        int shift = 0, p = Pos;
        while (p < End && shift < 70)
        {
            byte b = _data[p++];
            value |= (ulong)(b & 0x7F) << shift;
            if (b < 0x80) { Pos = p; return true; }
            shift += 7;
        }
        return false;
    }

    /// <summary>A varint, or false when the data ends inside it (or it runs past ten bytes).</summary>
    public bool TryTag(out ulong value)
    {
        // most tags fit one byte
        int p = Pos;
        if (p < End && _data[p] < 0x80) { Pos = p + 1; value = _data[p]; return true; }
        return TryVarint(out value);
    }

    public ulong Varint()
    {
        // most tags and small numbers fit one byte
        int p = Pos;
        if (p < End && _data[p] < 0x80) { Pos = p + 1; return _data[p]; }
        if (!TryVarint(out ulong v)) ThrowVarint();
        return v;
    }

    private readonly void ThrowVarint() => throw new PbFormatException($"invalid varint value at offset {Base + Pos + 1}") { Offset = Base + Pos, CutShort = true };

    public uint Fixed32()
    {
        if (End - Pos < 4) throw new PbFormatException($"invalid fixed32 value at offset {Base + Pos + 1}") { Offset = Base + Pos, CutShort = true };
        uint v = System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(_data.Slice(Pos, 4));
        Pos += 4;
        return v;
    }

    public ulong Fixed64()
    {
        if (End - Pos < 8) throw new PbFormatException($"invalid fixed64 value at offset {Base + Pos + 1}") { Offset = Base + Pos, CutShort = true };
        ulong v = System.Buffers.Binary.BinaryPrimitives.ReadUInt64LittleEndian(_data.Slice(Pos, 8));
        Pos += 8;
        return v;
    }

    public ReadOnlySpan<byte> Bytes(int count)
    {
        if (count < 0 || End - Pos < count) throw new PbFormatException($"unfinished bytes (len {count} at offset {Base + Pos + 1})") { Offset = Base + Pos, CutShort = true };
        var s = _data.Slice(Pos, count);
        Pos += count;
        return s;
    }

    public ReadOnlySpan<byte> LengthDelimited()
    {
        int at = Pos;
        if (!TryVarint(out ulong n)) throw new PbFormatException($"invalid bytes length: 0 (at offset {Base + at + 1})") { Offset = Base + at, CutShort = true };
        if (n > (ulong)(End - Pos)) throw new PbFormatException($"unfinished bytes (len {n} at offset {Base + Pos + 1})") { Offset = Base + at, CutShort = true };
        var s = _data.Slice(Pos, (int)n);
        Pos += (int)n;
        return s;
    }

    /// <summary>A reader over the length-delimited value at the cursor, which moves past it.</summary>
    public PbReader Nested()
    {
        var body = LengthDelimited();
        return new PbReader(body, 0, body.Length, Base + Pos - body.Length);
    }

    /// <summary>How deep groups and messages may nest in data from outside.</summary>
    public const int MaxDepth = 100;

    /// <summary>Skips the value of a field of the given wire type (groups included, to a bounded depth).</summary>
    public void Skip(WireType type, int number, int depth = 0)
    {
        switch (type)
        {
            case WireType.Varint: Varint(); break;
            case WireType.Fixed64: Fixed64(); break;
            case WireType.Fixed32: Fixed32(); break;
            case WireType.Bytes: LengthDelimited(); break;
            case WireType.StartGroup:
                if (depth >= MaxDepth) throw new PbFormatException($"group nested too deeply at offset {Base + Pos}") { Offset = Base + Pos };
                while (true)
                {
                    ulong tag = Varint();
                    var t = (WireType)(tag & 7);
                    if (t == WireType.EndGroup) { if ((int)(tag >> 3) != number) throw new PbFormatException($"invalid group end at offset {Base + Pos}") { Offset = Base + Pos }; return; }
                    Skip(t, (int)(tag >> 3), depth + 1);
                }
            default: throw new PbFormatException($"invalid wire type {(int)type} at offset {Base + Pos}") { Offset = Base + Pos };
        }
    }
}

internal static class PbZigZag
{
    public static uint Encode32(int v) => (uint)((v << 1) ^ (v >> 31));
    public static int Decode32(uint v) => (int)(v >> 1) ^ -(int)(v & 1);
    public static ulong Encode64(long v) => (ulong)((v << 1) ^ (v >> 63));
    public static long Decode64(ulong v) => (long)(v >> 1) ^ -(long)(v & 1);
}
