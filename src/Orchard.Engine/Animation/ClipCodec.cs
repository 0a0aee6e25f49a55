// The packed form of a keyframe clip:
//
//   0   4  signature "OCLP"
//   4   1  version (1)
//   5   4  length in seconds (float)
//   9   1  wrap (ClipWrap)
//   10  4  curve count
//   then per curve: path (16-bit byte count, UTF-8), property (ClipProperty), key count (32-bit),
//   and its keys: numbers as time, value, in-slope, out-slope (four floats); sprite names as
//   time (float) and the name (16-bit byte count, UTF-8).
//
// Little-endian throughout. Every count is checked against the bytes left before anything is
// allocated, and nothing may follow the last curve.
using System.Buffers.Binary;
using System.Text;
using Orchard.Engine.Tweens;

namespace Orchard.Engine;

public static class ClipCodec
{
    public static ReadOnlySpan<byte> Signature => "OCLP"u8;
    public const byte Version = 1;

    /// <summary>One curve as the pack tool hands it over: numeric keys (time, value, in, out) or sprite keys (time, name).</summary>
    public sealed record CurveSource(string Path, ClipProperty Property, IReadOnlyList<CurveKey> Keys, IReadOnlyList<(float Time, string Name)> Names);

    public static byte[] Write(float length, ClipWrap wrap, IReadOnlyList<CurveSource> curves)
    {
        var ms = new MemoryStream();
        ms.Write(Signature);
        ms.WriteByte(Version);
        var b = new byte[4];
        void Int(int v) { BinaryPrimitives.WriteInt32LittleEndian(b, v); ms.Write(b); }
        void Float(float v) { BinaryPrimitives.WriteSingleLittleEndian(b, v); ms.Write(b); }
        void Text(string s)
        {
            var bytes = Encoding.UTF8.GetBytes(s);
            if (bytes.Length > ushort.MaxValue) throw new ArgumentException("a clip text is longer than 65535 bytes");
            BinaryPrimitives.WriteUInt16LittleEndian(b, (ushort)bytes.Length);
            ms.Write(b, 0, 2);
            ms.Write(bytes);
        }
        Float(length);
        ms.WriteByte((byte)wrap);
        Int(curves.Count);
        foreach (var c in curves)
        {
            Text(c.Path);
            ms.WriteByte((byte)c.Property);
            if (c.Property == ClipProperty.SpriteName)
            {
                Int(c.Names.Count);
                foreach (var (t, n) in c.Names) { Float(t); Text(n); }
            }
            else
            {
                Int(c.Keys.Count);
                foreach (var k in c.Keys) { Float(k.Time); Float(k.Value); Float(k.InTangent); Float(k.OutTangent); }
            }
        }
        return ms.ToArray();
    }

    /// <summary>The decoded clip, made into an asset on the main thread.</summary>
    internal sealed record PreparedClip(float Length, ClipWrap Wrap, ClipCurve[] Curves)
    {
        public AnimationClip Make(string name) => new(name, Length, Wrap, Curves);
    }

    /// <summary>Checks and parses a packed clip; a cut or damaged payload is a <see cref="FormatException"/>.</summary>
    internal static PreparedClip Read(byte[] payload)
    {
        var r = new Reader(payload);
        if (payload.Length < 5 || !payload.AsSpan(0, 4).SequenceEqual(Signature)) throw new FormatException("not a clip (no clip signature)");
        r.Skip(4);
        byte version = r.Byte();
        if (version != Version) throw new FormatException($"clip version {version} is not supported (expected {Version})");
        float length = r.Float();
        if (!(length >= 0) || float.IsInfinity(length)) throw new FormatException($"clip length {length} is out of range");
        var wrap = (ClipWrap)r.Byte();
        if (!Enum.IsDefined(wrap)) throw new FormatException($"unknown wrap {(int)wrap}");
        int count = r.Count(7);
        var curves = new ClipCurve[count];
        for (int i = 0; i < count; i++)
        {
            string path = r.Text();
            var property = (ClipProperty)r.Byte();
            if (!Enum.IsDefined(property)) throw new FormatException($"unknown clip property {(int)property}");
            if (property == ClipProperty.SpriteName)
            {
                var steps = new (float, string)[r.Count(6)];
                for (int k = 0; k < steps.Length; k++) steps[k] = (r.Float(), r.Text());
                curves[i] = new ClipCurve(path, property, steps);
            }
            else
            {
                var keys = new CurveKey[r.Count(16)];
                for (int k = 0; k < keys.Length; k++) keys[k] = new CurveKey(r.Float(), r.Float(), r.Float(), r.Float());
                curves[i] = new ClipCurve(path, property, new Curve(keys));
            }
        }
        if (!r.AtEnd) throw new FormatException("bytes after the last curve");
        return new PreparedClip(length, wrap, curves);
    }

    private ref struct Reader
    {
        private readonly ReadOnlySpan<byte> _d;
        private int _pos;

        public Reader(ReadOnlySpan<byte> d) { _d = d; _pos = 0; }

        public readonly bool AtEnd => _pos == _d.Length;

        private ReadOnlySpan<byte> Take(int n)
        {
            if (n < 0 || n > _d.Length - _pos) throw new FormatException($"clip cut short at byte {_pos}");
            var s = _d.Slice(_pos, n);
            _pos += n;
            return s;
        }

        public void Skip(int n) => Take(n);
        public byte Byte() => Take(1)[0];
        public float Float() => BinaryPrimitives.ReadSingleLittleEndian(Take(4));

        /// <summary>A count of items of at least <paramref name="itemBytes"/> bytes each, which must fit in what is left.</summary>
        public int Count(int itemBytes)
        {
            int n = BinaryPrimitives.ReadInt32LittleEndian(Take(4));
            if (n < 0 || n > (_d.Length - _pos) / itemBytes) throw new FormatException($"count {n} does not fit the clip's {_d.Length - _pos} bytes left");
            return n;
        }

        public string Text() => Encoding.UTF8.GetString(Take(BinaryPrimitives.ReadUInt16LittleEndian(Take(2))));
    }
}
